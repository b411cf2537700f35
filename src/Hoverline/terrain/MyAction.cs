namespace Hoverline.terrain;

/// <summary>A notification without arguments or result; events of it may hold several subscribers.</summary>
public delegate void MyAction();
