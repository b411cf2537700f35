namespace Hoverline.game;

/// <summary>The pause menu as the race timer drives it: its polling routine and the repair ad.</summary>
public interface IPauseActions
{
    /// <summary>Stops the running polling routine and starts a new one.</summary>
    void RestartChecker();

    void StopChecker();

    void RequestRewardedAd();
}
