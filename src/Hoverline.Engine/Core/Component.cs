using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Hoverline.Engine.Core;

/// <summary>
/// Game logic attached to a scene object. Lifecycle, in this order:
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when the component is added (deferred to the end of a template
/// build or of a scene load, so every sibling already exists);</item>
/// <item><see cref="OnEnable"/> on each activation (component enabled and object active in hierarchy);</item>
/// <item><see cref="OnStart"/> once, at the start of the first frame in which the component is
/// enabled, after every component created in the frame before, and before its first step;</item>
/// <item><see cref="OnFixedUpdate"/> every physics step, <see cref="OnUpdate"/> every frame,
/// routines, then <see cref="OnLateUpdate"/>;</item>
/// <item><see cref="OnDisable"/> on deactivation (routines of the object stop too);</item>
/// <item><see cref="OnDestroy"/> once, at the end of the frame the object or component was destroyed.</item>
/// </list>
/// Physics contacts arrive through <see cref="OnTriggerEnter"/>, <see cref="OnTriggerExit"/>,
/// <see cref="OnCollisionEnter"/>, <see cref="OnCollisionStay"/> and <see cref="OnCollisionExit"/>.
/// </summary>
public abstract class Component
{
    internal bool created, started, destroyed, isEnabledCalled, startQueued;
    internal int activeIndex = -1;
    internal List<Routine>? routines;
    internal ComponentHooks hooks = null!;
    bool enabledSelf = true;

    public SceneObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public string name => gameObject.name;
    public string tag => gameObject.tag;

    /// <summary>A disabled component gets no steps; its object's other components carry on.</summary>
    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            World.Current.RefreshComponentState(this);
        }
    }

    /// <summary>True while enabled on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabledSelf && gameObject.activeInHierarchy && !destroyed;

    public bool IsDestroyed => destroyed;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnFixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }
    protected internal virtual void OnTriggerExit(Physics.Collider other) { }
    protected internal virtual void OnCollisionEnter(Physics.Collision collision) { }
    protected internal virtual void OnCollisionStay(Physics.Collision collision) { }
    protected internal virtual void OnCollisionExit(Physics.Collision collision) { }
    /// <summary>A particle of an emitter with world collision struck this object.</summary>
    protected internal virtual void OnParticleCollision(SceneObject emitter, System.Numerics.Vector3 point) { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Starts a routine; it runs up to its first wait at once, then once per frame as its waits allow.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(this, body);
        if (!gameObject.activeInHierarchy || destroyed)
        {
            // Nothing may run on an inactive object.
            r.Finish();
            return r;
        }
        (routines ??= new List<Routine>()).Add(r);
        World.Current.routines.Add(r);
        r.Advance();
        return r;
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (routines == null) return;
        foreach (var r in routines.ToArray()) r.Stop();
        routines.Clear();
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of scaled time.</summary>
    public Routine Invoke(Action action, float seconds) => StartRoutine(InvokeAfter(action, seconds));

    static IEnumerator InvokeAfter(Action action, float seconds)
    {
        yield return new WaitSeconds(seconds);
        action();
    }

    public override string ToString() => $"{gameObject?.name} ({GetType().Name})";
}

/// <summary>Which lifecycle steps a component type overrides, so empty ones are never called.</summary>
internal sealed class ComponentHooks
{
    static readonly ConcurrentDictionary<Type, ComponentHooks> cache = new();
    public bool update, lateUpdate, fixedUpdate;

    public static ComponentHooks For(Type t) => cache.GetOrAdd(t, static type =>
    {
        static bool Overrides(Type type, string name)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            return m != null && m.DeclaringType != typeof(Component);
        }
        return new ComponentHooks
        {
            update = Overrides(type, nameof(Component.OnUpdate)),
            lateUpdate = Overrides(type, nameof(Component.OnLateUpdate)),
            fixedUpdate = Overrides(type, nameof(Component.OnFixedUpdate)),
        };
    });
}
