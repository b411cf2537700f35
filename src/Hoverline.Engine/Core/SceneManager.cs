using System.Collections;

namespace Hoverline.Engine.Core;

/// <summary>
/// Build-indexed scenes; the game registers each index with a name and a builder. A scene is a
/// builder that creates its objects step by step; loading runs one step per frame and swaps the
/// scene in when the builder finishes.
/// </summary>
public static class SceneManager
{
    /// <summary>
    /// A scene builder: creates the scene's objects, yielding progress 0..1 between steps. Yielding the
    /// same progress again is a pause inside a step: a window draws a frame there, while a load counted
    /// by steps (headless runs) goes straight on, so its frames do not depend on where the pauses are.
    /// </summary>
    public delegate IEnumerable<float> SceneBuilder(Scene scene);

    static Dictionary<int, (string name, SceneBuilder builder)> registry => World.Current.scenes;

    /// <summary>Raised with the build index once a loaded scene of the current world is active and its components are created.</summary>
    public static event Action<int>? sceneLoaded
    {
        add => World.Current.sceneLoaded += value;
        remove => World.Current.sceneLoaded -= value;
    }

    /// <summary>Names the current world's scene for a build index and how to build it.</summary>
    public static void Register(int buildIndex, string name, SceneBuilder builder) => registry[buildIndex] = (name, builder);

    public static bool IsRegistered(int buildIndex) => registry.ContainsKey(buildIndex);

    public static Scene activeScene => World.Current.activeScene;

    /// <summary>The load in progress, if any.</summary>
    public static SceneLoad? currentLoad => World.Current.sceneLoad;

    /// <summary>Starts building a scene over the next frames; it replaces the current one when done.</summary>
    public static SceneLoad LoadSceneAsync(int buildIndex)
    {
        if (!registry.TryGetValue(buildIndex, out var entry))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "no scene is registered with this build index");
        var world = World.Current;
        if (world.sceneLoad is { isDone: false }) world.sceneLoad.Cancel();
        var scene = new Scene(buildIndex, entry.name);
        var load = new SceneLoad(scene, entry.builder(scene).GetEnumerator());
        world.sceneLoad = load;
        return load;
    }

    /// <summary>Loads a scene completely within this call (start-up and tests).</summary>
    public static Scene LoadScene(int buildIndex)
    {
        var load = LoadSceneAsync(buildIndex);
        while (!load.isDone) World.Current.AdvanceSceneLoad(long.MaxValue);
        return load.scene;
    }
}

/// <summary>A scene being built in the background.</summary>
public sealed class SceneLoad
{
    internal readonly IEnumerator<float> steps;
    internal bool cancelled;
    internal readonly List<double> stepMs = new();
    internal float lastYield = float.NaN;

    internal SceneLoad(Scene scene, IEnumerator<float> steps)
    {
        this.scene = scene;
        this.steps = steps;
    }

    public Scene scene { get; }

    /// <summary>0..1; reaches 1 when the new scene is active.</summary>
    public float progress { get; internal set; }

    public bool isDone { get; internal set; }

    /// <summary>Raised once the new scene is active.</summary>
    public event Action<SceneLoad>? completed;

    internal void Complete()
    {
        progress = 1f;
        isDone = true;
        completed?.Invoke(this);
    }

    internal void Cancel()
    {
        cancelled = true;
        isDone = true;
    }
}
