using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.data;

namespace Hoverline.terrain;

/// <summary>
/// The terrain's state for one run, held by the world: the level's settings as the race scene
/// published them, the streaming viewer and its chunks, the data requester's queue, the start pose
/// and the streaming figures. The terrain classes' static names read and write it.
/// </summary>
public sealed class TerrainRun
{
    /// <summary>The running world's terrain state (any thread: worker jobs run in their world's context).</summary>
    public static TerrainRun Current => World.Current.Get<TerrainRun>();

    // The level as the race scene publishes it, once, through the map generator.
    public TerrainData? terrainData;
    public NoiseData? noiseData;
    public TextureData? textureData;
    public MissionData? missionData;
    public bool terrainMaterialApplied;
    public Action? TerrainMaterialApplied;

    // The streaming viewer.
    public int maxLODIncrement = 4;
    public float maxViewDst;
    public Vector2 viewerPosition;
    public Vector2 viewerPositionLast;
    public MapGenerator? mapGenerator;
    public readonly Dictionary<Vector2, TerrainChunk> terrainChunkDictionary = new();

    public Vector3 startPosBikePosition;
    public Quaternion startPosBikeRotation = Quaternion.Identity;

    public ObjectPooler? pooler;

    // The shared disc-sampling generator; draws from it take the lock.
    public volatile Random? samplingRandom;
    public readonly object samplingLock = new();

    // The data requester: results wait here (locked) until the main thread hands them on.
    public ThreadedDataRequester? requester;
    public readonly List<threadInfo> dataQueue = new();
    public int queued;
    public bool ready;
    public MyAction? onReady;
    /// <summary>Requests made since the run began; the last one's number.</summary>
    public long requested;
    /// <summary>Raised on the main thread with each result's request number as it is handed over.</summary>
    public Action<long>? Delivered;
    /// <summary>
    /// When a replay is played: the requests whose results this frame hands over, in the recorded
    /// race's order (null for the requester's own pace).
    /// </summary>
    public Func<long[]?>? deliveryPlan;

    // Main-thread streaming time per frame.
    public long streamingFrame = -1;
    public double streamingFrameMs;
    public double maxStreamingFrameMs;
    public int streamingFramesOver33Ms;
}
