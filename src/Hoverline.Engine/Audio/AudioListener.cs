using Hoverline.Engine.Core;

namespace Hoverline.Engine.Audio;

/// <summary>The ears: 3D sources are heard from this object's position. <see cref="volume"/> is the master volume.</summary>
public sealed class AudioListener : Component
{
    static readonly List<AudioListener> listeners = new();
    static float masterVolume = 1f;

    /// <summary>Master volume 0..1 for every source that does not ignore it.</summary>
    public static float volume
    {
        get => masterVolume;
        set => masterVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The enabled listener of the current world, if any.</summary>
    public static AudioListener? current
    {
        get
        {
            for (int i = listeners.Count - 1; i >= 0; i--)
                if (listeners[i].IsDestroyed || !World.HasCurrent || listeners[i].gameObject.world != World.Current) listeners.RemoveAt(i);
            return listeners.Count > 0 ? listeners[^1] : null;
        }
    }

    protected internal override void OnEnable()
    {
        if (!listeners.Contains(this)) listeners.Add(this);
    }

    protected internal override void OnDisable() => listeners.Remove(this);
}
