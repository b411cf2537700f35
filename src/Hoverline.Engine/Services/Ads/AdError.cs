namespace Hoverline.Engine.Services.Ads;

/// <summary>Why an ad did not load or show.</summary>
public sealed record AdError(int code, string message)
{
    public const int NoFill = 3, NetworkError = 2, NotReady = 4, Internal = 0;

    public override string ToString() => $"{code}: {message}";
}
