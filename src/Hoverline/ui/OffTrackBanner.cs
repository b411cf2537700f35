using System.Globalization;
using System.Numerics;
using Hoverline.bike;
using Hoverline.Engine.Audio;
using Hoverline.Engine.Core;
using Hoverline.Engine.UI;
using Hoverline.track;

namespace Hoverline.ui;

/// <summary>
/// Off the course, says so in the middle of the view: "GET BACK ON TRACK", the whole seconds of
/// grace left, an arrow to the nearest course marker with its distance, and a two-tone beep as the
/// banner comes and with every second counted down. It goes the moment the bike is back, and stays
/// away over a wreck, a paused race and the moment a repair or a restart recounts the markers.
/// </summary>
public sealed class OffTrackBanner : Component
{
    public const string title = "GET BACK ON TRACK";

    public TrackChecker? checker;
    /// <summary>The course's spaced points, where its markers stand, once the course is laid.</summary>
    public Func<Vector3[]?> markers = static () => null;
    public Transform? bike;
    /// <summary>The view the arrow's bearing is taken from; the bike's heading without one.</summary>
    public Transform? view;
    public SceneObject? panel;
    public Text? seconds, distance;
    public DirectionArrow? arrow;
    public AudioSource? tone;

    /// <summary>The whole seconds shown now, or −1 while the banner is down.</summary>
    public int shownSeconds { get; private set; } = -1;
    public bool isShown => panel != null && panel.activeSelfFlag;

    protected override void OnStart() => panel?.SetActive(false);

    protected override void OnLateUpdate()
    {
        bool show = checker != null && checker.isActiveAndEnabled && checker.offTrack && !checker.isRebuilding && !BikeCondition.hasDestroyed
            && Time.timeScale > 0 && bike != null && bike.gameObject.activeInHierarchy;
        if (!show)
        {
            if (panel != null && panel.activeSelfFlag) panel.SetActive(false);
            shownSeconds = -1;
            return;
        }
        if (panel != null && !panel.activeSelfFlag) panel.SetActive(true);
        int left = (int)MathF.Ceiling(checker!.secondsLeft);
        if (left != shownSeconds)
        {
            // A beep as the banner comes and at each second gone.
            if (left > 0) tone?.Play();
            shownSeconds = left;
            if (seconds != null) seconds.text = left.ToString(CultureInfo.InvariantCulture) + " s";
        }
        if (Nearest(markers(), bike!.position) is Vector3 marker)
        {
            var forward = (view ?? bike).forward;
            if (arrow != null)
            {
                arrow.gameObject.SetActive(true);
                arrow.angle = DirectionArrow.Bearing(bike.position, marker, forward);
            }
            if (distance != null)
                distance.text = EnemyMarkers.DistanceText(Vector2.Distance(new(marker.X, marker.Z), new(bike.position.X, bike.position.Z)));
        }
        else
        {
            arrow?.gameObject.SetActive(false);
            if (distance != null) distance.text = "";
        }
    }

    /// <summary>The marker nearest to <paramref name="at"/> over the ground, or null with none.</summary>
    public static Vector3? Nearest(Vector3[]? points, Vector3 at)
    {
        if (points == null || points.Length == 0) return null;
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < points.Length; i++)
        {
            float dx = points[i].X - at.X, dz = points[i].Z - at.Z;
            float d = dx * dx + dz * dz;
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return points[best];
    }
}
