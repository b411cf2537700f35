using System.Collections;
using Hoverline.bike;
using Hoverline.Engine.Audio;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.game;

namespace Hoverline.track;

/// <summary>
/// Watches whether the bike is on the course: a large trigger sphere around it counts the course
/// markers it overlaps; with none left a countdown starts, and running out of it wrecks the bike.
/// Disabled, it still counts markers but starts no countdown (the race loader wakes it once the
/// loading screen goes).
/// </summary>
public sealed class TrackChecker : Component, ICourseWatch
{
    public int secondsToGetOnTrack = 5;
    public int numTrackMarkers;
    public bool offTrack;
    public BikeCondition? bikeCondition;
    public SphereCollider? sphereCollider;
    public float bufferRadius;
    public Rigidbody? rbPlayer;
    /// <summary>The course width the sphere is sized from.</summary>
    public float curveWidth;
    Routine? outofbounds;
    double offSince;
    bool sized, asleep;
    long rebuildEnds = -1;
    /// <summary>The running re-expansion; the repair and the restart replace it.</summary>
    public Routine? reExpansion;

    /// <summary>Seconds counted off the course this race (run reports), in game time.</summary>
    public float offTrackSeconds;

    protected override void OnStart()
    {
        float radius = curveWidth * 0.5f + 100;
        if (sphereCollider != null) sphereCollider.radius = radius;
        bufferRadius = radius;
        sized = true;
    }

    protected override void OnUpdate()
    {
        if (offTrack && !LapTimer.paused) offTrackSeconds += Time.deltaTime;
    }

    // Woken off the course (it slept through the last exit): the countdown starts now.
    protected override void OnEnable()
    {
        if (!asleep) return;
        asleep = false;
        if (sized && numTrackMarkers == 0 && !offTrack) LeftCourse();
    }

    // Switched off itself, not with the bike: a sleeping checker counts no time off the course.
    protected override void OnDisable()
    {
        if (enabled) return;
        asleep = true;
        StopRoutine(outofbounds);
        outofbounds = null;
        offTrack = false;
    }

    /// <summary>Seconds of the grace time left while off the course, in game time; the full grace time on it.</summary>
    public float secondsLeft => offTrack ? MathF.Max(0, secondsToGetOnTrack - (float)(Time.time - offSince)) : secondsToGetOnTrack;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.tag != "TrackMarker") return;
        if (offTrack && outofbounds != null) StopRoutine(outofbounds);
        offTrack = false;
        numTrackMarkers++;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.tag != "TrackMarker") return;
        numTrackMarkers--;
        if (numTrackMarkers == 0 && isActiveAndEnabled) LeftCourse();
    }

    void LeftCourse()
    {
        Log.Info("GET BACK ON TRACK");
        offSince = Time.time;
        outofbounds = StartRoutine(OutOfBounds());
        offTrack = true;
    }

    public IEnumerator OutOfBounds()
    {
        yield return new WaitSeconds(secondsToGetOnTrack);
        bikeCondition?.TakeDamage(bikeCondition.bikeHitpoints, DamageCause.OffCourse(secondsToGetOnTrack));
    }

    public bool isOnCourse => numTrackMarkers > 0;

    /// <summary>
    /// The count is being rebuilt (a repair or a restart): the sphere shrinks through every exit and
    /// grows back through every entry, so being off the course now means nothing yet.
    /// </summary>
    public bool isRebuilding => Time.frameCount <= rebuildEnds;

    /// <summary>Replaces a running re-expansion with a new one.</summary>
    public void ExpandAgain()
    {
        StopRoutine(reExpansion);
        reExpansion = StartRoutine(ExpandSphereCollider());
    }

    public IEnumerator ExpandSphereCollider()
    {
        // Two frames of shrinking and growing, and the step that reports the entries.
        rebuildEnds = Time.frameCount + 3;
        if (rbPlayer != null) rbPlayer.isKinematic = true;
        yield return null;
        if (rbPlayer != null) rbPlayer.isKinematic = false;
        if (sphereCollider != null) sphereCollider.radius = 0;
        yield return null;
        numTrackMarkers = 0;
        if (sphereCollider != null) sphereCollider.radius = bufferRadius;
        bikeCondition?.TrackCheckerColliderReExpanded();
        if (rbPlayer != null)
        {
            rbPlayer.collisionDetectionMode = CollisionDetectionMode.Discrete;
            rbPlayer.collisionDetectionMode = CollisionDetectionMode.Continuous;
        }
        AudioListener.volume = (SaveLoadManager.progress ??= SaveLoadManager.LoadProgress()).soundVolume;
    }
}
