namespace Hoverline.Engine.Services;

/// <summary>
/// Whether the game may use the internet (ads, the store page). A setting rather than a probe:
/// online unless the player started with <c>--offline</c>. Safe to read from any thread.
/// </summary>
public static class Reachability
{
    // Per flow of control: a run's (or a test's) setting holds for it and the jobs it starts.
    static readonly AsyncLocal<NetworkReachability?> chosen = new();

    static NetworkReachability value => chosen.Value ?? NetworkReachability.ReachableViaLocalAreaNetwork;

    public static NetworkReachability internetReachability
    {
        get => value;
        set => chosen.Value = value;
    }

    public static bool isOnline => value != NetworkReachability.NotReachable;

    /// <summary>Online or offline as one switch (the command line's <c>--offline</c>).</summary>
    public static void SetOffline(bool offline) =>
        chosen.Value = offline ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork;
}
