namespace Hoverline.Engine.Services;

/// <summary>
/// Whether the game may use the internet (ads, the store page). A setting rather than a probe:
/// online unless the player started with <c>--offline</c>. Safe to read from any thread.
/// </summary>
public static class Reachability
{
    static volatile NetworkReachability value = NetworkReachability.ReachableViaLocalAreaNetwork;

    public static NetworkReachability internetReachability
    {
        get => value;
        set => Reachability.value = value;
    }

    public static bool isOnline => value != NetworkReachability.NotReachable;

    /// <summary>Online or offline as one switch (the command line's <c>--offline</c>).</summary>
    public static void SetOffline(bool offline) =>
        value = offline ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork;
}
