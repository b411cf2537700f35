using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;
using Hoverline.data;
using Hoverline.game;
using Hoverline.route;
using Hoverline.scenes;
using Hoverline.terrain;
using Hoverline.track;
using Hoverline.work;
using Hoverline.tools;

namespace Hoverline.rigs;

/// <summary>
/// Lays a level's course without a window exactly as a race does: the route planned as the menu
/// plans it, handed to the race scene in the launch, and the race scene stepped until
/// the track has laid the course.
/// </summary>
public static class CourseLayout
{
    public sealed class Result
    {
        public required RoutePlanner.Plan plan;
        public required Track track;
        public required HeadlessGame game;
        /// <summary>The evenly spaced points the course was laid along.</summary>
        public required System.Numerics.Vector3[] points;
    }

    /// <summary>
    /// Builds level <paramref name="level"/> and lays its course; null when no route was found. The
    /// caller owns the returned game (dispose it when done).
    /// </summary>
    public static Result? Lay(int level, int? diamondSeed, int maxFrames = 600)
    {
        var settings = RouteSettings.Load();
        var build = LevelGenerator.Build(level, null, true, settings.elevationCost, settings.inclineCost);
        var game = GameHost.Headless(1f / 60f, rethrow: true);
        try
        {
            // The requester is part of the menu world; the race scene brings its own.
            var menuRequester = new SceneObject("Requester");
            menuRequester.AddComponent<ThreadedDataRequester>();
            var plan = RoutePlanner.PlanIn(game, build, settings, maxFrames, out var root);
            if (plan.preview?.curvePath == null)
            {
                game.Dispose();
                return null;
            }
            // The route object crosses into the race as the menu's does.
            SceneObject.KeepAcrossScenes(root);
            var launch = new Launch { autopilot = true, diamondSeed = diamondSeed, plan = plan.preview.PlanFor(build) };
            SceneManager.Register(SceneIndex.Race, "Race", s => RaceScene.Build(s, launch));
            SceneManager.LoadSceneAsync(SceneIndex.Race);

            Track? track = null;
            game.StepUntil(() => (track = SceneObject.FindComponent<Track>(true)) is { isCourseBuilt: true }, maxFrames);
            if (track is not { isCourseBuilt: true }) throw new TimeoutException($"level {level}: the course was not laid within {maxFrames} frames");
            return new Result { plan = plan, track = track, game = game, points = plan.preview.curvePath.evenlySpacedPoints };
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }
}
