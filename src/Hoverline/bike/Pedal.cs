using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.Engine.UI;
using Hoverline.game;

namespace Hoverline.bike;

/// <summary>
/// One on-screen control: brake (0), gas (1), strafe (2), fire (3), or a start pedal (4 gas, 5 brake)
/// whose first press mounts the rider and then turns both start pedals into gas and brake.
/// </summary>
public sealed class Pedal : Component, IPointerDownHandler, IPointerUpHandler
{
    public const int BRAKE = 0, GAS = 1, STRAFE = 2, FIRE = 3, START_GAS = 4, START_BRAKE = 5;
    /// <summary>Below this forward speed a brake press reverses, m/s.</summary>
    public const float reverseBelowSpeed = 5f;

    public int type;
    public Image? image;
    public Sprite? pedalNormal, pedalPushed;
    public InputDispatcher? inputDispatcher;
    public ThirdPersonInputDispatcher? tpiScript;
    public bool mounted;
    public bool isInReverse;
    public Thrust? thrustScript;
    public Pedal? gasPedalScript, brakePedalScript;
    public LapTimer? lapTmerScript;
    public Mount? mountScript;
    public Rigidbody? rbPlayer;
    /// <summary>
    /// The strafe button switches the strafe on and off with each press instead of holding it, for the
    /// keys, the pad and the finger alike; <see cref="Press"/> and <see cref="Release"/> (the autopilot's
    /// hands) still hold it.
    /// </summary>
    public bool toggles;

    static bool raceClockRuns => LapTimer.elapsedTime != 0;

    public void OnPointerDown(PointerEventData e)
    {
        if (type == STRAFE && toggles && inputDispatcher is { strafe: true }) Release();
        else Press();
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (type == STRAFE && toggles)
        {
            if (image != null) image.overrideSprite = inputDispatcher is { strafe: true } ? pedalPushed : pedalNormal;
            return;
        }
        Release();
    }

    public void Press()
    {
        if (image != null) image.overrideSprite = pedalPushed;
        switch (type)
        {
            case BRAKE:
                // Before the clock runs the sprite still changes, but no thrust is set.
                if (!raceClockRuns) break;
                // Decided once, at the press. Braking from 20 m/s down to a stop with the pedal
                // held does not start reversing; it takes a release and a new press below the
                // limit. A missing thrustScript counts as speed 0.
                if ((thrustScript?.localForwardVelocity ?? 0f) < reverseBelowSpeed) isInReverse = true;
                inputDispatcher?.SetThrustInput(-1);
                break;
            case GAS:
                inputDispatcher?.SetThrustInput(1);
                break;
            case STRAFE:
                if (raceClockRuns) inputDispatcher?.SetStrafe(true);
                break;
            case FIRE:
                if (gasPedalScript != null && gasPedalScript.mounted) inputDispatcher?.Fire();
                break;
            case START_GAS:
                HandleMountPedalPressed();
                inputDispatcher?.SetThrustInput(1);
                if (brakePedalScript != null) brakePedalScript.type = BRAKE;
                // Changed during the press so that letting go reaches the gas case in Release,
                // which has no case for the start types.
                type = GAS;
                break;
            case START_BRAKE:
                HandleMountPedalPressed();
                inputDispatcher?.SetThrustInput(-1);
                isInReverse = true;
                if (gasPedalScript != null) gasPedalScript.type = GAS;
                type = BRAKE;
                break;
        }
    }

    public void Release()
    {
        if (image != null) image.overrideSprite = pedalNormal;
        switch (type)
        {
            case BRAKE:
                isInReverse = false;
                // Clears only its own sign. If gas was pressed after the brake, thrust is already
                // 1 and releasing the brake leaves it running; the gas case mirrors this.
                if (inputDispatcher != null && inputDispatcher.thrustInput < 0) inputDispatcher.SetThrustInput(0);
                break;
            case GAS:
                if (inputDispatcher != null && inputDispatcher.thrustInput > 0) inputDispatcher.SetThrustInput(0);
                break;
            case STRAFE:
                inputDispatcher?.SetStrafe(false);
                break;
        }
    }

    /// <summary>The start press: mounts the rider, or after a repair restarts the race clock.</summary>
    public void HandleMountPedalPressed()
    {
        if (rbPlayer != null) rbPlayer.collisionDetectionMode = CollisionDetectionMode.Continuous;
        // Already mounted means there is no rider to seat: hide the loading canvas, start the
        // timer and leave before the mount request.
        if (mounted)
        {
            var loading = SceneObject.FindWithTag("CanvasLoad");
            loading?.GetComponent<Hoverline.Engine.Audio.AudioSource>()?.Stop();
            loading?.SetActive(false);
            if (LapTimer.paused) mountScript?.SetMusicTrack(-1);
            lapTmerScript?.StartLapTimer();
            return;
        }
        // The dispatcher keeps this flag and passes it to the walking rider on each physics step,
        // so one call is enough.
        tpiScript?.SetMount(true);
        mounted = true;
    }
}
