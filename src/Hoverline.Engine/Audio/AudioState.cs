using System.Numerics;

namespace Hoverline.Engine.Audio;

/// <summary>One world's sound: its sources and listeners as <see cref="AudioMixer"/> mixes them.</summary>
internal sealed class AudioState
{
    public readonly List<AudioSource> sources = new();
    public readonly List<AudioListener> listeners = new();
    public Vector3 lastListenerPos;
    public AudioListener? lastListener;
    public long lastFrame = -1;
    public float masterVolume = 1f;
    /// <summary>Room for a generator's block of samples.</summary>
    public float[] scratch = new float[4096];
}
