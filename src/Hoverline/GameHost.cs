using Hoverline.bike;
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;
using Hoverline.enemies;
using Hoverline.game;
using Hoverline.route;
using Hoverline.scenes;
using Hoverline.terrain;
using Hoverline.track;
using Hoverline.ui;
using Hoverline.work;

namespace Hoverline;

/// <summary>
/// Where a world for the game is made: the launcher, one-shot commands and tests all start from the
/// same game-wide state. The engine's own per-run state comes fresh with each world; the statics the
/// game's components share are set back here, in one place.
/// </summary>
public static class GameHost
{
    /// <summary>A fresh current world for a game run.</summary>
    public static World CreateWorld()
    {
        ResetStatics();
        return World.Create();
    }

    /// <summary>
    /// A fresh headless world for the game's components, stepped with a fixed frame time. Its jobs run
    /// on <paramref name="work"/>, a fresh manual executor unless given, so the run repeats frame by frame.
    /// </summary>
    public static HeadlessGame Headless(float frameTime = 1f / 60f, bool rethrow = true, WorkExecutor? work = null)
    {
        ResetStatics();
        return new HeadlessGame(frameTime, rethrow, work ?? new ManualExecutor());
    }

    /// <summary>Sets every game-wide static back to how a run starts (subscribers of the static events dropped).</summary>
    public static void ResetStatics()
    {
        SaveLoadManager.progress = null;
        PlanetChanger.isPathReady = false;
        PlanetChanger.ClearSubscribers();
        MainMenu.appLaunch = true;
        MainMenu.actualAds = false;

        MapGenerator.terrainData = null;
        MapGenerator.noiseData = null;
        MapGenerator.textureData = null;
        MapGenerator.missionData = null;
        MapGenerator.selectedMap = null;
        MapGenerator.terrainMaterialApplied = false;
        MapGenerator.ClearSubscribers();
        EndlessTerrain.maxLODIncrement = 4;
        EndlessTerrain.maxViewDst = 0;
        EndlessTerrain.viewerPosition = default;
        EndlessTerrain.viewerPositionLast = default;
        EndlessTerrain.mapGenerator = null;
        EndlessTerrain.terrainChunkDictionary.Clear();
        StreamingClock.Reset();
        LODMesh.startPosBikePosition = default;
        LODMesh.startPosBikeRotation = System.Numerics.Quaternion.Identity;
        ObjectPooler.instance = null;
        DiscSampling.ClearSeed();
        ThreadedDataRequester.instance = null;
        ThreadedDataRequester.Reset();

        // The abort flag comes fresh with each run's work executor.
        PathRequestManager.instance = null;
        Pathfinder.lastExpandedNodes = 0;
        Grid.ClearSubscribers();

        Track.curveWidth = 0;
        Track.repairDiamonds = 0;
        Track.ClearSubscribers();
        DiamondPickup.ClearSubscribers();
        LapTimer.elapsedTime = 0;
        LapTimer.paused = true;
        LapTimer.lockMenu = false;
        LoadProgress.canvasLoad = null;
        LoadProgress.canvasOptions = null;
        LoadProgress.optionsScript = null;
        BikeCondition.hasDestroyed = false;
        BikeCondition.ClearSubscribers();
        Mount.trackToPlay = 0;
        Strafe.strafeMinRollAngle = 5;
    }
}
