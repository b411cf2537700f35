using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.data;

namespace Hoverline.terrain;

/// <summary>
/// The race scene's terrain hub. The race scene publishes the chosen level's settings through it once
/// for every other part; when the scene starts it prepares the terrain material and the sky and takes
/// the race goal from the plan; then it answers height-map requests for chunks from worker threads.
/// It also drives the preview tool.
/// </summary>
public sealed class MapGenerator : Component
{
    /// <summary>Height samples per chunk side at full detail, margins excluded.</summary>
    public const int numVertsPerLine = 37;

    /// <summary>Sample step of each detail level.</summary>
    public static readonly int[] lodIndexToIncrement = { 1, 2, 4 };

    public enum DrawMode { NoiseMap = 0, Mesh = 1, Falloff = 2 }

    // The level's settings, published once when the race scene starts (see Publish).
    public static TerrainData? terrainData { get => TerrainRun.Current.terrainData; set => TerrainRun.Current.terrainData = value; }
    public static NoiseData? noiseData { get => TerrainRun.Current.noiseData; set => TerrainRun.Current.noiseData = value; }
    public static TextureData? textureData { get => TerrainRun.Current.textureData; set => TerrainRun.Current.textureData = value; }
    public static MissionData? missionData { get => TerrainRun.Current.missionData; set => TerrainRun.Current.missionData = value; }

    public DrawMode drawMode;
    public SeamMode seamMode = SeamMode.Edge;
    /// <summary>The level this generator makes ground for (and draws in the preview).</summary>
    public LevelBuild? level;
    /// <summary>The level planned in the menu; its mission's planet picks the sky. None when the race scene runs on its own.</summary>
    public LevelPlan? plan;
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
        var mission = level?.missionData;
        if (plan != null)
        {
            var sky = mission?.planet switch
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
        if (turretPool != null && mission != null) turretPool.size = mission.numEnemies;
        terrainMaterialApplied = false;
        if (terrainMaterial != null && level?.textureData != null && level.noiseData != null)
        {
            // Generating the textures here would stall the first frame for a second: wait for the worker.
            if (layerTexturesReady is { IsCompleted: false }) StartRoutine(ApplyMaterialWhenTexturesExist());
            else ApplyMaterial();
        }
        if (level != null)
        {
            _ = FalloffMap(numVertsPerLine);
            racingGoal = plan?.goal ?? LevelPlan.GoalOf(level);
        }
    }

    IEnumerator ApplyMaterialWhenTexturesExist()
    {
        while (layerTexturesReady is { IsCompleted: false }) yield return null;
        ApplyMaterial();
    }

    void ApplyMaterial()
    {
        var textures = level!.textureData!;
        textures.ApplyToMaterial(terrainMaterial!);
        textures.UpdateMeshHeights(terrainMaterial!, level.noiseData!.minHeight, level.noiseData.maxHeight);
        terrainMaterialApplied = true;
        TerrainRun.Current.TerrainMaterialApplied?.Invoke();
    }

    /// <summary>Makes a level's settings the ones every part of the run reads (none clears them).</summary>
    public static void Publish(LevelBuild? level)
    {
        terrainData = level?.terrainData;
        noiseData = level?.noiseData;
        textureData = level?.textureData;
        missionData = level?.missionData;
    }

    /// <summary>The falloff map of one side length, built on first use (any thread).</summary>
    public float[,]? FalloffMap(int size)
    {
        var curve = level?.terrainData.falloffCurve;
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
        var noise = level!.noiseData!.GenerateNoiseMap(w, h, center, tryTakeAbort);
        if (noise == null) return new MapData(null!);
        if (level.terrainData.useFalloff)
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
        Publish(level);
        if (terrainMaterial != null && level?.textureData != null && level.noiseData != null)
            level.textureData.UpdateMeshHeights(terrainMaterial, level.noiseData.minHeight, level.noiseData.maxHeight);
        EndlessTerrain.maxLODIncrement = lodIndexToIncrement[editorPreviewLOD];
        var map = GenerateMapData(Vector2.Zero, editorMapSize, editorMapSize, true);
        if (map.heightMap == null) return;
        switch (drawMode)
        {
            case DrawMode.NoiseMap:
                display.DrawTexture(TextureGenerator.TextureFromHeightMap(map.heightMap));
                break;
            case DrawMode.Mesh:
                display.DrawMesh(MeshGenerator.GenerateTerrainMesh(map.heightMap, level!.terrainData.metersVertSpacing, editorPreviewLOD, 0, new bool[4], seamMode, false));
                break;
            case DrawMode.Falloff:
                var falloff = FalloffMap(map.heightMap.GetLength(0));
                if (falloff != null) display.DrawTexture(TextureGenerator.TextureFromHeightMap(falloff));
                break;
        }
    }
}
