namespace Hoverline.Engine.Services.Ads;

/// <summary>What the viewer earned, as the ad unit defines it; the game decides what it pays.</summary>
public sealed record AdReward(string type, double amount);
