namespace Hoverline.game;

/// <summary>The rider crossed the finish.</summary>
public delegate void FinishedAction();
