using Hoverline.Engine.Core;

namespace Hoverline.Engine.Audio;

/// <summary>The ears: 3D sources are heard from this object's position. <see cref="volume"/> is the master volume.</summary>
public sealed class AudioListener : Component
{
    /// <summary>Master volume 0..1 for every source of the current world that does not ignore it.</summary>
    public static float volume
    {
        get => World.Current.audio.masterVolume;
        set => World.Current.audio.masterVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The enabled listener of the current world, if any.</summary>
    public static AudioListener? current
    {
        get
        {
            if (!World.HasCurrent) return null;
            var listeners = World.Current.audio.listeners;
            listeners.RemoveAll(static l => l.IsDestroyed);
            return listeners.Count > 0 ? listeners[^1] : null;
        }
    }

    protected internal override void OnEnable()
    {
        var listeners = gameObject.world.audio.listeners;
        if (!listeners.Contains(this)) listeners.Add(this);
    }

    protected internal override void OnDisable() => gameObject.world.audio.listeners.Remove(this);
}
