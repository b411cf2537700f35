/*
 * Moves the rider onto the bike and starts the ride in two stages that share one pose and one side
 * flag. StartMount takes walking control and physics away from the rider, attaches him to the bike
 * and records which side he mounts from. StartBike must come after it, since the seat offsets are
 * in the space of the parent StartMount gives him and the flag picks between them. FixSitPos then
 * runs as a routine over several frames, while SetMusicTrack can also be called alone, as Pedal
 * does when it restarts a paused race.
 */
using System.Collections;
using System.Numerics;
using Hoverline.Engine.Animation;
using Hoverline.Engine.Audio;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.Engine.UI;
using Hoverline.game;

namespace Hoverline.bike;

/// <summary>
/// The rider's mount sequence, driven by the mount clip's two events: the rider steps onto the bike on
/// the nearer side, then the bike starts (music, input, engines up, race clock) and the rider settles
/// into the seat.
/// </summary>
public sealed class Mount : Component
{
    public InputDispatcher? dispatcher;
    public LapTimer? lapTimerScript;
    public Orientation? orientationScript;
    public Animator? animator;
    public ThirdPersonInputDispatcher? tpidScript, tpDispatcher;
    public ThirdPersonInputHandler? tpihScript, tpHandler;
    public Rigidbody? rb;
    public Collider? coll;
    /// <summary>The rider's figure, the object that is attached to the bike.</summary>
    public SceneObject? riderModel;
    public SceneObject? bikeModel;
    public SceneObject? mountBoxLeft, mountBoxRight;
    public bool mountOnRightSide;
    public Vector3 startMountPos;
    public Quaternion startMountRot = Quaternion.Identity;
    public bool running;
    public AudioSource? asMusic;
    public AudioClip[] acsMusic = Array.Empty<AudioClip>();
    public static int trackToPlay { get => BikeRun.Current.trackToPlay; set => BikeRun.Current.trackToPlay = value; }
    /// <summary>The draws of the random track choice; the scene seeds it (the run's seed headless, else the clock).</summary>
    public Random random = new(0);

    /// <summary>
    /// Local offsets from the rider's parent, mirrored in X.
    /// </summary>
    static readonly Vector3 seatRight = new(1.27f, -1.7f, 1.85f), seatLeft = new(-1.27f, -1.7f, 1.85f);

    public void StartMount()
    {
        if (tpidScript != null) tpidScript.enabled = false;
        if (tpihScript != null) tpihScript.enabled = false;
        var loading = SceneObject.FindWithTag("CanvasLoad");
        if (loading != null)
        {
            var canvas = loading.GetComponent<Canvas>();
            if (canvas != null) canvas.sortingOrder = 999;
            var first = loading.transform.childCount > 0 ? loading.transform.GetChild(0) : null;
            first?.Find("LoadSlider")?.gameObject.SetActive(true);
            loading.SetActive(false);
        }
        var rider = riderModel ?? gameObject;
        if (bikeModel != null) rider.transform.SetParent(bikeModel.transform, true);
        if (tpDispatcher != null) SceneObject.Destroy(tpDispatcher);
        if (tpHandler != null) SceneObject.Destroy(tpHandler);
        // Without a body or an active collider of his own the rider follows his parent instead of
        // being moved by physics.
        if (rb != null) SceneObject.Destroy(rb);
        if (coll != null) coll.enabled = false;

        var p = rider.transform.position;
        var left = mountBoxLeft?.transform;
        var right = mountBoxRight?.transform;
        Transform? chosen;
        // The left box wins when it is strictly nearer or the right one is missing, so a tie goes
        // right. With neither box the right side is still flagged, but the rider stays where he
        // is.
        if (left != null && (right == null || Vector3.Distance(p, left.position) < Vector3.Distance(p, right.position))) chosen = left;
        else
        {
            chosen = right;
            mountOnRightSide = true;
            animator?.SetFloat("Turn", 1);
        }
        if (chosen != null)
        {
            startMountPos = chosen.position;
            startMountRot = chosen.rotation;
            rider.transform.SetPositionAndRotation(startMountPos, startMountRot);
        }
    }

    public void StartBike()
    {
        SetMusicTrack(-1);
        running = true;
        if (dispatcher != null) dispatcher.enabled = true;
        Log.Info("bike started!");
        if (orientationScript != null)
            foreach (var h in orientationScript.hoverScripts) h.EngineStarted();
        lapTimerScript?.StartLapTimer();
        // The clip must stop writing the rider's pose before FixSitPos starts to move him.
        if (animator != null) animator.enabled = false;
        StartRoutine(FixSitPos());
    }

    /// <summary>Eases the rider from wherever the clip left him into the seat, in half a second.</summary>
    public IEnumerator FixSitPos()
    {
        var rider = (riderModel ?? gameObject).transform;
        var p0 = rider.localPosition;
        var r0 = rider.localRotation;
        var target = mountOnRightSide ? seatRight : seatLeft;
        var targetRotation = Quat.AngleAxis(mountOnRightSide ? 2.5f : -2.5f, Vector3.UnitY);
        float t = 0;
        while (true)
        {
            // Progress grows by 2 a second, so frames of 0.02 s add 0.04 each and take about 25
            // frames. Capping k at 1 keeps a long frame from overshooting, and the exact seat pose
            // is written before the routine ends.
            t += 2 * Time.deltaTime;
            float k = Math.Min(t, 1f);
            rider.localPosition = Vector3.Lerp(p0, target, k);
            rider.localRotation = Quaternion.Normalize(Quaternion.Lerp(r0, targetRotation, k));
            if (t >= 1) yield break;
            yield return null;
        }
    }

    /// <summary>
    /// A saved track id other than -1 overrides the argument. Otherwise the argument is used, and
    /// -1 there too means a random draw.
    /// </summary>
    public void SetMusicTrack(int trackNumber)
    {
        var progress = SaveLoadManager.progress ??= SaveLoadManager.LoadProgress();
        Log.Info("Set music track saved " + progress.musicTrackId);
        if (progress.musicTrackId == -1)
        {
            trackToPlay = trackNumber;
            if (trackToPlay == -1) trackToPlay = acsMusic.Length == 0 ? 0 : random.Next(0, acsMusic.Length);
        }
        else trackToPlay = progress.musicTrackId;
        // The cast turns a negative index into a huge one, so one comparison rejects both ends.
        // With 5 clips a saved id of 7 stays in trackToPlay, but the source is left untouched.
        if (asMusic == null || (uint)trackToPlay >= (uint)acsMusic.Length) return;
        asMusic.clip = acsMusic[trackToPlay];
        asMusic.Play();
    }
}
