using Hoverline.Engine.Core;
using Hoverline.game;

namespace Hoverline.ui;

/// <summary>The rating prompt's yes button: opens the game's store page and remembers the rating.</summary>
public sealed class OpenRatePage : Component
{
    public Action? playClick;
    /// <summary>Opens the game's page in the app store.</summary>
    public Action? openStorePage;
    public ClickDetector? playClickDetector;
    public SceneObject? ratePrompt;

    public void OnYesRate()
    {
        Log.Info("Open store page");
        playClick?.Invoke();
        openStorePage?.Invoke();
        var p = SaveLoadManager.progress ??= SaveLoadManager.LoadProgress();
        p.hasRated = true;
        SaveLoadManager.SaveProgress(p);
        Invoke(() =>
        {
            playClickDetector?.Switch(true);
            ratePrompt?.SetActive(false);
        }, 1f);
    }
}
