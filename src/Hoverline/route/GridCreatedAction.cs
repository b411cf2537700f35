namespace Hoverline.route;

/// <summary>Raised by the navigation grid when a new node array is in place.</summary>
public delegate void GridCreatedAction();
