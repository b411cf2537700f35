using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.data;

namespace Hoverline.terrain;

/// <summary>
/// The race scene's terrain hub. When the scene starts it publishes the chosen level's settings for
/// every other part, prepares the terrain material and the sky, and picks the race goal; then it
/// answers height-map requests for chunks from worker threads. It also drives the preview tool.
/// </summary>
public sealed class MapGenerator : Component
{
    /// <summary>Height samples per chunk side at full detail, margins excluded.</summary>
    public const int numVertsPerLine = 37;

    /// <summary>Sample step of each detail level.</summary>
    public static readonly int[] lodIndexToIncrement = { 1, 2, 4 };

    public enum DrawMode { NoiseMap = 0, Mesh = 1, Falloff = 2 }

    // The level's settings, published when the race scene starts.
    public static TerrainData? terrainData { get => TerrainRun.Current.terrainData; set => TerrainRun.Current.terrainData = value; }
    public static NoiseData? noiseData { get => TerrainRun.Current.noiseData; set => TerrainRun.Current.noiseData = value; }
    public static TextureData? textureData { get => TerrainRun.Current.textureData; set => TerrainRun.Current.textureData = value; }
    public static MissionData? missionData { get => TerrainRun.Current.missionData; set => TerrainRun.Current.missionData = value; }
    /// <summary>The kept holder that brought the level from the menu; none when the race scene runs on its own.</summary>
    public static SelectedMap? selectedMap { get => TerrainRun.Current.selectedMap; set => TerrainRun.Current.selectedMap = value; }

    public DrawMode drawMode;
    public SeamMode seamMode = SeamMode.Edge;
    /// <summary>The level to publish when the scene starts (and for the preview).</summary>
    public LevelBuild? level;
    /// <summary>The holder the level came in, published with it; its mission's planet picks the sky.</summary>
    public SelectedMap? selected;
    public Material? terrainMaterial;
    public int editorPreviewLOD;
    public int editorMapSize = 241;
    public bool autoUpdate;
    public Vector2 racingGoal;
    public Material? skyboxDesert, skyboxForest, skyboxWinter;
    public ObjectPool? turretPool;
    /// <summary>Finishes when the layer textures exist (they are generated on a worker); null when they already do.</summary>
    public Task? layerTexturesReady;

    /// <summary>The terrain material has the level's layers and height range.</summary>
    public static bool terrainMaterialApplied { get => TerrainRun.Current.terrainMaterialApplied; set => TerrainRun.Current.terrainMaterialApplied = value; }
    /// <summary>Raised when the terrain material has been prepared.</summary>
    public static event Action? TerrainMaterialApplied
    {
        add => TerrainRun.Current.TerrainMaterialApplied += value;
        remove => TerrainRun.Current.TerrainMaterialApplied -= value;
    }

    /// <summary>The sky chosen for the level's planet (none when the scene runs without a selected level).</summary>
    public Material? skyApplied;

    /// <summary>
    /// Falloff maps by side length. Chunk maps are larger than the chunk (41 or 45 samples), so one
    /// map of 37 would leave their margins uncovered; each size is built once and shared.
    /// </summary>
    readonly ConcurrentDictionary<int, float[,]?> falloffMaps = new();

    protected override void OnCreate()
    {
        Publish();
        selectedMap = selected;
        if (selected != null)
        {
            var sky = missionData?.planet switch
            {
                MissionData.Planet.Forest => skyboxForest,
                MissionData.Planet.Desert => skyboxDesert,
                MissionData.Planet.Winter => skyboxWinter,
                _ => null,
            };
            if (sky != null)
            {
                skyApplied = sky;
                var camera = Camera.main;
                if (camera != null) camera.skyMaterial = sky;
            }
        }
        if (turretPool != null && missionData != null) turretPool.size = missionData.numEnemies;
        terrainMaterialApplied = false;
        if (terrainMaterial != null && textureData != null && noiseData != null)
        {
            // Generating the textures here would stall the first frame for a second: wait for the worker.
            if (layerTexturesReady is { IsCompleted: false }) StartRoutine(ApplyMaterialWhenTexturesExist());
            else ApplyMaterial();
        }
        if (terrainData != null) _ = FalloffMap(numVertsPerLine);
        if (missionData != null && terrainData != null)
        {
            racingGoal = RacingGoal(missionData.angleSeed, missionData.raceDst, terrainData.metersVertSpacing);
        }
    }

    IEnumerator ApplyMaterialWhenTexturesExist()
    {
        while (layerTexturesReady is { IsCompleted: false }) yield return null;
        ApplyMaterial();
    }

    void ApplyMaterial()
    {
        textureData!.ApplyToMaterial(terrainMaterial!);
        textureData.UpdateMeshHeights(terrainMaterial!, noiseData!.minHeight, noiseData.maxHeight);
        terrainMaterialApplied = true;
        TerrainRun.Current.TerrainMaterialApplied?.Invoke();
    }

    void Publish()
    {
        terrainData = level?.terrainData;
        noiseData = level?.noiseData;
        textureData = level?.textureData;
        missionData = level?.missionData;
    }

    /// <summary>The goal on the ground plane: a seeded compass angle at the race distance, cut towards zero to the vertex spacing.</summary>
    public static Vector2 RacingGoal(int angleSeed, int raceDst, int metersVertSpacing)
    {
        var rng = new Random(angleSeed);
        float a = rng.Next(0, 360) * Mathf.Deg2Rad;
        var goal = new Vector2(MathF.Cos(a), MathF.Sin(a)) * raceDst;
        return new Vector2(SnapTowardsZero(goal.X, metersVertSpacing), SnapTowardsZero(goal.Y, metersVertSpacing));
    }

    /// <summary>v minus its remainder by the spacing; the remainder keeps v's sign, so −123.7 → −120.</summary>
    public static float SnapTowardsZero(float v, int spacing) => spacing == 0 ? v : v - v % spacing;

    /// <summary>The falloff map of one side length, built on first use (any thread).</summary>
    public float[,]? FalloffMap(int size)
    {
        var curve = terrainData?.falloffCurve;
        if (curve == null) return null;
        return falloffMaps.GetOrAdd(size, s => FalloffGenerator.GenerateFalloffMap(s, curve));
    }

    /// <summary>
    /// The height map around a noise centre. With <paramref name="useSeam"/> it carries the margin the
    /// mesh builder needs for the seam mode. Runs on worker threads; returns a map without heights
    /// when <paramref name="tryTakeAbort"/> took the abort.
    /// </summary>
    public MapData GenerateMapData(Vector2 center, int _widthVerts, int _heightVerts, bool useSeam, Func<bool>? tryTakeAbort = null)
    {
        int w = _widthVerts, h = _heightVerts;
        if (useSeam)
        {
            int grow = HeightMaps.SeamBorder(seamMode);
            w += grow;
            h += grow;
        }
        var noise = noiseData!.GenerateNoiseMap(w, h, center, tryTakeAbort);
        if (noise == null) return new MapData(null!);
        if (terrainData is { useFalloff: true })
        {
            var falloff = FalloffMap(Math.Max(w, h));
            if (falloff != null)
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                        noise[x, y] = MathF.Max(0, noise[x, y] - falloff[x, y]);
        }
        return new MapData(noise);
    }

    /// <summary>The preview: one map around the origin drawn as noise, mesh or falloff.</summary>
    public void DrawMapInEditor(MapDisplay display)
    {
        Publish();
        if (terrainMaterial != null && textureData != null && noiseData != null)
            textureData.UpdateMeshHeights(terrainMaterial, noiseData.minHeight, noiseData.maxHeight);
        EndlessTerrain.maxLODIncrement = lodIndexToIncrement[editorPreviewLOD];
        var map = GenerateMapData(Vector2.Zero, editorMapSize, editorMapSize, true);
        if (map.heightMap == null) return;
        switch (drawMode)
        {
            case DrawMode.NoiseMap:
                display.DrawTexture(TextureGenerator.TextureFromHeightMap(map.heightMap));
                break;
            case DrawMode.Mesh:
                display.DrawMesh(MeshGenerator.GenerateTerrainMesh(map.heightMap, terrainData!.metersVertSpacing, editorPreviewLOD, 0, new bool[4], seamMode, false));
                break;
            case DrawMode.Falloff:
                var falloff = FalloffMap(map.heightMap.GetLength(0));
                if (falloff != null) display.DrawTexture(TextureGenerator.TextureFromHeightMap(falloff));
                break;
        }
    }
}
