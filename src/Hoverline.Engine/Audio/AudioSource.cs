using System.Numerics;
using Hoverline.Engine.Core;

namespace Hoverline.Engine.Audio;

/// <summary>
/// Plays a clip, looping or once, plus overlapping one-shots. The state (playing, time) advances
/// with or without a sound device, so game logic behaves the same in silent and headless runs.
/// </summary>
public sealed class AudioSource : Component
{
    internal double position;          // frames into the clip
    internal bool playing, paused;
    internal float gainL, gainR, rate = 1f; // set each frame from volume, distance and Doppler
    internal float mixedGainL = float.NaN, mixedGainR, mixedRate; // where the last mixed block ended, to glide from
    Vector3 lastPosition;
    bool hasLastPosition;
    internal readonly List<AudioMixer.OneShot> oneShots = new();

    public AudioClip? clip { get; set; }
    /// <summary>Sound made as it plays; when set, the source plays it instead of its clip.</summary>
    public AudioGenerator? generator { get; set; }
    public float volume { get => vol; set => vol = Math.Clamp(value, 0f, 1f); }
    float vol = 1f;
    /// <summary>Playback speed and pitch together (1 = as recorded).</summary>
    public float pitch { get; set; } = 1f;
    public bool loop { get; set; }
    public bool mute { get; set; }
    public bool playOnAwake { get; set; }
    /// <summary>Plays at its own volume whatever the listener's master volume.</summary>
    public bool ignoreListenerVolume { get; set; }
    /// <summary>0 = flat (2D), 1 = fully placed in the world (distance and direction).</summary>
    public float spatialBlend { get => blend; set => blend = Math.Clamp(value, 0f, 1f); }
    float blend;
    /// <summary>Full volume inside this distance; it then falls as min/distance.</summary>
    public float minDistance { get; set; } = 1f;
    /// <summary>Beyond this distance the sound stops getting quieter.</summary>
    public float maxDistance { get; set; } = 500f;
    /// <summary>How strongly relative motion shifts the pitch (0 = none).</summary>
    public float dopplerLevel { get; set; } = 1f;

    public bool isPlaying => playing && !paused;

    /// <summary>Seconds into the clip.</summary>
    public float time
    {
        get => clip == null ? 0 : (float)(position / clip.frequency);
        set => position = clip == null ? 0 : Math.Clamp(value, 0, clip.length) * (double)clip.frequency;
    }

    protected internal override void OnEnable()
    {
        AudioMixer.Add(this);
        hasLastPosition = false;
    }

    protected internal override void OnStart()
    {
        if (playOnAwake && (clip != null || generator != null) && !playing) Play();
    }

    protected internal override void OnUpdate() => AudioMixer.FrameUpdate();

    protected internal override void OnDisable()
    {
        AudioMixer.Remove(this);
        Stop();
    }

    public void Play()
    {
        if (clip == null && generator == null) return;
        position = 0;
        playing = true;
        paused = false;
    }

    public void Stop()
    {
        playing = false;
        paused = false;
        position = 0;
        oneShots.Clear();
    }

    public void Pause()
    {
        if (playing) paused = true;
    }

    public void UnPause() => paused = false;

    /// <summary>Plays a clip once over whatever else this source plays.</summary>
    public void PlayOneShot(AudioClip shot, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(shot);
        if (!isActiveAndEnabled) return;
        oneShots.Add(new AudioMixer.OneShot(shot, volumeScale));
    }

    /// <summary>Number of one-shots still sounding.</summary>
    public int oneShotCount => oneShots.Count;

    /// <summary>Gains and rate for this frame from volume, listener, distance and relative motion.</summary>
    internal void UpdateMix(AudioListener? listener, Vector3 listenerPos, Vector3 listenerVelocity, Vector3 listenerRight, float dt)
    {
        var pos = transform.position;
        var velocity = hasLastPosition && dt > 0 ? (pos - lastPosition) / dt : Vector3.Zero;
        if (velocity.Length() > AudioMixer.teleportSpeed) velocity = Vector3.Zero;
        lastPosition = pos;
        hasLastPosition = true;
        float g = mute ? 0f : vol * (ignoreListenerVolume ? 1f : AudioListener.volume);
        float pan = 0f, doppler = 1f;
        if (blend > 0 && listener != null)
        {
            var d = pos - listenerPos;
            float dist = d.Length();
            g *= 1f + (Attenuation(dist, minDistance, maxDistance) - 1f) * blend;
            if (dist > 1e-4f)
            {
                var dir = d / dist;
                pan = Vector3.Dot(dir, listenerRight) * blend;
                doppler = 1f + (Doppler(dir, velocity, listenerVelocity) - 1f) * dopplerLevel * blend;
            }
        }
        // Equal-power pan.
        float angle = (pan + 1f) * MathF.PI / 4f;
        gainL = g * MathF.Cos(angle) * MathF.Sqrt(2f);
        gainR = g * MathF.Sin(angle) * MathF.Sqrt(2f);
        rate = MathF.Max(0f, pitch * doppler);
    }

    /// <summary>Gain at a distance: 1 inside min, min/d out to max, flat beyond.</summary>
    public static float Attenuation(float distance, float min, float max)
    {
        min = MathF.Max(min, 1e-3f);
        max = MathF.Max(max, min);
        float d = Math.Clamp(distance, min, max);
        return min / d;
    }

    const float speedOfSound = 343f;

    /// <summary>Frequency ratio heard; <paramref name="dirToSource"/> points from the listener to the source.</summary>
    public static float Doppler(Vector3 dirToSource, Vector3 sourceVelocity, Vector3 listenerVelocity)
    {
        // Speeds towards each other along the line between them.
        float vl = Vector3.Dot(listenerVelocity, dirToSource);
        float vs = -Vector3.Dot(sourceVelocity, dirToSource);
        vl = Math.Clamp(vl, -speedOfSound * 0.9f, speedOfSound * 0.9f);
        vs = Math.Clamp(vs, -speedOfSound * 0.9f, speedOfSound * 0.9f);
        return (speedOfSound + vl) / (speedOfSound - vs);
    }
}
