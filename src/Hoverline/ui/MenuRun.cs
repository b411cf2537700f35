using Hoverline.Engine.Core;

namespace Hoverline.ui;

/// <summary>The menu's state for one run, held by the world: whether the app has just launched, which ad units it uses.</summary>
public sealed class MenuRun
{
    /// <summary>The running world's menu state.</summary>
    public static MenuRun Current => World.Current.Get<MenuRun>();

    public bool appLaunch = true;
    public bool actualAds;
}
