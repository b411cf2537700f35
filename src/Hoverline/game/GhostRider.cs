using System.Globalization;
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.Services;
using Hoverline.route;

namespace Hoverline.game;

/// <summary>
/// Flies the level's ghost on the race clock: the translucent bike shows from the rider's start to
/// the ghost's finish while the ghost is switched on in the options, and gives each split the gap
/// between the rider and the ghost along the route. Near the camera it fades out, so it never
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

    /// <summary>Metres the rider is ahead of the ghost along the route (negative: behind); null without a ghost.</summary>
    public float? Gap()
    {
        var points = route();
        if (ghost == null || rider == null || points == null || points.Length < 2 || !Enabled) return null;
        var g = ghost.PoseAt(LapTimer.elapsedTime);
        return RouteMetres.Along(points, rider.position) - RouteMetres.Along(points, g.position);
    }

    /// <summary>The split's second line: "12 m ahead of the ghost", "1.4 km behind the ghost".</summary>
    public static string GapText(float metres)
    {
        int m = (int)MathF.Round(MathF.Abs(metres));
        string n = Distance.Text(metres);
        return m == 0 ? "Level with the ghost" : metres > 0 ? n + " ahead of the ghost" : n + " behind the ghost";
    }
}
