using System.Diagnostics;
using System.Numerics;
using Hoverline.Engine.Physics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.UI;
using Hoverline.art.models;
using Hoverline.data;
using Hoverline.effects;
using Hoverline.enemies;
using Hoverline.game;
using Hoverline.route;
using Hoverline.terrain;
using Hoverline.tools;
using Hoverline.track;
using Hoverline.ui;
using Hoverline.work;

namespace Hoverline.scenes;

/// <summary>
/// Builds the race scene: the data requester, the pools, the map generator with the level's
/// settings, the endless terrain around the bike, and the bike and its rider waiting for the ground.
/// </summary>
public static class RaceScene
{
    public static IEnumerable<float> Build(Scene scene, Launch launch)
    {
        _ = scene;
        ArgumentNullException.ThrowIfNull(launch);
        long startTicks = Stopwatch.GetTimestamp();
        // The loading screen's own frames, from the tap (the menu starts the watch) to the last one before the view opens.
        var profile = World.Current.frameProfile;
        profile.StartWatch();
        RunStats.SetTrailing("loadFrameMaxMs", () => Math.Round(profile.watchedWorstMs, 1));
        RunStats.SetTrailing("loadFrameMaxStageMs", profile.WatchedWorstStages);
        RunStats.SetTrailing("loadFrameMaxPartMs", profile.WatchedWorstParts);
        RunStats.SetTrailing("loadStageMs", profile.WatchedStageTotals);
        RunStats.SetTrailing("loadPartMs", profile.WatchedPartTotals);
        var values = RaceTerrainValues.Load();
        for (int i = 0; i < values.detailLevels.Length; i++)
            if (values.detailLevels[i].lodIndex >= MapGenerator.lodIndexToIncrement.Length)
                throw new Engine.Services.ResourceException($"{RaceTerrainValues.resourcePath}.json at $.detailLevels[{i}].lodIndex: " +
                    $"{values.detailLevels[i].lodIndex} is outside 0 .. {MapGenerator.lodIndexToIncrement.Length - 1}");
        yield return 0.1f;

        // The level comes planned in the launch; a race scene started on its own runs level 1 without a course.
        var plan = launch.plan;
        if (plan == null) Log.Info("Did not find selected map");
        var build = plan?.build ?? LevelGenerator.Build(1, null);
        MapGenerator.Publish(build);
        // The race's sounds are synthesised on workers meanwhile.
        var sounds = new RaceSoundBank().Prepare(WorkExecutor.current);
        // The loader comes first: it rereads the save and upgrades the bike before anything reads them.
        var upgraded = BikeData.Load();
        var loader = new SceneObject("Race Loader").AddComponent<LoadProgress>(l =>
        {
            l.bikeTemplate = BikeData.Load();
            l.bikeUpgraded = upgraded;
            l.values = UpgradeValues.Load();
            l.playsOnCopy = launch.demo;
        });
        var mission = build.missionData;
        var path = plan?.path;
        var goal = plan?.goal ?? LevelPlan.GoalOf(build);
        int planet = (int)mission.planet;
        // The layer textures are generated procedurally and take a while: make them on a worker while
        // the ground streams in; the map generator applies them to the material once they exist.
        var colouring = build.textureData;
        var texturesMade = new TaskCompletionSource();
        var layerTextures = texturesMade.Task;
        WorkExecutor.current.Run(() =>
        {
            try
            {
                if (colouring != null) foreach (var layer in colouring.layers) _ = layer.texture;
            }
            catch (Exception e)
            {
                // The material then goes without the layers that failed; the ground still streams in.
                Log.Error("layer textures failed: " + e.GetType().Name + ": " + e.Message);
            }
            return true;
        }, _ => texturesMade.SetResult());
        // Pauses (the last progress again) let the loading screen draw between the longer pieces.
        yield return 0.1f;
        WarmCollisionCode();
        yield return 0.3f;

        ThreadedDataRequester.ready = false;
        ThreadedDataRequester.OnReady += ReportReady;
        MapGenerator.TerrainMaterialApplied += OpenView;
        void ReportReady()
        {
            ThreadedDataRequester.OnReady -= ReportReady;
            double ms = Stopwatch.GetElapsedTime(startTicks).TotalMilliseconds;
            RunStats.Set("readyMs", Math.Round(ms, 1));
            // The frame repeats from run to run where the milliseconds do not (headless runs).
            RunStats.Set("readyFrame", Time.frameCount);
            Log.Info(FormattableString.Invariant($"Terrain around the start ready after {ms:F0} ms"));
            OpenView();
        }
        // Nothing behind the loading screen is worth drawing: the view opens once the ground around
        // the start is ready and the terrain material has its textures.
        void OpenView()
        {
            if (!ThreadedDataRequester.ready || !MapGenerator.terrainMaterialApplied) return;
            MapGenerator.TerrainMaterialApplied -= OpenView;
            double ms = Stopwatch.GetElapsedTime(startTicks).TotalMilliseconds;
            RunStats.Set("viewOpenMs", Math.Round(ms, 1));
            // This frame draws the race for the first time: it is the race's, not the loading screen's.
            profile.EndWatch();
            var camera = SceneObject.FindWithTag(Camera.MainCameraTag)?.GetComponent<Camera>();
            if (camera != null) camera.enabled = true;
        }
        new SceneObject("Data Requester").AddComponent<ThreadedDataRequester>();

        var trackValues = TrackValues.Load();
        var course = new CourseTemplates(planet, sounds);
        yield return 0.3f;
        var pools = BuildPools(values, planet, course, sounds, path?.evenlySpacedPoints.Length ?? 0);
        yield return 0.5f;

        var material = new Material(Shader.Find("terrain")) { name = "Terrain" };
        material.SetColor("rockColor", values.planets[Math.Clamp(planet, 0, values.planets.Length - 1)].rockColor);
        var skies = values.planets.Select(SkyMaterial).ToArray();
        var look = values.planets[Math.Clamp(planet, 0, values.planets.Length - 1)];
        float viewDistance = values.detailLevels[^1].visibleDstThreshold;
        var display = DisplaySettings.Load(Screen.softwareRenderer);
        if (launch.quality is GraphicsQuality asked) display = display with { quality = asked };
        RenderSettings.fog = true;
        RenderSettings.fogColor = look.fogColor;
        RenderSettings.ambientLight = look.ambientColor;
        var sun = new SceneObject("Sun");
        sun.transform.rotation = Quat.Euler(look.sunPitch, look.sunYaw, 0);
        sun.AddComponent<Light>(l =>
        {
            l.color = look.sunColor;
            l.intensity = look.sunIntensity;
        });
        var view = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        view.AddComponent<Camera>(c =>
        {
            c.fieldOfView = 62f;
            c.nearClipPlane = 1f;
            c.farClipPlane = values.farClip;
            c.clearFlags = CameraClearFlags.Skybox;
            c.skyMaterial = skies[Math.Clamp(planet, 0, skies.Length - 1)];
            c.enabled = false;
        });
        var culling = view.AddComponent<LayerCulling>();
        var cameraDisplay = view.AddComponent<CameraDisplay>(d => d.fullFarClip = values.farClip);
        // The fog and the scenery distances shrink with the view, so the horizon still fades out.
        cameraDisplay.changed += s =>
        {
            RenderSettings.fogStartDistance = look.fogStart * viewDistance * s.viewDistanceScale;
            RenderSettings.fogEndDistance = look.fogEnd * viewDistance * s.viewDistanceScale;
            culling.distanceScale = s.viewDistanceScale;
            culling.Apply();
            // Low quality draws the ground with two texture fetches a layer instead of five.
            material.shader = Shader.Find(s.quality == GraphicsQuality.Low ? "terrain+LOW_QUALITY" : "terrain");
        };
        cameraDisplay.Apply(display);
        view.AddComponent<WindStreaks>();
        RunStats.Set("quality", display.quality.ToString().ToLowerInvariant());
        RunStats.Set("motionBlur", display.blurShown);

        var desktop = Hoverline.ui.DesktopKeys.Ensure();
        var bindings = desktop.bindings;
        yield return 0.5f;
        var riding = new RaceBike.Refs { bindings = bindings };
        foreach (var pause in RaceBike.Steps(riding, 0.5f, launch, mission, path?.evenlySpacedPoints ?? Array.Empty<Vector3>(), view, upgraded, sounds))
            yield return pause;
        // Any key ends a demo, the help's too: only the player's race pauses under the help.
        if (!launch.demo) riding.clockOverlay.helpShown = () => desktop.help?.isShown == true;
        loader.asMusic = riding.bike.condition.asMusic;
        loader.WakeOnLoad(riding.bike.trackChecker);
        var player = riding.bike.root;
        riding.bike.fire.objectPoolLasers = pools[ObjectPooler.LASER].gameObject;
        player.AddComponent<StreamingMonitor>();
        var tally = player.AddComponent<EnemyTally>();
        // A demo's race is the autopilot's show, not the player's career.
        if (!launch.demo)
            player.AddComponent<CareerTally>(c =>
            {
                c.rb = riding.bike.rb;
                c.diamonds = () => tally.diamondsCollected;
                c.enemiesDestroyed = () => tally.enemiesShot;
            });
        if (riding.bike.fire.canon != null) PlayerSight.Build(riding.bike.fire.canon);

        new SceneObject("Map Generator").AddComponent<MapGenerator>(m =>
        {
            m.seamMode = values.seamMode;
            m.terrainMaterial = material;
            m.layerTexturesReady = layerTextures;
            m.turretPool = pools[ObjectPooler.TURRET];
            m.skyboxForest = skies[0];
            m.skyboxDesert = skies[1];
            m.skyboxWinter = skies[2];
            m.level = build;
            m.plan = plan;
        });

        var markers = new SceneObject("Markers");
        var track = player.AddComponent<Track>(t =>
        {
            course.Equip(t, pools);
            t.plan = plan;
            t.rockFolder = markers;
            t.targetPosition = new Vector3(goal.X, 0, goal.Y);
            t.diamondSeed = launch.diamondSeed;
            t.laneHalfWidth = trackValues.laneHalfWidth;
            t.houseLaneMargin = trackValues.houseLaneMargin;
            t.raceClock = static () => LapTimer.elapsedTime;
        });
        player.AddComponent<CratePlacer>(c =>
        {
            c.courseLaid = () => track.isFirstPlacementComplete;
            c.points = () => track.curvePath?.evenlySpacedPoints;
            c.halfWidth = () => track.halfCurveWidth;
            c.villages = () => track.placement.villages;
            c.heights = () => track.heights;
            c.crateSize = EnemyModels.crateSize;
            c.crateHalfExtents = new Vector3(EnemyModels.crateSize / 2);
        });
        riding.bike.condition.repairDiamonds = static () => Track.repairDiamonds;
        riding.bike.condition.onRepaired = () =>
        {
            track.Pickup();
            track.ContinuePath();
        };
        yield return 0.5f;
        RaceHud.Build(track, trackValues, riding.bike.rb);
        riding.bike.condition.repairPrice = track.textRepairButton?.gameObject;
        Func<Vector3[]?> route = () => track.curvePath?.evenlySpacedPoints;
        var warnings = RaceWarnings.Build(riding, route, pools, view, sounds);
        var ghost = RaceGhost.Build(launch, mission, riding, route, view.transform);
        var replayRecorder = launch.watching == null ? AddReplay(launch, mission, riding, ghost, track, display.quality) : null;
        var minimap = RaceHud.BuildMinimap(route, riding.bike.root.transform, ghost.rider, bindings, alwaysShown: launch.demo);
        var mapCanvas = minimap.GetComponentInParent<Engine.UI.Canvas>()!;
        yield return 0.5f;
        // The first races' hints sit under the clock beside the corner map: they grow only as far as it leaves them room.
        var overlay = new RaceOverlay.Refs();
        foreach (var pause in RaceOverlay.Steps(overlay, 0.5f, riding, track, riding.bike.condition.asMusic!, upgraded,
            () => (640 - RaceHud.minimapRight * mapCanvas.uiScale - 6) / (FirstRaceHints.width / 2), () => warnings.offTrack.isShown, sounds))
            yield return pause;
        yield return 0.5f;
        // The corner map grows only so far: not into the strafe button when the pedals show, nor into the off-course banner.
        var onScreen = riding.gas.transform.parent!.gameObject.GetComponent<OnScreenControls>();
        var warningsCanvas = warnings.offTrack.GetComponent<Engine.UI.Canvas>()!;
        mapCanvas.gameObject.AddComponent<UiScaleLimit>(l => l.max = () =>
            MathF.Min(onScreen is { isShown: true } ? 1f : float.PositiveInfinity, (640 - RaceWarnings.offTrackWidth / 2 * warningsCanvas.uiScale - 6) / RaceHud.minimapRight));
        // The pedals and buttons are finger-sized already, with no room to grow between the map and the speed.
        riding.gas.GetComponentInParent<Engine.UI.Canvas>()!.gameObject.AddComponent<UiScaleLimit>(l => l.max = () => onScreen is { isShown: true } ? 1f : float.PositiveInfinity);
        riding.lapTimer.gameObject.AddComponent<AccessApplier>(a =>
        {
            a.trackValues = trackValues;
            a.track = track;
            a.timer = riding.clockOverlay;
            a.minimap = minimap;
            a.markers = warnings.enemies;
            a.hits = warnings.hits;
            a.strafe = riding.strafe;
        });
        if (launch.ads != null && !launch.demo)
        {
            overlay.pauseMenu.ads = launch.ads;
            var label = overlay.adRepair.transform.Find("Text")!.gameObject.GetComponent<Engine.UI.Text>()!;
            overlay.pauseMenu.gameObject.AddComponent<AdPlayClock>(c => c.ads = launch.ads).Add(overlay.adRepair, label);
        }
        yield return 0.5f;
        AddMedals(overlay, riding.lapTimer, mission, launch.authorTimes);
        AddChart(overlay, riding.lapTimer, ghost, route, launch.chartFile);
        if (launch.ghostChoice != null && !launch.demo) AddRaceThisGhost(overlay, riding.lapTimer, ghost, mission.level, launch.ghostChoice);
        if (!launch.demo && launch.replay == null && replayRecorder != null) AddSaveReplay(overlay, riding.lapTimer, replayRecorder, launch.replayDesk);
        var watched = launch.watching is { } watch ? BuildViewer(watch, launch.replayDesk, riding, overlay, bindings, view) : null;
        if (launch.demo)
        {
            overlay.pauseMenu.offersAds = false;
            // The finish camera still circles the finish, but the screens over it stay unseen: their
            // unlocks, rewards and repairs are not the player's.
            foreach (var screen in new[] { overlay.finishScreen, overlay.pauseScreen })
                screen.AddComponent<Engine.UI.CanvasGroup>(g => { g.alpha = 0; g.interactable = false; g.blocksRaycasts = false; });
            RaceHud.BuildDemoBanner().AddComponent<DemoRace>(d =>
            {
                d.pauseMenu = overlay.pauseMenu;
                d.lapTimer = riding.lapTimer;
                d.timeToWin = mission.timeToWin;
            });
        }
        // Runs that end by themselves measure their sound mix.
        if (launch.session != null || launch.endWithRace) riding.lapTimer.gameObject.AddComponent<MixMeter>();
        if (launch.session != null)
            riding.lapTimer.gameObject.AddComponent<RaceSessionDriver>(d =>
            {
                d.session = launch.session;
                d.timer = riding.lapTimer;
                d.overlay = riding.clockOverlay;
                d.pauseMenu = overlay.pauseMenu;
                d.condition = riding.bike.condition;
                d.gas = riding.gas;
                d.level = mission.level;
                d.timeToWin = mission.timeToWin;
            });

        yield return 0.5f;
        var waiting = values.waitForTerrainObjects.Select(n => n == player.name ? player : n == riding.rider.name ? riding.rider : SceneObject.FindIncludingInactive(n)).Where(o => o != null).ToArray();
        foreach (var o in waiting) o!.SetActive(false);
        new SceneObject("Endless Terrain").AddComponent<EndlessTerrain>(e =>
        {
            e.detailLevels = values.detailLevels;
            e.meshColliderDst = values.meshColliderDst;
            e.placeObjects = values.placeObjects;
            e.uniformToTreeRadiusIlerp = values.uniformToTreeRadiusIlerp;
            e.waitForTerrainObjects = waiting!;
            // The viewer's bike flies where the recorded race went: the ground streams round it.
            e.viewer = watched ?? player.transform;
            e.mapMaterial = material;
            e.trackPath = path;
            e.courseLaneHalfWidth = trackValues.laneHalfWidth;
            e.courseLaneSpread = mission.curveWidth / 2f - trackValues.laneHalfWidth;
            e.playerParkHeight = riding.bike.engines[0].bikeData?.parkHeight ?? 0;
        });
        track.endlessTerrain = SceneObject.FindComponent<EndlessTerrain>();
        yield return 1f;
    }

    /// <summary>
    /// Builds one terrain-sized mesh collider and drops it, while the loading screen shows: the first
    /// collision mesh of a run costs tens of milliseconds of one-time set-up that would otherwise land
    /// on the frame the start chunk gets its ground.
    /// </summary>
    static void WarmCollisionCode()
    {
        EndlessTerrain.maxLODIncrement = 4;
        var heights = new float[41, 41];
        var mesh = MeshGenerator.GenerateTerrainMesh(heights, 100, 0, 0, new bool[4], SeamMode.Edge, true).EditorPreviewCreateMesh();
        // A kept object lives in a loaded scene, so its collider is created at once.
        var probe = new SceneObject("Collision Warm-up") { layer = 31 };
        SceneObject.KeepAcrossScenes(probe);
        probe.AddComponent<MeshCollider>().sharedMesh = mesh;
        _ = Physics.Raycast(new Vector3(0, 100, 0), -Vector3.UnitY, out _, 200, 1 << 31);
        SceneObject.Destroy(probe);
    }

    /// <summary>A planet's gradient sky with its sun.</summary>
    static Material SkyMaterial(RaceTerrainValues.PlanetLook look)
    {
        var sky = new Material(Shader.Find("sky")) { name = "Sky " + look.planet };
        sky.SetColor("skyTopColor", look.skyTop);
        sky.SetColor("skyHorizonColor", look.skyHorizon);
        sky.SetColor("skyBottomColor", look.fogColor);
        sky.SetFloat("horizonSharpness", 4f);
        sky.SetFloat("sunSize", 0.035f);
        return sky;
    }

    /// <summary>The registry and one pool per identifier, in identifier order.</summary>
    static ObjectPool[] BuildPools(RaceTerrainValues values, int planet, CourseTemplates course, RaceSoundBank sounds, int spacedPoints)
    {
        var root = new SceneObject("Pools");
        var pools = new ObjectPool[values.pools.Length];
        for (int i = 0; i < pools.Length; i++)
        {
            var v = values.pools[i];
            var template = TemplateFor(v.template, planet, course, sounds);
            pools[i] = new SceneObject(v.name, root.transform).AddComponent<ObjectPool>(p =>
            {
                p.pooledObject = template;
                p.size = template == null ? 0 : v.size + (int)MathF.Ceiling(v.sizePerSpacedPoint * spacedPoints);
                p.willGrow = template != null && v.willGrow;
            });
        }
        root.AddComponent<ObjectPooler>(r => r.pools = pools);
        return pools;
    }

    static Template? TemplateFor(string name, int planet, CourseTemplates course, RaceSoundBank sounds) => name switch
    {
        "" => null,
        "tree" => TreeTemplates.ForPlanet(planet),
        "grass" => course.Grass(),
        "house" => course.House(),
        "rock" => course.Rock(),
        "drone" => course.Drone(),
        "turret" => course.Turret(),
        "diamond" => course.Diamond(),
        "crate" => course.enemies.Crate(),
        "crate broken" => course.enemies.CrateBroken(),
        "explosion" => EnemyTemplates.Explosion(() => AccessSettings.Load().reducedFlashing, sounds),
        "laser" => RaceBike.LaserTemplate(),
        _ => throw new InvalidOperationException($"scene values name an unknown pool template '{name}'"),
    };

    /// <summary>The medals on the pause overlay (under the splits) and the finish screen (under the personal best).</summary>
    static void AddMedals(RaceOverlay.Refs overlay, LapTimer timer, MissionData mission, AuthorTimes? authorTimes)
    {
        var pauseRow = MedalRow.Build(overlay.pauseBox.transform, "Medals", new Vector2(680, 40), vertical: false, fontSize: UiTheme.smallSize);
        pauseRow.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 136), new Vector2(680, 40));
        var finishRow = MedalRow.Build(overlay.finishBox.transform, "Medals", new Vector2(640, 40), vertical: false, fontSize: UiTheme.smallSize);
        finishRow.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -262), new Vector2(640, 40));
        var line = UiFactory.Text(overlay.finishBox.transform, "Medal Held", "", UiTheme.smallSize, TextAnchor.MiddleCenter, new Vector2(640, 32), UiTheme.textDim);
        line.raycastTarget = false;
        line.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -310), new Vector2(640, 32));
        timer.gameObject.AddComponent<RaceMedals>(m =>
        {
            m.timer = timer;
            m.mission = mission;
            m.authorTimes = authorTimes;
            m.values = MedalValues.Load();
            m.pauseRow = pauseRow;
            m.finishRow = finishRow;
            m.finishLine = line;
            m.sharesPlace = [overlay.repair.gameObject, overlay.adRepair.gameObject];
        });
    }

    /// <summary>
    /// The replay's recorder, on an object of its own that stays active from the scene's first
    /// frame; and when a replay is being played, its player beside it.
    /// </summary>
    static ReplayRecorder AddReplay(Launch launch, MissionData mission, RaceBike.Refs riding, RaceGhost.Refs ghost, Track track, GraphicsQuality quality)
    {
        var o = new SceneObject("Replay");
        var recorder = o.AddComponent<ReplayRecorder>(r =>
        {
            r.lapTimer = riding.lapTimer;
            r.bike = riding.bike.root.transform;
            r.ghostRecorder = ghost.recorder;
            r.ghostRider = ghost.rider;
            r.level = mission.level;
            r.diamondSeed = () => track.usedDiamondSeed;
            r.autopilot = launch.autopilot ? launch.autopilotSkill.name : "";
            r.autopilotSeed = launch.autopilotSeed;
            r.autopilotRetry = launch.autopilotRetry;
            r.outFile = launch.replayOut;
            r.quality = (byte)quality;
            r.dropped = () => track.endlessTerrain?.waitedForTerrainObjectsReleased == true;
        });
        if (launch.replay != null)
            o.AddComponent<ReplayPlayer>(p =>
            {
                p.run = launch.replay;
                p.lapTimer = riding.lapTimer;
                p.bike = riding.bike.root.transform;
                p.dropped = () => track.endlessTerrain?.waitedForTerrainObjectsReleased == true;
            });
        return recorder;
    }

    /// <summary>
    /// The finish screen's "Save replay" (at the card's top left corner, out of the row of ways on):
    /// the race as it was ridden goes to a new file in the data folder's replays/, said on the button.
    /// </summary>
    static void AddSaveReplay(RaceOverlay.Refs overlay, LapTimer timer, ReplayRecorder recorder, ReplayDesk? desk)
    {
        var box = overlay.finishBox.transform;
        var save = UiFactory.Button(box, "Save Replay", "Save replay", size: new Vector2(200, 40), color: UiTheme.panelLight);
        save.rectTransform.Place(new Vector2(0, 1), new Vector2(14, -14), new Vector2(200, 40));
        if (save.label != null) save.label.fontSize = UiTheme.smallSize;
        save.gameObject.SetActive(false);
        string? saved = null;
        ReplayFile? kept = null;
        timer.RaceDecided += t =>
        {
            saved = null;
            kept = null;
            if (save.label != null) save.label.text = "Save replay";
            save.interactable = true;
            save.gameObject.SetActive(t.isRaceFinished);
        };
        var watch = UiFactory.Button(box, "Watch Replay", "Watch replay", size: new Vector2(200, 40), color: UiTheme.panelLight);
        watch.rectTransform.Place(new Vector2(0, 1), new Vector2(226, -14), new Vector2(200, 40));
        if (watch.label != null) watch.label.fontSize = UiTheme.smallSize;
        watch.gameObject.SetActive(false);
        // The arrows reach both from the row of ways on, which keeps the first focus.
        overlay.finishButtons.AddComponent<FocusJoin>(j =>
        {
            j.group = overlay.finishButtons.GetComponent<FocusGroup>();
            j.controls = [save, watch];
        });
        timer.RaceDecided += t => watch.gameObject.SetActive(desk != null && t.isRaceFinished);
        // Watching keeps the replay first: the viewer plays the file again to check it.
        watch.onClick.AddListener(() =>
        {
            if (desk == null) return;
            if (saved == null) save.onClick.Invoke();
            kept ??= recorder.Snapshot();
            if (kept == null) return;
            desk.Ask(new ReplayDesk.Watch(kept, saved));
            overlay.pauseMenu.LoadMainMenuSceneButtonPressed();
        });
        save.onClick.AddListener(() =>
        {
            if (saved != null) return;
            var replay = kept = recorder.Snapshot();
#pragma warning disable RS0030 // a replay is named for the moment the player kept it
            var now = DateTime.UtcNow;
#pragma warning restore RS0030
            string problem = "the race scene ran no frame";
            saved = replay == null ? null : ReplayStore.Save(replay, now, out problem);
            if (saved == null) Log.Notice("no replay saved: " + problem);
            if (save.label != null) save.label.text = saved != null ? "Replay saved" : "Replay not saved";
            if (saved != null) save.interactable = false;
        });
    }

    /// <summary>
    /// The replay viewer over a race scene laid as the recorded race's was: the parked bike and
    /// its rider out of sight and out of reach of the keys, the race's displays away, a bike of
    /// the race's look flying the recorded path, and the viewer's panel at the foot.
    /// </summary>
    static Transform BuildViewer(ReplayDesk.Watch watch, ReplayDesk? desk, RaceBike.Refs riding, RaceOverlay.Refs overlay, ControlBindings bindings, SceneObject view)
    {
        overlay.time.gameObject.SetActive(false);
        foreach (var d in riding.rider.GetComponents<Hoverline.bike.ThirdPersonInputDispatcher>()) d.enabled = false;
        foreach (var mr in riding.bike.root.GetComponentsInChildren<MeshRenderer>(true)) mr.enabled = false;
        foreach (var mr in riding.rider.GetComponentsInChildren<MeshRenderer>(true)) mr.enabled = false;

        var model = new SceneObject("Replay Bike");
        var material = new Material(Shader.Find("lit")) { name = "Replay Bike" };
        BikeModel.Build(model.transform, BikeValues.Load().engines.Select(e => e.position).ToArray(), material);
        var first = watch.replay.ride.PoseAt(0);
        model.transform.SetPositionAndRotation(first.position, first.rotation);

        var canvas = UiFactory.Canvas("Replay Viewer", 30);
        var panel = UiFactory.Panel(canvas.transform, "Panel", new Vector2(1240, 112), UiTheme.panel);
        panel.raycastTarget = false;
        panel.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(1240, 112));
        panel.cornerRadius = 10;
        var status = UiFactory.Text(panel.transform, "Status", "", UiTheme.smallSize, TextAnchor.MiddleCenter, new Vector2(1220, 36), UiTheme.text);
        status.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(1220, 36));
        status.raycastTarget = false;
        var check = UiFactory.Text(panel.transform, "Check", "", 17, TextAnchor.MiddleCenter, new Vector2(1220, 30), UiTheme.accent);
        check.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -42), new Vector2(1220, 30));
        check.raycastTarget = false;
        var controls = UiFactory.Text(panel.transform, "Controls", "", 17, TextAnchor.MiddleCenter, new Vector2(1220, 32), UiTheme.textDim);
        controls.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(1220, 32));
        controls.raycastTarget = false;
        new SceneObject("Replay Viewer Logic").AddComponent<ReplayViewer>(v =>
        {
            v.replay = watch.replay;
            v.path = watch.path;
            v.desk = desk;
            v.model = model.transform;
            v.view = view.transform;
            v.brain = view.GetComponent<Engine.Rendering.CameraRig.CameraBrain>();
            v.chase = riding.followCamera;
            v.status = status;
            v.check = check;
            v.controls = controls;
            v.bindings = bindings;
            v.hidden = ["Race Controls", "Race HUD", "Distance Bar", "Minimap", "Race Warnings", "Hit Marks", "Canvas Hints"];
            v.ready = static () => ThreadedDataRequester.ready;
        });
        return model.transform;
    }

    /// <summary>
    /// After a new best, won or not, the finish screen's "Race this ghost": the restart flies the
    /// race just ridden, and the level's later races fly the personal best. With the ghost switched
    /// off in the options there is nothing to race, so it is not offered.
    /// </summary>
    static void AddRaceThisGhost(RaceOverlay.Refs overlay, LapTimer timer, RaceGhost.Refs ghost, int level, GhostChoice choice)
    {
        // Narrower than its neighbours, in the smaller type, so the four still fit the card's row.
        var button = UiFactory.Button(overlay.finishButtons.transform, "Race This Ghost", "Race this ghost", size: new Vector2(170, 64), color: UiTheme.accentDark);
        if (button.label != null) button.label.fontSize = UiTheme.smallSize;
        overlay.finishButtons.GetComponent<FocusGroup>()?.Add(button);
        button.gameObject.SetActive(false);
        timer.RaceDecided += t => button.gameObject.SetActive(t.isNewBest && GhostRider.Enabled && ghost.recorder.recording.samples.Count > 1);
        button.onClick.AddListener(() =>
        {
            var best = ghost.recorder.recording;
            choice.Choose(level, GhostChoice.best);
            button.gameObject.SetActive(false);
            overlay.pauseMenu.RestartScene();
            ghost.rider.ghost = best;
            ghost.rider.ghostName = GhostRider.bestName;
        });
    }

    /// <summary>
    /// The finish screen's chart page (speed and the gap to the ghost along the route, the button
    /// at the card's top corner turns to it and back), and the chart file of a scripted run.
    /// </summary>
    static void AddChart(RaceOverlay.Refs overlay, LapTimer timer, RaceGhost.Refs ghost, Func<Vector3[]?> route, string? chartFile)
    {
        var box = overlay.finishBox.transform;
        var page = UiFactory.Panel(box, "Chart Page", new Vector2(840, 350), Color.FromHex("#141C28"));
        page.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(840, 350));
        page.cornerRadius = 10;
        var picture = UiFactory.Image(page.transform, "Chart", new Vector2(820, 330), color: Color.white);
        picture.raycastTarget = false;
        picture.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820, 330));
        page.gameObject.SetActive(false);
        var turn = UiFactory.Button(box, "Chart Button", "Chart", size: new Vector2(120, 40), color: UiTheme.panelLight);
        turn.rectTransform.Place(new Vector2(1, 1), new Vector2(-14, -14), new Vector2(120, 40));
        if (turn.label != null) turn.label.fontSize = UiTheme.smallSize;
        turn.gameObject.SetActive(false);
        // The arrows reach it from the buttons along the foot, which keep the first focus.
        overlay.finishButtons.AddComponent<FocusJoin>(j =>
        {
            j.group = overlay.finishButtons.GetComponent<FocusGroup>();
            j.controls = [turn];
        });
        turn.onClick.AddListener(() =>
        {
            bool show = !page.gameObject.activeSelfFlag;
            page.gameObject.SetActive(show);
            // Over everything else on the card (the replay buttons at its top left hid the chart's
            // legend), but under its own way back.
            if (show)
            {
                page.transform.SetAsLastSibling();
                turn.transform.SetAsLastSibling();
            }
            if (turn.label != null) turn.label.text = show ? "Result" : "Chart";
        });
        timer.RaceDecided += t =>
        {
            var points = route();
            var ride = ghost.recorder.recording;
            if (points == null || points.Length < 2 || ride.samples.Count < 2) return;
            var image = RaceChart.Of(points, ride, ghost.rider.ghost).Render();
            if (chartFile != null) WriteChart(image, chartFile);
            // The picture's rows run top down, a texture's bottom up: copied straight it stood on its head.
            var tex = Texture2D.FromImage(image, "race chart");
            picture.sprite = new Sprite(tex, new Rect(0, 0, 1, 1), tex.name);
            page.gameObject.SetActive(false);
            if (turn.label != null) turn.label.text = "Chart";
            turn.gameObject.SetActive(true);
        };
    }

    static void WriteChart(RasterImage image, string path)
    {
        try
        {
            image.Save(path);
            Log.Info("Wrote the race chart to " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Notice($"no chart: {e.Message} ({path})");
        }
    }
}
