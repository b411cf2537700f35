using System.Collections;
using System.Globalization;
using System.Numerics;
using Hoverline.Engine.Animation;
using Hoverline.Engine.Core;
using Hoverline.Engine.UI;
using Hoverline.data;
using Hoverline.route;
using Hoverline.terrain;
using Hoverline.work;

namespace Hoverline.game;

/// <summary>
/// Level selection: one level at a time as a planet on a turntable. Drags turn the turntable,
/// swipes step to the neighbouring levels (up to the newest playable one), and a tap on the planet
/// plans the level's race route in the background.
/// </summary>
public sealed class PlanetChanger : Component
{
    /// <summary>True once the preview path of the shown level is complete.</summary>
    public static bool isPathReady { get => GameRun.Current.isPathReady; set => GameRun.Current.isPathReady = value; }

    /// <summary>Raised when the preview path is complete.</summary>
    public static event Action? OnPathReady
    {
        add => GameRun.Current.OnPathReady += value;
        remove => GameRun.Current.OnPathReady -= value;
    }


    public int numPlanets;
    public Planets currentPlanet;
    public int turnAngle = 90;
    /// <summary>Authored in inches per second; pixels per second once created.</summary>
    public float turnBackSpeed;
    public float maxHorSwipePixels;
    public float lastSwipeDeltaHorizontal;
    public bool isLoading;
    public float elevationCostBuffer, inclineCostBuffer;
    public float gridSizeMultiplier, maxElevationDifference;
    public Vector3 targetPosition, groundPos;
    public PathClass? curvePath;
    /// <summary>The shown level as the race takes it over; null until its route is ready.</summary>
    public LevelPlan? plan { get; private set; }
    public float actualDistance;
    /// <summary>The shown level's best split times (seconds, 0 for none); the fourth is the finish.</summary>
    public float[] timesBest = new float[4];

    // ---- Scene references ----
    /// <summary>Forest, Desert, Winter: exactly one is active.</summary>
    public SceneObject[] planetNames = Array.Empty<SceneObject>();
    /// <summary>The 3D planet on the turntable per planet.</summary>
    public SceneObject[] planetModels = Array.Empty<SceneObject>();
    /// <summary>Per planet: applied to the scene's sky, fog, light and turntable ground.</summary>
    public Action<int>? applyPlanetLook;
    /// <summary>Called after a level is shown and after its path is ready (the route map follows).</summary>
    public Action? onPreviewChanged;
    public Transform? turntable;
    public Image? fadeImage;
    public Animator? fadeAnimation;
    public SceneObject? fadeObject;
    public Text? levelText, rewardText, terrainText, distanceText, timeText;
    public SelectedMap? selectedMap;
    public SceneObject? fastForwardButton;
    public Image? loadingBackground;
    public Sprite[] planetSprites = Array.Empty<Sprite>();
    public Pathfinder? pathfinder;
    public IPlanetTap? planetTap;
    public Grid? grid;
    public Transform? target;
    public Curve turnSpringCurve = Curve.Linear(0, 0, 1, 1);
    public ISwipeGesture? swipe;
    /// <summary>Route trimming never leaves less than this, metres (route scene values).</summary>
    public float minTrimmedRouteLength = 2000f;

    RoutePreview? preview;
    LevelBuild? build;

    /// <summary>The route preview of the shown level (null until started).</summary>
    public RoutePreview? Preview => preview;

    /// <summary>The level build of the shown level.</summary>
    public LevelBuild? Build => build;

    static Progress progress => SaveLoadManager.progress ??= SaveLoadManager.LoadProgress();

    /// <summary>The level on the turntable: the viewed level of the progress record unless one was shown directly.</summary>
    public int shownLevel { get; private set; }

    int level => shownLevel;
    int newestPlayable => Math.Min(progress.lastUnlockedLevel + 1, LevelGenerator.highestLevel);

    /// <summary>The highest level the player may show: the one after the last level won.</summary>
    public int newestPlayableLevel => newestPlayable;

    protected override void OnCreate()
    {
        if (pathfinder != null)
        {
            elevationCostBuffer = pathfinder.elevationCost;
            inclineCostBuffer = pathfinder.inclineCost;
        }
        numPlanets = Enum.GetValues<Planets>().Length;
        maxHorSwipePixels = (swipe?.SwipeDistance ?? 0.75f) * Screen.dpi;
        turnBackSpeed *= Screen.dpi;
    }

    protected override void OnStart()
    {
        currentPlanet = (Planets)((progress.currentlyViewedLevel - 1) % numPlanets);
        if (grid != null)
        {
            preview = new RoutePreview(grid) { minTrimmedRouteLength = minTrimmedRouteLength };
            preview.OnPathReady += OnPathPrepared;
            preview.OnPreviewFailed += OnPreviewFailed;
        }
        // Requests of the menu scene must never raise the requester's ready event.
        ThreadedDataRequester.ready = true;
        UpdatePlanet();
    }

    protected override void OnDestroy()
    {
        // In the race scene the requester raises its ready event when its queue first runs empty.
        ThreadedDataRequester.ready = false;
        // Grids report completion through one shared event: work still in flight must not reach the next menu's preview.
        if (preview is { isRunning: true }) preview.Cancel();
        preview?.Dispose();
    }

    /// <summary>Shows the viewed level and runs its level build.</summary>
    public void UpdatePlanet() => Show(progress.currentlyViewedLevel);

    /// <summary>
    /// Shows level <paramref name="L"/> without making it the record's viewed level (a level chosen
    /// on the command line is the launch's, not the player's).
    /// </summary>
    public void ShowLevel(int L)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(L, 1);
        currentPlanet = (Planets)((L - 1) % numPlanets);
        Show(L);
    }

    void Show(int L)
    {
        var p = progress;
        shownLevel = L;
        fastForwardButton?.SetActive(L != newestPlayable);

        // A preview of the previous level still in progress must end without a result.
        if (preview != null) preview.Cancel();
        else
        {
            grid?.StopWork();
            PathRequestManager.abort = true;
        }

        int planet = (int)currentPlanet;
        if (loadingBackground != null && planet < planetSprites.Length) loadingBackground.overrideSprite = planetSprites[planet];
        for (int i = 0; i < planetNames.Length; i++) planetNames[i].SetActive(i == planet);
        for (int i = 0; i < planetModels.Length; i++) planetModels[i].SetActive(i == planet);
        applyPlanetLook?.Invoke(planet);

        if (levelText != null) levelText.text = LevelCard.LevelText(L);

        // The level build ensures the newest level's best-times entry and saves the record.
        build = LevelGenerator.Build(L, p, true, elevationCostBuffer, inclineCostBuffer);
        if (selectedMap != null) build.ApplyTo(selectedMap);
        if (pathfinder != null)
        {
            pathfinder.elevationCost = build.elevationCost;
            pathfinder.inclineCost = build.inclineCost;
            pathfinder.declineCost = build.declineCost;
        }
        maxElevationDifference = build.maxElevationDifference;
        gridSizeMultiplier = build.gridSizeMultiplier;
        var m = build.missionData;
        for (int q = 0; q < 4; q++) timesBest[q] = p.GetBestTime(m.planet, q + 1, m.biomeLevel);

        if (terrainText != null) terrainText.text = m.terrainType.ToString();
        if (rewardText != null) rewardText.text = LevelCard.RewardText(m.reward);

        if (turntable != null)
        {
            turntable.localRotation = Quaternion.Identity;
            turntable.Rotate(Vector3.UnitY, L * 90f);
        }
        ForgetPath();
        onPreviewChanged?.Invoke();
    }

    /// <summary>The fast-forward button: straight to the newest playable level.</summary>
    public void FastForward()
    {
        progress.currentlyViewedLevel = newestPlayable;
        currentPlanet = (Planets)((newestPlayable - 1) % numPlanets);
        UpdatePlanet();
    }

    /// <summary>One level on (a left swipe, the right arrow); false at the newest playable level.</summary>
    public bool StepNext()
    {
        if (level >= newestPlayable) return false;
        currentPlanet = (Planets)(((int)currentPlanet + 1) % numPlanets);
        progress.currentlyViewedLevel = level + 1;
        UpdatePlanet();
        return true;
    }

    /// <summary>One level back (a right swipe, the left arrow); false at level 1.</summary>
    public bool StepPrevious()
    {
        if (level <= 1) return false;
        currentPlanet = (Planets)(((int)currentPlanet + 2) % numPlanets);
        progress.currentlyViewedLevel = level - 1;
        UpdatePlanet();
        return true;
    }

    /// <summary>The planet tap: plans the shown level's route in the background.</summary>
    public void PrepPath()
    {
        PathRequestManager.abort = false;
        if (preview == null || build == null || selectedMap?.missionData == null) return;
        // Tapped again while this level's route is still being planned: that plan goes on.
        if (preview.isRunning && preview.level == shownLevel) return;
        var m = selectedMap.missionData;
        var t = selectedMap.terrainData!;
        var noise = selectedMap.noiseData;
        if (noise == null) return;
        // Planned again: until the new path is ready, Play must not start on the old one.
        ForgetPath();
        Func<bool> tryTakeAbort = WorkExecutor.current.abort.TryTake;
        preview.maxElevationDifference = maxElevationDifference;
        preview.targetOverride = target != null ? target.position : null;
        // The mission's distance is the last measured route by now; the goal comes from the level's own.
        preview.Start(m.level, m.angleSeed, build.plannedRaceDst, t.metersVertSpacing, gridSizeMultiplier,
            (size, centre) => GenerateHeightMap(centre, size, size, false, noise, t, SeamMode.None, tryTakeAbort)?.heightMap,
            length => LevelGenerator.CompleteRoute(m, t, length));
        onPreviewChanged?.Invoke();
    }

    /// <summary>No path for the shown level: the texts wait for one and Play waits too.</summary>
    void ForgetPath()
    {
        if (distanceText != null) distanceText.text = LevelCard.distancePending;
        if (timeText != null) timeText.text = "";
        curvePath = null;
        plan = null;
        if (selectedMap != null) selectedMap.curvePath = null;
        isPathReady = false;
    }

    /// <summary>
    /// A height map of the level's noise around a centre; with seams it is enlarged by the border
    /// the chunk seams need. Null when <paramref name="tryTakeAbort"/> took the abort. The terrain settings are not used.
    /// </summary>
    public static MapData? GenerateHeightMap(Vector2 centre, int vertWidth, int vertHeight, bool useSeam, NoiseData noise, TerrainData terrainData, SeamMode seamMode,
        Func<bool>? tryTakeAbort)
    {
        _ = terrainData;
        return HeightMaps.Generate(centre, vertWidth, vertHeight, useSeam, noise, seamMode, tryTakeAbort);
    }

    void OnPathPrepared(RoutePreview p)
    {
        curvePath = p.curvePath;
        if (curvePath == null) return;
        targetPosition = p.targetPosition;
        groundPos = p.groundPos;
        actualDistance = p.actualDistance;
        var m = build!.missionData;
        if (distanceText != null) distanceText.text = LevelCard.DistanceText(actualDistance);
        if (timeText != null) timeText.text = LevelCard.TimeText(timesBest[3], m.timeToWin);
        if (selectedMap != null) selectedMap.curvePath = curvePath;
        plan = p.PlanFor(build);
        isPathReady = true;
        onPreviewChanged?.Invoke();
        GameRun.Current.OnPathReady?.Invoke();
    }

    void OnPreviewFailed(RoutePreview p)
    {
        // No path: the texts keep "Distance: ..." and the empty time text.
        curvePath = null;
        onPreviewChanged?.Invoke();
    }

    // ---- Turntable input ----

    protected override void OnUpdate()
    {
        if (swipe == null) return;
        bool tapOff = planetTap != null && !planetTap.isOn;
        if (!swipe.IsPointerDown || isLoading || tapOff)
        {
            if (swipe.IsResetting && !isLoading)
            {
                if (fadeImage != null) fadeImage.color = new Engine.Rendering.Color(0, 0, 0, 0);
                fadeObject?.SetActive(false);
                if (fadeAnimation != null) fadeAnimation.enabled = true;
                if (swipe.CancelDrag && lastSwipeDeltaHorizontal != 0) StartRoutine(SpringBack(lastSwipeDeltaHorizontal));
                lastSwipeDeltaHorizontal = 0;
            }
            return;
        }
        if (swipe.SwipeDetected)
        {
            if (swipe.SwipeLeft && level < newestPlayable) StepNext();
            else if (swipe.SwipeRight && level > 1) StepPrevious();
            return;
        }
        float d = swipe.SwipeDeltaHorizontal, d0 = lastSwipeDeltaHorizontal;
        if (!((d > 0 && level > 1) || (d < 0 && level < newestPlayable))) return;
        Turn(d, d0);
        lastSwipeDeltaHorizontal = d;
        if (swipe.IsDragging && fadeObject != null)
        {
            if (!fadeObject.activeSelfFlag)
            {
                if (fadeAnimation != null) fadeAnimation.enabled = false;
                fadeObject.SetActive(true);
            }
            if (fadeImage != null) fadeImage.color = new Engine.Rendering.Color(0, 0, 0, MathF.Abs(d) / maxHorSwipePixels);
        }
    }

    /// <summary>Turns the turntable from where distance <paramref name="p0"/> left it to where <paramref name="p"/> puts it.</summary>
    void Turn(float p, float p0)
    {
        float sign = p >= 0 ? 1f : -1f;
        float deg = -sign * (turnSpringCurve.Evaluate(MathF.Abs(p) / maxHorSwipePixels) - turnSpringCurve.Evaluate(MathF.Abs(p0) / maxHorSwipePixels)) * turnAngle;
        turntable?.Rotate(Vector3.UnitY, deg);
    }

    IEnumerator SpringBack(float p)
    {
        float p0 = p;
        while ((p0 >= 0) == (p >= 0))
        {
            p0 = p;
            if (p > 0) p -= turnBackSpeed * Time.deltaTime;
            else p += turnBackSpeed * Time.deltaTime;
            Turn(p, p0);
            yield return null;
        }
    }
}
