using Hoverline.Engine.Services;
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Hoverline.Engine.Core;

/// <summary>
/// The running game: scenes, objects, component steps, routines, physics and the clock.
/// One world is current at a time; every engine object belongs to it and to the main thread.
/// Per-run engine state lives here, behind the static front doors (<see cref="Time"/>,
/// <see cref="Screen"/>, <see cref="Input.Input"/>, the widget system, the renderer lists, the mixer),
/// so a new world starts from a clean slate.
/// </summary>
/// <remarks>
/// Frame order in <see cref="Tick"/>: clock; the due jobs of <see cref="jobs"/>; pending starts; physics steps (component physics step,
/// then the simulation and its contact reports); frame steps; routines; late frame steps; one step
/// of a background scene load; end-of-frame destruction.
/// </remarks>
public sealed class World
{
    // The game steps one world on its main thread, but tests run worlds side by side and xunit may
    // resume a test's code on another pool thread: an async-local current world follows each
    // test's own flow where a thread-static one would leak between tests sharing a thread.
    static readonly AsyncLocal<World?> current = new();

    internal readonly List<Routine> routines = new();
    readonly List<Component> active = new();
    Component[] stepBuffer = new Component[256];
    readonly List<Component> pendingStart = new();
    readonly List<SceneObject> destroyObjects = new();
    readonly List<Component> destroyComponents = new();
    readonly List<Component> deferred = new();
    int deferDepth;
    readonly Scene persistent = new(-1, "KeepAcrossScenes") { isLoaded = true };
    double physicsAccumulator;

    World()
    {
        activeScene = new Scene(-2, "Untitled") { isLoaded = true };
        sceneForNewObjects = activeScene;
        physics = new Physics.PhysicsWorld(this);
    }

    /// <summary>The world components run in.</summary>
    public static World Current => current.Value ?? throw new InvalidOperationException("no world: call World.Create() first");

    public static bool HasCurrent => current.Value != null;

    /// <summary>Starts a fresh world and makes it current; the old current one is dropped.</summary>
    public static World Create()
    {
        current.Value?.Shutdown();
        var w = new World();
        current.Value = w;
        return w;
    }

    /// <summary>Makes this world the one the static front doors show (a host about to step it).</summary>
    public void MakeCurrent()
    {
        if (isShutDown) throw new InvalidOperationException("this world has been shut down");
        current.Value = this;
    }

    // ---- Per-run engine state behind the static front doors ----

    internal readonly Clock clock = new();

    (double time, double backlog)? nextFrameClock;

    /// <summary>Scaled seconds not yet taken by a physics step; they decide which frames step.</summary>
    public double physicsBacklog => physicsAccumulator;

    /// <summary>
    /// The scaled game time the next frame runs at and the physics backlog it starts from: a replay
    /// picks the clock up where the recording had it, since clocks read in floats round alike only
    /// from the same absolute time, and the frames that step physics follow from the backlog.
    /// Waits under way keep the seconds they have left.
    /// </summary>
    public void SetNextFrameClock(double time, double backlog)
    {
        if (!double.IsFinite(time) || time < 0) throw new ArgumentOutOfRangeException(nameof(time), time, "game time must be finite and 0 or more");
        if (!double.IsFinite(backlog) || backlog < 0) throw new ArgumentOutOfRangeException(nameof(backlog), backlog, "the physics backlog must be finite and 0 or more");
        nextFrameClock = (time, backlog);
    }
    internal readonly Input.InputState input = new();
    internal int screenWidth = 1280, screenHeight = 720;
    internal float screenDpi = 96f;
    internal string graphicsDeviceName = "";
    internal DisplayMode displayMode = DisplayMode.defaults;
    internal bool displayModeChanged;
    internal (string path, Action<bool, WriteFailure?>? done)? screenshotRequest;
    internal Rendering.RenderState render = new();
    internal readonly UI.WidgetSystem widgets = new();
    internal readonly Audio.AudioState audio = new();
    internal readonly List<Rendering.Renderer> renderers = new();
    internal readonly List<Rendering.Camera> cameras = new();
    internal readonly List<Rendering.Light> lights = new();
    internal readonly List<Rendering.CameraRig.VirtualCamera> virtualCameras = new();
    internal int virtualCameraSerial;
    internal readonly ConcurrentDictionary<string, object> stats = new();
    internal readonly List<KeyValuePair<string, Func<object>>> trailingStats = new();
    internal Random random = new();
    internal readonly Dictionary<int, (string name, SceneManager.SceneBuilder builder)> scenes = new();
    internal Action<int>? sceneLoaded;
    bool isShutDown;

    public Scene activeScene { get; internal set; }
    internal Scene sceneForNewObjects;
    internal SceneLoad? sceneLoad;

    public Physics.PhysicsWorld physics { get; }

    /// <summary>The host's job executor, given a turn at the start of every frame; none by default.</summary>
    public IJobPump? jobs { get; set; }

    // ---- Per-run state of the layers above the engine, one object of each type ----

    // Slots by a per-type index: the front doors read them on every access, from worker jobs too,
    // so a read is an array load. Only additions take the lock; readers see the array before or after.
    object?[] services = Array.Empty<object>();
    readonly object servicesLock = new();

    static class Slot<T>
    {
        internal static readonly int index = Interlocked.Increment(ref slotCount) - 1;
    }

    static int slotCount;

    /// <summary>
    /// This world's <typeparamref name="T"/>, made on first ask: per-run state of the game (its progress,
    /// level, race clock, streaming) lives here, so a new world starts it afresh. Any thread.
    /// </summary>
    public T Get<T>() where T : class, new()
    {
        int i = Slot<T>.index;
        var s = Volatile.Read(ref services);
        if (i < s.Length && s[i] is T found) return found;
        lock (servicesLock)
        {
            s = services;
            if (i < s.Length && s[i] is T raced) return raced;
            var made = new T();
            Store(i, made);
            return made;
        }
    }

    /// <summary>This world's <typeparamref name="T"/> if one was set or asked for, otherwise null. Any thread.</summary>
    public T? Find<T>() where T : class
    {
        int i = Slot<T>.index;
        var s = Volatile.Read(ref services);
        return i < s.Length ? s[i] as T : null;
    }

    /// <summary>Puts <paramref name="value"/> in this world's slot for <typeparamref name="T"/> (null empties it).</summary>
    public void Set<T>(T? value) where T : class
    {
        lock (servicesLock) Store(Slot<T>.index, value);
    }

    void Store(int i, object? value)
    {
        // Copy on write: a reader on another thread keeps a whole array, never a half-grown one.
        var grown = new object?[Math.Max(services.Length, i + 1)];
        Array.Copy(services, grown, services.Length);
        grown[i] = value;
        Volatile.Write(ref services, grown);
    }

    /// <summary>
    /// Builder steps a background scene load runs per frame. 0 (the default) runs steps for up to
    /// 10 ms of real time; a count makes a headless run load its scenes on the same frames every run.
    /// </summary>
    public int sceneLoadStepsPerFrame { get; set; }

    /// <summary>When set, an exception in a component step is rethrown instead of logged (tests).</summary>
    public bool rethrowComponentErrors { get; set; }

    /// <summary>Time of the frame's stages on the main thread, for the slow-frame figures.</summary>
    public FrameProfile frameProfile { get; } = new();
    int fixedScriptsPart => fixedScriptsSlot ??= frameProfile.Part("fixedScripts");
    int? fixedScriptsSlot;

    /// <summary>Physics steps run in the last frame (for diagnostics).</summary>
    public int physicsStepsLastFrame { get; private set; }

    /// <summary>Number of live objects.</summary>
    public int objectCount => persistent.roots.Count + activeScene.roots.Count + (sceneLoad?.scene.roots.Count ?? 0);

    // ---- Objects ----

    internal void Register(SceneObject o) => o.scene.roots.Add(o);

    internal void Unregister(SceneObject o) => o.scene.roots.Remove(o);

    internal void MoveToPersistent(SceneObject o) => MoveSubtree(o, persistent);

    internal void MoveSubtree(SceneObject o, Scene to)
    {
        if (o.scene != to)
        {
            o.scene.roots.Remove(o);
            o.scene = to;
            to.roots.Add(o);
        }
        foreach (var ch in o.transform.Children) MoveSubtree(ch.gameObject, to);
    }

    IEnumerable<Scene> LiveScenes()
    {
        yield return persistent;
        yield return activeScene;
    }

    internal SceneObject? FindWithTag(string tag, bool includeInactive)
    {
        foreach (var s in LiveScenes())
            foreach (var o in s.roots)
                if (!o.destroyed && o.tag == tag && (includeInactive || o.activeInHierarchy)) return o;
        return null;
    }

    internal SceneObject[] FindAllWithTag(string tag, bool includeInactive)
    {
        var list = new List<SceneObject>();
        foreach (var s in LiveScenes())
            foreach (var o in s.roots)
                if (!o.destroyed && o.tag == tag && (includeInactive || o.activeInHierarchy)) list.Add(o);
        return list.ToArray();
    }

    internal SceneObject? FindByName(string name, bool includeInactive)
    {
        foreach (var s in LiveScenes())
            foreach (var o in s.roots)
                if (!o.destroyed && o.name == name && (includeInactive || o.activeInHierarchy)) return o;
        return null;
    }

    internal T? FindComponent<T>(bool includeInactive) where T : class
    {
        foreach (var s in LiveScenes())
            foreach (var o in s.roots)
                if (!o.destroyed && (includeInactive || o.activeInHierarchy))
                {
                    // By index: an enumerator per object would be garbage on every scan of thousands of them.
                    var cs = o.Components;
                    for (int i = 0; i < cs.Count; i++)
                        if (cs[i] is T t && !cs[i].destroyed && (includeInactive || cs[i].enabled)) return t;
                }
        return null;
    }

    internal T[] FindComponents<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var s in LiveScenes())
            foreach (var o in s.roots)
                if (!o.destroyed && (includeInactive || o.activeInHierarchy))
                {
                    var cs = o.Components;
                    for (int i = 0; i < cs.Count; i++)
                        if (cs[i] is T t && !cs[i].destroyed && (includeInactive || cs[i].enabled)) list.Add(t);
                }
        return list.ToArray();
    }

    /// <summary>Every live object in the loaded scenes (for renderers and tools).</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var s in LiveScenes())
            foreach (var o in s.roots.Scan())
                if (!o.destroyed) yield return o;
    }

    // ---- Lifecycle ----

    /// <summary>Within the scope, added components are created only when the scope ends, all together.</summary>
    public DeferScope DeferLifecycle()
    {
        deferDepth++;
        return new DeferScope(this);
    }

    public readonly struct DeferScope : IDisposable
    {
        readonly World world;
        internal DeferScope(World w) => world = w;
        public void Dispose() => world?.EndDefer();
    }

    void EndDefer()
    {
        if (--deferDepth > 0) return;
        var batch = deferred.ToArray();
        deferred.Clear();
        FlushCreate(batch);
    }

    void FlushCreate(Component[] batch)
    {
        var now = new List<Component>(batch.Length);
        foreach (var c in batch)
        {
            if (c.destroyed || c.created) continue;
            if (!c.gameObject.scene.isLoaded) { c.gameObject.scene.deferredCreate.Add(c); continue; }
            now.Add(c);
        }
        foreach (var c in now)
        {
            if (c.destroyed) continue;
            c.created = true;
            Call(c, static x => x.OnCreate());
        }
        foreach (var c in now) RefreshComponentState(c);
    }

    internal void ComponentAdded(Component c)
    {
        if (deferDepth > 0) { deferred.Add(c); return; }
        if (!c.gameObject.scene.isLoaded) { c.gameObject.scene.deferredCreate.Add(c); return; }
        c.created = true;
        Call(c, static x => x.OnCreate());
        RefreshComponentState(c);
    }

    /// <summary>Brings a component's enabled state in line with its flags and its object's activity.</summary>
    internal void RefreshComponentState(Component c)
    {
        if (!c.created) return;
        bool want = c.enabled && c.gameObject.activeInHierarchy && !c.destroyed;
        if (want && !c.isEnabledCalled)
        {
            c.isEnabledCalled = true;
            if (c.hooks.update || c.hooks.lateUpdate || c.hooks.fixedUpdate)
            {
                c.activeIndex = active.Count;
                active.Add(c);
            }
            Call(c, static x => x.OnEnable());
            if (!c.started && !c.startQueued && c.isEnabledCalled)
            {
                c.startQueued = true;
                pendingStart.Add(c);
            }
        }
        else if (!want && c.isEnabledCalled)
        {
            c.isEnabledCalled = false;
            RemoveActive(c);
            Call(c, static x => x.OnDisable());
            if (!c.gameObject.activeInHierarchy) c.StopAllRoutines();
        }
    }

    void RemoveActive(Component c)
    {
        int i = c.activeIndex;
        if (i < 0) return;
        // Keep step order stable: components step in the order they were enabled.
        active.RemoveAt(i);
        for (int k = i; k < active.Count; k++) active[k].activeIndex = k;
        c.activeIndex = -1;
    }

    internal void QueueDestroy(SceneObject o) => destroyObjects.Add(o);

    internal void QueueDestroy(Component c)
    {
        if (!destroyComponents.Contains(c)) destroyComponents.Add(c);
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c.isEnabledCalled)
        {
            c.isEnabledCalled = false;
            RemoveActive(c);
            Call(c, static x => x.OnDisable());
        }
        c.StopAllRoutines();
        c.destroyed = true;
        if (c.created) Call(c, static x => x.OnDestroy());
        c.gameObject.RemoveComponentEntry(c);
    }

    void Call(Component c, Action<Component> step)
    {
        try
        {
            step(c);
        }
        catch (Exception e) when (!rethrowComponentErrors)
        {
            Log.Error($"{c}: {e.GetType().Name}: {e.Message}");
            lastComponentError = e;
            if (e is Services.ResourceException) Fail(e);
        }
    }

    /// <summary>The last exception a component threw (logged, not rethrown).</summary>
    public Exception? lastComponentError { get; private set; }

    /// <summary>
    /// The first error the run cannot go on from (broken content, a shader that does not build);
    /// the frame loop ends when it is set.
    /// </summary>
    public Exception? fatalError { get; private set; }

    public void Fail(Exception e) => fatalError ??= e;

    // ---- The frame ----

    /// <summary>Runs one frame that took <paramref name="unscaledDeltaTime"/> real seconds.</summary>
    public void Tick(float unscaledDeltaTime)
    {
        // The world being stepped is the one its components see.
        if (current.Value != this) MakeCurrent();
        if (unscaledDeltaTime < 0 || float.IsNaN(unscaledDeltaTime)) unscaledDeltaTime = 0;
        float dt = MathF.Min(unscaledDeltaTime, Time.maximumDeltaTime);
        clock.unscaledDeltaTime = dt;
        clock.frameDelta = dt * clock.scale;
        clock.time += clock.frameDelta;
        if (nextFrameClock is var (moved, backlog))
        {
            nextFrameClock = null;
            foreach (var r in routines) r.ShiftGameTime(moved - clock.time);
            clock.time = moved;
            physicsAccumulator = backlog;
        }
        clock.realtimeSinceStartup += unscaledDeltaTime;
        clock.frameCount++;

        // Work asked for last frame finishes before this frame's steps, as a worker between frames would.
        var profile = frameProfile;
        long t = FrameProfile.Start();
        jobs?.RunDue();
        profile.AddStage(FrameProfile.jobs, t);

        t = FrameProfile.Start();
        RunPendingStarts();
        profile.AddStage(FrameProfile.starts, t);

        physicsAccumulator += clock.frameDelta;
        int steps = 0;
        t = FrameProfile.Start();
        while (physicsAccumulator >= Time.fixedDeltaTime && steps < Time.maxPhysicsStepsPerFrame)
        {
            physicsAccumulator -= Time.fixedDeltaTime;
            steps++;
            clock.inPhysicsStep = true;
            try
            {
                long fixedStart = FrameProfile.Start();
                Step(2);
                profile.AddPart(fixedScriptsPart, fixedStart);
                physics.Step(Time.fixedDeltaTime);
            }
            finally
            {
                clock.inPhysicsStep = false;
            }
            foreach (var r in routines) r.PhysicsStepped();
        }
        // A long stall drops the steps it could not run instead of spiralling.
        if (steps == Time.maxPhysicsStepsPerFrame && physicsAccumulator > Time.fixedDeltaTime) physicsAccumulator = 0;
        physicsStepsLastFrame = steps;
        profile.AddStage(FrameProfile.physics, t);

        t = FrameProfile.Start();
        Step(0);
        profile.AddStage(FrameProfile.scripts, t);
        t = FrameProfile.Start();
        TickRoutines();
        profile.AddStage(FrameProfile.routines, t);
        t = FrameProfile.Start();
        Step(1);
        profile.AddStage(FrameProfile.lateScripts, t);

        t = FrameProfile.Start();
        if (sceneLoad is { isDone: false }) AdvanceSceneLoad(Stopwatch.Frequency / 100, sceneLoadStepsPerFrame);
        profile.AddStage(FrameProfile.sceneLoad, t);
        t = FrameProfile.Start();
        FlushDestroy();
        profile.AddStage(FrameProfile.destroy, t);
    }

    void RunPendingStarts()
    {
        for (int round = 0; round < 16 && pendingStart.Count > 0; round++)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var c in batch)
            {
                c.startQueued = false;
                if (c.started || c.destroyed || !c.isEnabledCalled) continue;
                c.started = true;
                Call(c, static x => x.OnStart());
            }
        }
    }

    void Step(int kind)
    {
        int n = active.Count;
        if (stepBuffer.Length < n) stepBuffer = new Component[Math.Max(n, stepBuffer.Length * 2)];
        active.CopyTo(stepBuffer);
        for (int i = 0; i < n; i++)
        {
            var c = stepBuffer[i];
            stepBuffer[i] = null!;
            if (!c.isEnabledCalled || !c.started) continue;
            try
            {
                switch (kind)
                {
                    case 0: if (c.hooks.update) c.OnUpdate(); break;
                    case 1: if (c.hooks.lateUpdate) c.OnLateUpdate(); break;
                    default: if (c.hooks.fixedUpdate) c.OnFixedUpdate(); break;
                }
            }
            catch (Exception e) when (!rethrowComponentErrors)
            {
                Log.Error($"{c}: {e.GetType().Name}: {e.Message}");
                lastComponentError = e;
                if (e is Services.ResourceException) Fail(e);
            }
        }
    }

    void TickRoutines()
    {
        // Routines started during this pass run their first step at once and are skipped here.
        int n = routines.Count;
        for (int i = 0; i < n && i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.isRunning) r.Tick();
        }
        routines.RemoveAll(static r => !r.isRunning);
    }

    void FlushDestroy()
    {
        while (destroyObjects.Count > 0 || destroyComponents.Count > 0)
        {
            var objs = destroyObjects.ToArray();
            destroyObjects.Clear();
            foreach (var o in objs) o.DestroyNow();
            var comps = destroyComponents.ToArray();
            destroyComponents.Clear();
            foreach (var c in comps) DestroyComponentNow(c);
        }
    }

    /// <summary>
    /// Runs builder steps of the scene being loaded: <paramref name="maxSteps"/> of them when positive
    /// (pauses not counted), otherwise for up to <paramref name="budgetTicks"/>.
    /// </summary>
    internal void AdvanceSceneLoad(long budgetTicks, int maxSteps = 0)
    {
        var load = sceneLoad;
        if (load == null || load.isDone) return;
        long start = Stopwatch.GetTimestamp();
        var previous = sceneForNewObjects;
        sceneForNewObjects = load.scene;
        bool finished = false;
        int steps = 0;
        try
        {
            while (true)
            {
                long stepStart = Stopwatch.GetTimestamp();
                bool more = load.steps.MoveNext();
                load.stepMs.Add(Stopwatch.GetElapsedTime(stepStart).TotalMilliseconds);
                if (!more) { finished = true; break; }
                float value = load.steps.Current;
                // A yield that repeats the last progress is a pause: it lets a frame through where loading
                // runs by the clock, and a load counted by steps runs on, so its frames stay as they were.
                bool pause = value == load.lastYield;
                load.lastYield = value;
                load.progress = Math.Clamp(value, 0f, 1f) * 0.9f;
                if (maxSteps > 0 ? !pause && ++steps >= maxSteps : Stopwatch.GetTimestamp() - start >= budgetTicks) break;
            }
        }
        finally
        {
            sceneForNewObjects = previous;
        }
        if (!finished) return;
        long activation = Stopwatch.GetTimestamp();
        ActivateLoadedScene(load);
        // Where a load's main-thread time went, step by step: the steps that freeze the loading screen show here.
        Log.Info(FormattableString.Invariant($"Scene {load.scene.name} built in {load.stepMs.Count} steps of ") +
            string.Join(", ", load.stepMs.Select(ms => ms.ToString("F1", System.Globalization.CultureInfo.InvariantCulture))) +
            FormattableString.Invariant($" ms, activated in {Stopwatch.GetElapsedTime(activation).TotalMilliseconds:F1} ms"));
    }

    void ActivateLoadedScene(SceneLoad load)
    {
        var old = activeScene;
        foreach (var o in old.roots.ToArray())
            if (o.transform.parent == null && !o.destroyed) o.DestroyNow();
        old.isLoaded = false;
        FlushDestroy();
        activeScene = load.scene;
        sceneForNewObjects = activeScene;
        load.scene.isLoaded = true;
        sceneLoad = null;
        var batch = load.scene.deferredCreate.ToArray();
        load.scene.deferredCreate.Clear();
        FlushCreate(batch);
        sceneLoaded?.Invoke(load.scene.buildIndex);
        load.Complete();
    }

    /// <summary>Destroys everything; the world is unusable afterwards.</summary>
    public void Shutdown()
    {
        // A world made after this one ends it already; its owner's dispose then finds nothing to do.
        if (isShutDown) return;
        // The components being destroyed see this world, whichever thread ends it.
        if (current.Value != this && !isShutDown) MakeCurrent();
        foreach (var s in new[] { activeScene, persistent })
            foreach (var o in s.roots.ToArray())
                if (o.transform.parent == null) o.DestroyNow();
        FlushDestroy();
        physics.Dispose();
        isShutDown = true;
        if (current.Value == this) current.Value = null;
    }
}
