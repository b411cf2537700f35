using System.Numerics;
using Hoverline.art.models;
using Hoverline.data;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.game;

namespace Hoverline.scenes;

/// <summary>The race's ghost of the personal best: its recorder, and its translucent bike when the level has one.</summary>
public static class RaceGhost
{
    public static readonly Color tint = new(0.75f, 0.95f, 1f, 0.45f), glow = new(0.22f, 0.5f, 0.65f, 0f);

    public sealed class Refs
    {
        public GhostRecorder recorder = null!;
        public GhostRider rider = null!;
    }

    /// <param name="view">The main camera: the ghost fades out close to it.</param>
    public static Refs Build(Launch launch, MissionData mission, RaceBike.Refs riding, Func<Vector3[]?> route, Transform view)
    {
        var r = new Refs();
        var timer = riding.lapTimer;
        r.recorder = timer.gameObject.AddComponent<GhostRecorder>(g =>
        {
            g.lapTimer = timer;
            g.bike = riding.bike.root.transform;
            g.rb = riding.bike.rb;
            g.level = mission.level;
            g.keep = launch.keepsGhosts;
        });

        // A demo shows the player's ghost but leaves even a damaged one where it is.
        var (ghost, from) = launch.ghostChoice != null && !launch.demo ? launch.ghostChoice.Load(mission.level, launch.authorTimes)
            : (GhostStore.Load(mission.level, out _, setAside: !launch.demo), GhostChoice.best);
        var root = new SceneObject("Ghost");
        // Built even without a ghost: the finish screen's "Race this ghost" may give the race one.
        Material? material = null;
        {
            material = new Material(Shader.Find("lit")) { name = "Ghost", color = tint };
            // A cold glow of its own, so it reads as a ghost and not as a dark twin in the shade.
            material.SetColor("emission", glow);
            var parts = BikeModel.Build(root.transform, BikeValues.Load().engines.Select(e => e.position).ToArray(), material);
            parts.jetLeft.gameObject.SetActive(false);
            parts.jetRight.gameObject.SetActive(false);
            // Drawn after the course with blending, so the course shows through it.
            foreach (var mr in root.GetComponentsInChildren<MeshRenderer>(true)) mr.renderQueue = 3000;
            root.SetActive(false);
        }
        // On the timer: the model it moves is hidden between shows.
        r.rider = timer.gameObject.AddComponent<GhostRider>(g =>
        {
            g.ghost = ghost;
            g.model = root;
            g.rider = riding.bike.root.transform;
            g.route = route;
            g.view = view;
            g.material = material;
            // The splits set against the personal best: a ghost of another's is named, so the two read apart.
            g.ghostName = from.kind switch
            {
                GhostChoice.Kind.Author => "the author",
                GhostChoice.Kind.File => from.label,
                _ => GhostRider.bestName,
            };
        });
        var shown = r.rider;
        riding.clockOverlay.splitNote = (section, time) => shown.SplitGap(section, time) is float s ? GhostRider.GapText(s, shown.ghostName) : null;
        return r;
    }
}
