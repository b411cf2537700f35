namespace Hoverline.Engine.Services.Ads;

/// <summary>Forced failures of the offline provider, for tests and for trying the game's error paths.</summary>
public enum AdFailureMode { None, FailToLoad, FailToShow }
