namespace Hoverline.Engine.Services.Ads;

/// <summary>One sponsor's name and line, as the offline sponsor card shows them.</summary>
public sealed record SponsorMessage(string name, string line);
