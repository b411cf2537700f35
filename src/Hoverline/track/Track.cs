using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.UI;
using Hoverline.enemies;
using Hoverline.data;
using Hoverline.game;
using Hoverline.route;
using Hoverline.terrain;
using Hoverline.work;

namespace Hoverline.track;

/// <summary>
/// Lays the course along the race path when the race starts (markers, sidelines, start box, finish,
/// and the scenery, enemies and pickups from the pools), then follows the rider along it: splits,
/// covered distance, repair price and the race display. Sits on the rider.
/// </summary>
public sealed class Track : Component
{
    /// <summary>Full width of the course in metres.</summary>
    public static int curveWidth { get => TrackRun.Current.curveWidth; set => TrackRun.Current.curveWidth = value; }
    /// <summary>Current price of a repair in diamonds.</summary>
    public static int repairDiamonds { get => GameRun.Current.repairDiamonds; set => GameRun.Current.repairDiamonds = value; }
    /// <summary>Split points: 1, 2, 3 at the quarters, 4 at the finish.</summary>
    public static event SectionAction? OnSection
    {
        add => GameRun.Current.OnSection += value;
        remove => GameRun.Current.OnSection -= value;
    }
    public static event FinishedAction? OnFinished
    {
        add => GameRun.Current.OnFinished += value;
        remove => GameRun.Current.OnFinished -= value;
    }

    const float spacing = PathPlacer.spacing;
    /// <summary>Rocks lie on this layer; turrets keep 200 m away from them.</summary>
    public const int rockLayer = 15;
    /// <summary>Rocks are tested against everything but the ground: a chunk's collider exists or not depending on streaming.</summary>
    const int rockOverlapMask = ~(1 << TerrainChunk.terrainLayer);

    public float halfCurveWidth;
    /// <summary>The level planned in the menu: the course runs along its path over its grid's heights towards its goal.</summary>
    public LevelPlan? plan;
    public PathClass? curvePath;
    /// <summary>The ground the course is laid on before the streamed chunks exist.</summary>
    public GridHeights? heights;
    /// <summary>Parent of the markers and sidelines.</summary>
    public SceneObject? rockFolder;
    public Template? trackMarker;
    /// <summary>[0] left-side object, [1] right-side object.</summary>
    public Template?[] sidelines = new Template?[2];
    public Template? pillar;
    public Material? checkerboxMat;
    public EndlessTerrain? endlessTerrain;
    public SceneObject? objectPoolDrones, objectPoolTurrets, objectPoolDiamonds;
    /// <summary>
    /// Layer mask with just the rock bit set, for the turret's distance test; the physics query
    /// takes a mask, not the layer number.
    /// </summary>
    public int lmRock;
    public Vector3 v3HalfExtentsRocks = new(2, 2, 2);
    public Random randomNumberObjects = new(0);
    public Random randomNumberDiamonds = new(0);
    public float probabilityObstacle, probabilityEnemy, probabilityPickup, probabilityVillages;
    /// <summary>
    /// Indices into P at which FollowStep reports splits 1, 2 and 3.
    /// </summary>
    public int quarterIndex, halfIndex, threeQuartersIndex;
    public float dstCurveEvenlySpacedPoints;
    /// <summary>
    /// Set at the end of the first full placement pass. Later passes then leave trees, grass,
    /// villages and rocks where they are and deal out enemies and diamonds alone.
    /// </summary>
    public bool isFirstPlacementComplete;
    /// <summary>
    /// Frame of the current strip, set by PrePlaceObjects for each point of the first pass and read
    /// by Scatter and PlaceVillage, which therefore must not be called before it is set.
    /// </summary>
    Vector3 dirToNextPlacement, orthoDirPlacement, bottomLeft;
    float regionWidth;
    SceneObject? go;
    /// <summary>The race goal on the ground, as the map generator has it for the level.</summary>
    public Vector3 targetPosition;

    // Following the rider.
    public int thisPositionIndex;
    public float coveredDistance, coveredDistanceLast;
    public float turnDistance = 30f;
    /// <summary>Half width, metres, of the lane along the centre line that trees, houses and rocks are moved out of.</summary>
    public float laneHalfWidth;
    /// <summary>Metres a house's middle keeps beyond the lane, for its own half size.</summary>
    public float houseLaneMargin;
    public Slider? sliderDistanceCovered;
    public Image? imageSliderDistanceFill;
    /// <summary>[0] on time, [1] behind time.</summary>
    public Color[] colorsSliderDistance = { Color.green, Color.red };
    public RectTransform? rectTimeLimitIndicator;
    public Vector3 timeRectPos = new(-2.6f, 0, 0);
    public float timeCompletionRatio;
    public float indicatorTimeLimit;
    public Text? textDiamonds;
    public Text? textRepairButton;
    bool onTime;
    public bool raceFinishedDetected;

    /// <summary>Seeds the diamond draws instead of the clock (tools and tests); the game leaves it unset.</summary>
    public int? diamondSeed;
    /// <summary>The seed the draws took, the clock's when none was given (a replay keeps it).</summary>
    public int usedDiamondSeed;
    /// <summary>Elapsed race time in seconds; without a race timer (the course tool, tests) the track counts from its course build.</summary>
    public Func<float>? raceClock;
    /// <summary>
    /// Fallback clock, advanced by FollowStep in game time. It stands still whenever the following
    /// does not run, and ResetEnemies sets it back to zero.
    /// </summary>
    float ownClock;

    /// <summary>What the last build laid out.</summary>
    public readonly CoursePlacement placement = new();
    /// <summary>The course and its first placement exist.</summary>
    public bool isCourseBuilt;

    Routine? following;
    readonly Collider[] overlapBuffer = new Collider[1];
#pragma warning disable IDE1006 // the course's points, named as in its formulas
    Vector3[] P = Array.Empty<Vector3>();
#pragma warning restore IDE1006

    protected override void OnCreate()
    {
        var mission = MapGenerator.missionData;
        curveWidth = mission?.curveWidth ?? 0;
        ownClock = 0;
        lmRock = 1 << rockLayer;
        timeRectPos = new Vector3(-2.6f, 0, 0);
        timeCompletionRatio = 0;
    }

    protected override void OnStart()
    {
        curvePath = plan?.path;
        heights = plan?.heights;
        DiamondPickup.OnDiamondPickup += Pickup;
        Pickup();
        if (MapGenerator.terrainData != null) DiscSampling.SetDiscSamplingSeed(MapGenerator.terrainData.samplingSeed);
        OnPathFound();
    }

    /// <summary>
    /// The pickup event belongs to the class, so without this it would keep a destroyed Track
    /// reachable and go on calling it.
    /// </summary>
    protected override void OnDestroy() => DiamondPickup.OnDiamondPickup -= Pickup;

    /// <summary>Builds the course along the path and places its content.</summary>
    public void OnPathFound()
    {
        var mission = MapGenerator.missionData;
        if (curvePath == null || mission == null || heights == null || rockFolder == null) return;
        long t0 = Stopwatch.GetTimestamp();
        SetTimeLimitReference(mission);
        halfCurveWidth = curveWidth * 0.5f;
        curvePath.AutosetAllAnchorControlPoint();
        P = curvePath.evenlySpacedPoints;
        int N = P.Length;
        dstCurveEvenlySpacedPoints = spacing * (N - 1);
        randomNumberObjects = new Random(mission.angleSeed);
        usedDiamondSeed = diamondSeed ?? Environment.TickCount;
        randomNumberDiamonds = new Random(usedDiamondSeed);
        probabilityObstacle = mission.numObstacles / (float)N;
        probabilityVillages = mission.numVillages / N;
        probabilityEnemy = mission.numEnemies / (float)N;
        probabilityPickup = mission.numPickups / (float)N;
        RestartFollowing();
        quarterIndex = N / 4;
        halfIndex = 2 * quarterIndex;
        threeQuartersIndex = 3 * quarterIndex;
        placement.spacedPoints = N;
        ResetEnemies();

        // Where jobs run by the clock the course is laid over frames, a few milliseconds each, so the
        // loading screen keeps drawing; a run that repeats frame by frame lays it at once. The objects
        // and their order are the same either way.
        layStart = t0;
        layNext = 0;
        if (WorkExecutor.current.isTimed) laying = StartRoutine(LayCourse());
        else FinishLaying();
    }

    int layNext = -1;
    long layStart;
    Routine? laying;

    IEnumerator LayCourse()
    {
        long budget = Stopwatch.Frequency * courseStepMs / 1000;
        while ((layNext = LaySection(layNext, P.Length - 1, budget)) < P.Length - 1) yield return null;
        laying = null;
        FinishLaying();
    }

    // A track switched off halfway (its routines stop) lays the rest at once.
    protected override void OnDisable()
    {
        if (laying == null) return;
        StopRoutine(laying);
        laying = null;
        FinishLaying();
    }

    void FinishLaying()
    {
        if (layNext < 0) return;
        LaySection(layNext, P.Length - 1, long.MaxValue);
        layNext = -1;
        CourseLaid(layStart);
    }

    /// <summary>Each frame spends at most this many milliseconds laying the course where it is laid over frames.</summary>
    const int courseStepMs = 5;

    void CourseLaid(long t0)
    {
        placement.ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        Log.Info(FormattableString.Invariant($"Course laid along {P.Length} points in {placement.ms:F0} ms"));
        isCourseBuilt = true;
    }

    /// <summary>Lays the markers and sidelines from point <paramref name="from"/> on, until <paramref name="end"/> or the time is up; the next point to lay.</summary>
    int LaySection(int from, int end, long budgetTicks)
    {
        int N = P.Length;
        var up = Vector3.UnitY;
        var folder = rockFolder!.transform;
        var ground = heights!;
        long start = Stopwatch.GetTimestamp();
        for (int i = from; i < end; i++)
        {
            if (Stopwatch.GetTimestamp() - start >= budgetTicks) return i;
            if (trackMarker != null)
            {
                var marker = trackMarker.Instantiate(null, null, folder);
                marker.transform.position = P[i];
                placement.markers++;
            }
            var dir = P[i + 1] - P[i];
            dir.Y = 0;
            dir = Vec.Normalized(dir);
            var ortho = Vec.Normalized(Vector3.Cross(up, dir));
            var L = P[i] - ortho * halfCurveWidth;
            var R = P[i] + ortho * halfCurveWidth;
            L.Y = ground.Closest(L) + 20;
            R.Y = ground.Closest(R) + 20;
            PlaceSideline(sidelines[0], L, P[i], new Vector3(90, 0, 0));
            PlaceSideline(sidelines[1], R, P[i], new Vector3(-90, 180, 0));
            if (i == 0) BuildStartBox(L, R, dir);
            if (i == N - 4) BuildFinish(i, L, R, ortho);
        }
        return end;
    }

    void PlaceSideline(Template? template, Vector3 at, Vector3 faceTo, Vector3 turn)
    {
        if (template == null || rockFolder == null) return;
        // Made under the folder at its world position: the same as moving it there afterwards, without the move.
        var s = template.Instantiate(at, Quaternion.Identity, rockFolder.transform);
        // The rotation is applied on top of the facing, so these two calls cannot be swapped:
        // LookAt would overwrite the turn.
        s.transform.LookAt(faceTo);
        s.transform.Rotate(turn);
        placement.sidelines++;
    }

    void SetTimeLimitReference(MissionData mission)
    {
        float b = SaveLoadManager.progress?.GetBestTime(mission.planet, 4, mission.biomeLevel) ?? 0f;
        // The time to beat is the best finish time when one is saved and it is quicker than the
        // mission's limit. With a limit of 120, a best of 95 gives 95, while 0 (none saved) or 130
        // gives 120.
        indicatorTimeLimit = b > 0 && b < mission.timeToWin ? b : mission.timeToWin;
    }

    void BuildStartBox(Vector3 L, Vector3 R, Vector3 dir)
    {
        float cw = curveWidth;
        float m = MathF.Max(10, cw * 0.15f);
        // Top and bottom are offsets from the edge points and together always span 0.3 of the
        // width. A width of 100 gives 15 up and 15 down; a width of 40 hits the minimum of 10 down
        // and leaves 2 up.
        float top = cw * 0.3f - m;
        var up = Vector3.UnitY;
        var mesh = new Mesh { name = "StartBox" };
        // Corners are world positions, so the object has to stay at the origin with no rotation or
        // scale. 0 to 3 are the upper ring, running left front, left back, right back, right
        // front; 4 to 7 are the same corners at the bottom.
        mesh.vertices = new[]
        {
            L + up * top, L + up * top - dir * cw, R + up * top - dir * cw, R + up * top,
            L - up * m, L - up * m - dir * cw, R - up * m - dir * cw, R - up * m,
        };
        mesh.uv = new[]
        {
            new Vector2(1, 1), new Vector2(0.66f, 1), new Vector2(0.33f, 1), new Vector2(0, 1),
            new Vector2(1, 0), new Vector2(0.66f, 0), new Vector2(0.33f, 0), new Vector2(0, 0),
        };
        // Two triangles each for the left, back and right walls. There is no front, floor or lid,
        // so the box is open towards the course.
        mesh.triangles = new[] { 1, 0, 4, 1, 4, 5, 2, 1, 5, 2, 5, 6, 2, 6, 7, 2, 7, 3 };
        mesh.RecalculateNormals();
        var box = new SceneObject("StartBox");
        box.AddComponent<MeshFilter>(f => f.sharedMesh = mesh);
        var mat = CheckerCopy(new Vector2((3 * curveWidth) / 100, MathF.Max(1, (cw * 0.3f + m) / 100)));
        box.AddComponent<MeshRenderer>(r => r.sharedMaterial = mat);
    }

    void BuildFinish(int i, Vector3 L, Vector3 R, Vector3 ortho)
    {
        float cw = curveWidth;
        float m = MathF.Max(10, cw * 0.3f);
        // The banner spans from m to top above the edge points, a tenth of the course width high:
        // for a width of 100 it runs from 30 to 40.
        float top = cw * 0.1f + m;
        var up = Vector3.UnitY;
        var mesh = new Mesh { name = "FinishLine" };
        // The four corners appear twice, once per side. With shared corners RecalculateNormals
        // would average two opposite normals and spoil the lighting.
        mesh.vertices = new[]
        {
            L + up * top, R + up * top, R + up * m, L + up * m,
            L + up * top, R + up * top, R + up * m, L + up * m,
        };
        mesh.uv = new[]
        {
            new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1),
            new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1),
        };
        // The second pair of triangles runs the other way round over corners 4 to 7, so the banner
        // shows from behind as well.
        mesh.triangles = new[] { 0, 1, 2, 0, 2, 3, 6, 5, 4, 7, 6, 4 };
        mesh.RecalculateNormals();
        var finish = new SceneObject("FinishLine");
        finish.AddComponent<MeshFilter>(f => f.sharedMesh = mesh);
        var mat = CheckerCopy(new Vector2(curveWidth / 100, MathF.Max(1, cw * 0.1f / 100)));
        finish.AddComponent<MeshRenderer>(r => r.sharedMaterial = mat);
        if (pillar != null)
        {
            // Moved out by half of the 5 used as the pillar's width scale, so that a model one
            // unit wide meets the banner's edge instead of standing in the course.
            var left = pillar.Instantiate(L - ortho * 2.5f, Quaternion.Identity, null);
            left.transform.localScale = new Vector3(5, top, 5);
            var right = pillar.Instantiate(R + ortho * 2.5f, Quaternion.Identity, null);
            right.transform.localScale = new Vector3(5, top, 5);
        }
        var trigger = new SceneObject("FinishBoxCollider") { tag = "FinishTrigger" };
        trigger.transform.position = P[i + 2];
        // Aims back across three spacings to line the box up with the course, so its depth of 50
        // lies along the ride and its width, 50 more than the course on each side, lies across it.
        // The index check covers a four-point path, where i is 0.
        trigger.transform.LookAt(P[i - 1 < 0 ? 0 : i - 1]);
        trigger.transform.localScale = new Vector3(cw + 100, 2 * m, 50);
        // Parented with its world position kept, after position, facing and scale were set in
        // world terms.
        trigger.transform.SetParent(finish.transform, true);
        trigger.AddComponent<BoxCollider>(c => c.isTrigger = true);
        placement.finishIndex = i;
    }

    Material CheckerCopy(Vector2 tiling)
    {
        // Each mesh gets a copy because the tiling is stored in the material; setting it on the
        // shared one would change every other user.
        var mat = checkerboxMat != null ? new Material(checkerboxMat) : new Material(Shader.Find("lit"));
        mat.mainTextureScale = tiling;
        return mat;
    }

    /// <summary>Places enemies and diamonds anew and restarts the following; the first call also places the scenery.</summary>
    public void ResetEnemies()
    {
        var mission = MapGenerator.missionData;
        timeRectPos.X = -2.6f;
        // Whatever the rider's progress: a restart before the first spaced point would otherwise lay a
        // second set of enemies and diamonds over the first.
        foreach (var parent in new[] { objectPoolDrones, objectPoolTurrets, objectPoolDiamonds })
        {
            if (parent == null) continue;
            for (int k = 0; k < parent.transform.childCount; k++) parent.transform.GetChild(k).gameObject.SetActive(false);
        }
        thisPositionIndex = 0;
        coveredDistance = coveredDistanceLast = 0;
        ownClock = 0;
        if (MapGenerator.terrainData != null) DiscSampling.SetDiscSamplingSeed(MapGenerator.terrainData.samplingSeed);
        if (mission != null) randomNumberObjects = new Random(mission.angleSeed);
        PrePlaceObjects();
        RestartFollowing();
    }

    /// <summary>One pass over the spaced points: scenery the first time, then rocks, enemies and diamonds.</summary>
    public void PrePlaceObjects()
    {
        var mission = MapGenerator.missionData;
        var terrain = MapGenerator.terrainData;
        var pooler = ObjectPooler.GetInstance();
        if (mission == null || terrain == null || pooler == null || heights == null) return;
        var O = randomNumberObjects;
        var D = randomNumberDiamonds;
        var curve = endlessTerrain?.uniformToTreeRadiusIlerp ?? Curve.Linear(0, 0, 1, 1);
        int N = P.Length;
        int lastVillage = 0, rockIndex = 0, diamondCount = 0;
        placement.ClearEnemiesAndDiamonds();
        var up = Vector3.UnitY;

        for (int i = (int)MathF.Ceiling(1000 / spacing); i <= N - 2; i++)
        {
            int pd = D.Next(0, 1001);
            int ed = O.Next(0, 1001);
            bool enemy = ed / 1000f <= probabilityEnemy;
            int type = enemy ? O.Next(0, 2) : 0;
            int od = O.Next(0, 1001);
            bool obstacle = od / 1000f <= probabilityObstacle;
            int vd = O.Next(0, 1001);
            bool village = vd / 1000f <= probabilityVillages && i >= lastVillage + 1500 / (int)spacing;

            if (!isFirstPlacementComplete)
            {
                dirToNextPlacement = Vec.Normalized(P[i] - P[i - 1]);
                orthoDirPlacement = Vec.Normalized(Vector3.Cross(up, dirToNextPlacement));
                regionWidth = curveWidth * 1.8f;
                var region = new Vector2(regionWidth, spacing);
                bottomLeft = P[i - 1] - orthoDirPlacement * regionWidth / 2;
                placement.trees += Scatter(pooler.GetPool(ObjectPooler.TREE), terrain.treeMinRadius, terrain.treeMaxRadius, curve, region, i, laneHalfWidth, regionWidth / 2 - laneHalfWidth);
                placement.grass += Scatter(pooler.GetPool(ObjectPooler.GRASS), terrain.treeMinRadius, terrain.treeMaxRadius, curve, region, i, 0, 0);
                if (village)
                {
                    PlaceVillage(i, mission, curve, pooler.GetPool(ObjectPooler.HOUSE));
                    lastVillage = i;
                }
            }

            bool pickup = pd / 1000f <= probabilityPickup;
            if (pickup) placement.pickupDraws.Add(i);
            if (obstacle) placement.obstacleDraws.Add(i);
            if (!(pickup || obstacle || enemy)) continue;
            var G = pickup ? D : O;
            float angle = G.Next(0, 360) * Mathf.Deg2Rad;
            int radius = G.Next(0, (int)MathF.Ceiling(curveWidth * 0.6f));
            var pos = P[i] + new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * radius;
            Log.Info("v3 place pos w/o height " + Fmt(pos));
            pos.Y = heights.Exact(pos);

            go = null;
            string kind;
            if (obstacle)
            {
                if (isFirstPlacementComplete) continue;
                var rock = pooler.GetPool(ObjectPooler.ROCK).GetObject();
                if (rock == null) continue;
                Log.Info("Randomizing Rock in track with index " + rockIndex);
                var rr = rock.GetComponent<RandomRock>();
                int scale = 1;
                if (rr != null)
                {
                    rr.RandomizeRock(rockIndex);
                    scale = rr.scale;
                }
                pos = LaneClear(pos, i, laneHalfWidth + v3HalfExtentsRocks.X * scale, 0);
                if (Physics.OverlapBoxNonAlloc(pos, v3HalfExtentsRocks * scale, overlapBuffer, Quaternion.Identity, rockOverlapMask, QueryTriggerInteraction.Ignore) > 0)
                {
                    Log.Info("Skipping rock " + i);
                    placement.rocksSkipped++;
                    continue;
                }
                rockIndex = i;
                go = rock;
                kind = "rock";
            }
            else if (enemy)
            {
                bool turret = type == 1 && !Physics.CheckSphere(pos, 200, lmRock, QueryTriggerInteraction.Ignore);
                go = pooler.GetPool(turret ? ObjectPooler.TURRET : ObjectPooler.DRONE).GetObject();
                kind = turret ? "turret" : "drone";
            }
            else
            {
                Log.Info("Diamond with index " + diamondCount);
                go = pooler.GetPool(ObjectPooler.DIAMOND).GetObject();
                diamondCount++;
                kind = "diamond";
            }
            if (go == null) continue;

            go.transform.position = pos;
            Log.Info("go with name " + go.name + " placed to " + Fmt(pos));
            if (go.CompareTag("Target")) go.transform.LookAt(P[i] - Vec.Normalized(P[i + 1] - P[i]) * 300);
            go.SetActive(true);
            switch (kind)
            {
                case "rock": placement.rocks.Add(i); break;
                case "diamond": placement.diamonds.Add(i); break;
                default: placement.enemies.Add((i, kind)); break;
            }
        }
        isFirstPlacementComplete = true;
        // The run line shows which course was raced, so two runs can tell their courses apart.
        RunStats.Set("courseEnemies", placement.enemies.Count);
        RunStats.Set("courseDiamonds", placement.diamonds.ToArray());
    }

    /// <summary>Scatters one pool's objects over the current region; returns how many were placed.</summary>
    int Scatter(ObjectPool pool, float minRadius, float maxRadius, Curve curve, Vector2 region, int i, float clear, float spread)
    {
        var samples = DiscSampling.GeneratePoints(minRadius, maxRadius, curve, region, region / 2, 30);
        if (samples == null) return 0;
        int placed = 0;
        foreach (var s in samples)
        {
            var obj = pool.GetObject();
            if (obj == null) continue;
            var q = LaneClear(bottomLeft + orthoDirPlacement * s.X + dirToNextPlacement * s.Y, i, clear, spread);
            obj.transform.position = q;
            obj.SetActive(true);
            placed++;
        }
        return placed;
    }

    void PlaceVillage(int i, MissionData mission, Curve curve, ObjectPool pool)
    {
        Log.Info("should place village at index " + i);
        var region = new Vector2(curveWidth * 1.5f, mission.sizeVillages);
        var corner = P[i - 1] - orthoDirPlacement * region.X / 2;
        var samples = DiscSampling.GeneratePoints(50, 100, curve, region, region / 2, 30);
        placement.villages.Add(i);
        float houseClear = laneHalfWidth + houseLaneMargin;
        if (samples == null) return;
        float minY = float.PositiveInfinity, maxY = float.NegativeInfinity;
        for (int k = 0; k < samples.Length; k++)
        {
            var s = samples[k];
            var house = pool.GetObject();
            if (house == null) continue;
            house.GetComponent<RandomHouse>()?.RandomizeHouse(k);
            var q = corner + orthoDirPlacement * s.X + dirToNextPlacement * s.Y;
            // A village runs straight on for its length while the course may bend away under it.
            q = CourseLane.Clear(q, P, i, i + (int)MathF.Ceiling(region.Y / spacing), houseClear, region.X / 2 - houseClear);
            q.Y = heights!.Exact(q);
            Log.Info("placing house at " + Fmt(q));
            minY = MathF.Min(minY, q.Y);
            maxY = MathF.Max(maxY, q.Y);
            if (maxY - minY > 300)
            {
                Log.Info("too stepp for village");
                return;
            }
            house.transform.position = q;
            house.SetActive(true);
            placement.houses++;
        }
    }

    /// <summary>A solid's spot moved out of the lane along the centre line, on the ground there.</summary>
    Vector3 LaneClear(Vector3 q, int i, float clear, float spread)
    {
        q = CourseLane.Clear(q, P, i, clear, spread);
        q.Y = heights!.Exact(q);
        return q;
    }

    static string Fmt(Vector3 v) => FormattableString.Invariant($"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");

    // ---- Following the rider ----

    void RestartFollowing()
    {
        // The old routine is stopped first so that a single one runs; two would advance ownClock
        // and the point index twice per frame.
        StopRoutine(following);
        following = StartRoutine(Following());
    }

    /// <summary>Resumes the following where it was (after a repair).</summary>
    public void ContinuePath() => RestartFollowing();

    public bool IsOnTime() => onTime;

    /// <summary>Shows the saved diamond count.</summary>
    public void Pickup()
    {
        if (textDiamonds != null) textDiamonds.text = (SaveLoadManager.progress?.currentDiamonds ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    IEnumerator Following()
    {
        while (true)
        {
            if (!FollowStep()) yield break;
            yield return null;
        }
    }

    /// <summary>One frame of following; false once the rider has reached the last point.</summary>
    public bool FollowStep()
    {
        int N = P.Length;
        if (N < 2 || thisPositionIndex >= N - 1) return false;
        ownClock += Time.deltaTime;
        int idx = thisPositionIndex;
        var A = new Vector2(P[idx].X, P[idx].Z);
        var B = new Vector2(P[idx + 1].X, P[idx + 1].Z);
        var pos = transform.position;
        var Q = new Vector2(pos.X, pos.Z);
        float t = Vector2.Dot(Q - A, Vec.Normalized(B - A));
        if (t > spacing - turnDistance)
        {
            idx++;
            t = -turnDistance;
            thisPositionIndex = idx;
            var onSection = GameRun.Current.OnSection;
            if (idx == threeQuartersIndex) onSection?.Invoke(3);
            else if (idx == halfIndex) onSection?.Invoke(2);
            else if (idx == quarterIndex) onSection?.Invoke(1);
        }
        coveredDistance = coveredDistanceLast = MathF.Max(coveredDistanceLast, t + spacing * Math.Max(0, idx));
        float r = dstCurveEvenlySpacedPoints > 0 ? coveredDistance / dstCurveEvenlySpacedPoints : 0;
        if (sliderDistanceCovered != null) sliderDistanceCovered.SetValueWithoutNotify(r);
        int raceDst = MapGenerator.missionData?.raceDst ?? 0;
        repairDiamonds = RepairPrice(r, raceDst);
        if (textRepairButton != null) textRepairButton.text = "Repair bike for " + DiamondText.Count(repairDiamonds);
        float elapsed = raceClock?.Invoke() ?? ownClock;
        timeCompletionRatio = TimeRatio(elapsed, indicatorTimeLimit);
        timeRectPos.X = IndicatorX(timeCompletionRatio);
        if (rectTimeLimitIndicator != null) rectTimeLimitIndicator.anchoredPosition = new Vector2(timeRectPos.X, 0);
        onTime = r > timeCompletionRatio;
        if (imageSliderDistanceFill != null && colorsSliderDistance.Length >= 2)
            imageSliderDistanceFill.color = colorsSliderDistance[onTime ? 0 : 1];
        return true;
    }

    /// <summary>max(1, ceil(r × ((raceDst div 1000) / 5))).</summary>
    public static int RepairPrice(float r, int raceDst) => Math.Max(1, (int)MathF.Ceiling(r * ((raceDst / 1000) / 5f)));

    /// <summary>
    /// Capped at 1 so that the marker stops at the bar's end when time runs over. A limit of zero
    /// or less counts as fully used up instead of dividing by it.
    /// </summary>
    public static float TimeRatio(float elapsed, float limit) => limit > 0 ? MathF.Min(1, elapsed / limit) : 1;

    /// <summary>The marker's x along the bar: 200 units of travel from −2.6.</summary>
    public static float IndicatorX(float ratio) => ratio * 200 - 2.6f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (raceFinishedDetected || !other.gameObject.CompareTag("FinishTrigger")) return;
        raceFinishedDetected = true;
        GameRun.Current.OnSection?.Invoke(4);
        GameRun.Current.OnFinished?.Invoke();
    }
}
