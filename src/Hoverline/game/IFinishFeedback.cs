namespace Hoverline.game;

/// <summary>The finish screen's sound and buttons, shown after a second of real time.</summary>
public interface IFinishFeedback
{
    void ShowButtons();

    /// <summary>The coin sound, then the buttons.</summary>
    void PlayFeedbackSound();
}
