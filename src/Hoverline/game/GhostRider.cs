using System.Globalization;
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.Services;
using Hoverline.route;

namespace Hoverline.game;

/// <summary>
/// Flies the level's ghost on the race clock: the translucent bike shows from the rider's start to
/// the ghost's finish while the ghost is switched on in the options, and gives each split the time
/// gap between the rider and the ghost at the split's place on the course. Near the camera it fades out, so it never
/// fills the view when the rider passes through it.
/// </summary>
public sealed class GhostRider : Component
{
    public const string prefKey = "ghostShown";
    /// <summary>The ghost lingers this long at its finish before it fades from the course.</summary>
    public const float lingerSeconds = 1.5f;

    public GhostRecording? ghost;
    public SceneObject? model;
    public Transform? rider;
    /// <summary>The camera the race is seen through, and the ghost's own material (its tint's alpha fades).</summary>
    public Transform? view;
    public Material? material;
    /// <summary>Metres from the camera: fully shown from the far one, gone at the near one.</summary>
    public float fadeFar = 5f, fadeNear = 2f;
    /// <summary>The course's spaced points once it is laid.</summary>
    public Func<Vector3[]?> route = static () => null;

    public static bool Enabled => Preferences.GetInt(prefKey, 1) != 0;

    /// <summary>Whether the ghost is on the course now, and where.</summary>
    public bool isShown { get; private set; }
    public GhostRecording.Pose pose { get; private set; }

    /// <summary>How much of the ghost's tint shows, 0..1 (less near the camera).</summary>
    public float opacity { get; private set; } = 1;
    float baseAlpha = -1;

    protected override void OnStart() => Place();

    protected override void OnLateUpdate() => Place();

    void Place()
    {
        float t = LapTimer.elapsedTime;
        isShown = ghost != null && Enabled && t > 0 && t <= ghost.duration + lingerSeconds;
        if (isShown) pose = ghost!.PoseAt(t);
        opacity = isShown && view != null ? Mathf.SmoothStep(0, 1, (Vector3.Distance(view.position, pose.position) - fadeNear) / MathF.Max(fadeFar - fadeNear, 1e-3f)) : 1;
        if (material != null)
        {
            if (baseAlpha < 0) baseAlpha = material.color.a;
            material.color = material.color with { a = baseAlpha * opacity };
        }
        if (model == null) return;
        // Faded out, it draws nothing at all.
        bool drawn = isShown && opacity > 0;
        if (model.activeSelfFlag != drawn) model.SetActive(drawn);
        if (!drawn) return;
        model.transform.position = pose.position;
        model.transform.rotation = pose.rotation;
    }

    RoutePace? pace;
    (GhostRecording? ghost, Vector3[]? points) paced;

    /// <summary>
    /// Seconds the rider is behind the ghost at a split (negative: ahead), taken at the same place
    /// on the course as the split's own time: the rider's split against the time the ghost reached
    /// where the rider is now, and at the finish against the ghost's finish. Null without a ghost.
    /// </summary>
    public float? SplitGap(int section, float splitTime)
    {
        var points = route();
        if (ghost == null || rider == null || points == null || points.Length < 2 || !Enabled) return null;
        if (section >= 4) return splitTime - ghost.finishTime;
        if (pace == null || paced.ghost != ghost || paced.points != points)
        {
            pace = new RoutePace(points, ghost);
            paced = (ghost, points);
        }
        float at = pace.TimeAtOrFinish(RouteMetres.Along(points, rider.position));
        return float.IsNaN(at) ? null : splitTime - at;
    }

    /// <summary>How the splits name the personal best's ghost; another ghost picked goes by its own name.</summary>
    public const string bestName = "the ghost";

    /// <summary>The ghost flown as the splits name it: the personal best's, "the author" or a ghost file's name.</summary>
    public string ghostName = bestName;

    /// <summary>The split's second line: "0.750 s ahead of the ghost", "1:02:500 behind anna".</summary>
    public static string GapText(float secondsBehind, string ghostName = bestName)
    {
        float abs = MathF.Abs(secondsBehind);
        if (!float.IsFinite(abs)) return "";
        // Cut to the millisecond as the split's own time is, so the two never read apart.
        long ms = (long)MathF.Floor(abs * 1000);
        if (ms == 0) return "Level with " + ghostName;
        string n = ms < 60_000 ? (ms / 1000).ToString(CultureInfo.InvariantCulture) + "." + (ms % 1000).ToString("000", CultureInfo.InvariantCulture) + " s" : LapTimer.FormatTime(abs);
        return secondsBehind < 0 ? n + " ahead of " + ghostName : n + " behind " + ghostName;
    }
}
