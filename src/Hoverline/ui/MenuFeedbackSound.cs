/*
 * Enabling starts the music and sets the animators' clock, but the buttons wait for a separate
 * call to ShowButtons or PlayFeedbackSound, and disabling hides them again.
 */
using System.Collections;
using Hoverline.Engine.Animation;
using Hoverline.Engine.Audio;
using Hoverline.Engine.Core;
using Hoverline.game;

namespace Hoverline.ui;

/// <summary>The finish screen's sound and its buttons, which appear after a second of real time while the game clock stands still.</summary>
public sealed class MenuFeedbackSound : Component
{
    public const float buttonDelay = 1f;

    public AudioSource? asMusic, asCoin;
    public SceneObject? buttons;
    public Animator? ownAnimator, buttonsAnimator;
    Routine? reveal;

    protected override void OnEnable()
    {
        asMusic?.Play();
        // Unscaled time keeps the animations moving at time scale zero.
        if (ownAnimator != null) ownAnimator.updateMode = AnimatorUpdateMode.UnscaledTime;
        if (buttonsAnimator != null) buttonsAnimator.updateMode = AnimatorUpdateMode.UnscaledTime;
    }

    protected override void OnDisable() => buttons?.SetActive(false);

    public void ShowButtons()
    {
        // A repeated call replaces the pending reveal and restarts the delay: calls at 0 s and 0.6
        // s show the buttons at about 1.6 s.
        StopRoutine(reveal);
        reveal = StartRoutine(Reveal());
    }

    public void PlayFeedbackSound()
    {
        asCoin?.Play();
        ShowButtons();
    }

    IEnumerator Reveal()
    {
        // A wait in game time would not end while that clock stands still.
        yield return new WaitRealSeconds(buttonDelay);
        buttons?.SetActive(true);
    }
}
