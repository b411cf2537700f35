namespace Hoverline.Engine.Services.Ads;

/// <summary>What a load asks for; test devices get test ads from real networks.</summary>
public sealed class AdRequest
{
    readonly List<string> devices = new();

    public IReadOnlyList<string> testDevices => devices;

    public AdRequest AddTestDevice(string deviceId)
    {
        if (!string.IsNullOrWhiteSpace(deviceId)) devices.Add(deviceId);
        return this;
    }
}
