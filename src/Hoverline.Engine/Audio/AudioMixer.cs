using System.Numerics;
using Hoverline.Engine.Core;

namespace Hoverline.Engine.Audio;

/// <summary>
/// Mixes every enabled source of the current world into stereo. A sound device pulls <see cref="Mix"/>;
/// without one the frame clock moves the sources on (<see cref="Advance"/>) so their state matches
/// what would be heard.
/// </summary>
public static class AudioMixer
{
    /// <summary>Faster than this (m/s) is a jump, not motion: no Doppler shift for it.</summary>
    internal const float teleportSpeed = 200f;

    static AudioState audio => World.Current.audio;

    internal sealed class OneShot(AudioClip clip, float volumeScale)
    {
        public readonly AudioClip clip = clip;
        public readonly float volumeScale = volumeScale;
        public double position;
    }

    /// <summary>True while the process's sound device pulls samples; then the frame clock leaves positions alone.</summary>
    public static bool deviceDriven { get => driven.Value; set => driven.Value = value; }

    // Per flow of control: a run's device (or the headless meter standing in for one) drives that
    // run's mix, not the mix of a run beside it in the same process.
    static readonly AsyncLocal<bool> driven = new();

    public const int outputRate = 44100;

    internal static void Add(AudioSource s)
    {
        var sources = s.gameObject.world.audio.sources;
        if (!sources.Contains(s)) sources.Add(s);
    }

    internal static void Remove(AudioSource s) => s.gameObject.world.audio.sources.Remove(s);

    /// <summary>Once per frame (the first source to update calls it): gains, Doppler, and the silent clock.</summary>
    internal static void FrameUpdate()
    {
        var a = audio;
        if (a.lastFrame == Time.frameCount) return;
        a.lastFrame = Time.frameCount;
        a.sources.RemoveAll(static s => s.IsDestroyed);
        float dt = Time.unscaledDeltaTime;
        var listener = AudioListener.current;
        var lp = listener != null ? listener.transform.position : Vector3.Zero;
        var lr = listener != null ? listener.transform.right : Vector3.UnitX;
        var lv = dt > 0 && listener == a.lastListener ? (lp - a.lastListenerPos) / dt : Vector3.Zero;
        if (lv.Length() > teleportSpeed) lv = Vector3.Zero;
        a.lastListenerPos = lp;
        a.lastListener = listener;
        foreach (var s in a.sources) s.UpdateMix(listener, lp, lv, lr, dt);
        if (!deviceDriven) Advance(dt);
    }

    /// <summary>Moves every source on by some seconds without producing sound.</summary>
    public static void Advance(float seconds)
    {
        if (seconds <= 0) return;
        foreach (var s in audio.sources)
        {
            if (s.paused) continue;
            if (s.playing && s.generator == null && s.clip != null) s.playing = Step(ref s.position, s.clip, seconds * s.clip.frequency * s.rate, s.loop);
            for (int i = s.oneShots.Count - 1; i >= 0; i--)
            {
                var o = s.oneShots[i];
                if (!Step(ref o.position, o.clip, seconds * o.clip.frequency * s.rate, false)) s.oneShots.RemoveAt(i);
            }
        }
    }

    static bool Step(ref double position, AudioClip clip, double frames, bool loop)
    {
        position += frames;
        if (position < clip.frames) return true;
        if (!loop || clip.frames == 0) { position = 0; return false; }
        position %= clip.frames;
        return true;
    }

    /// <summary>Fills interleaved stereo frames at <see cref="outputRate"/>, advancing the sources.</summary>
    public static void Mix(float[] stereo, int frames)
    {
        Array.Clear(stereo, 0, frames * 2);
        if (!World.HasCurrent) return;
        var a = audio;
        var sources = a.sources;
        sources.RemoveAll(static s => s.IsDestroyed);
        foreach (var s in sources)
        {
            if (s.paused) continue;
            // Gains and rate glide across the block from where the last one ended: a frame's new volume
            // or Doppler shift is a ramp, not a step.
            if (float.IsNaN(s.mixedGainL)) (s.mixedGainL, s.mixedGainR, s.mixedRate) = (s.gainL, s.gainR, s.rate);
            var from = (l: s.mixedGainL, r: s.mixedGainR, rate: s.mixedRate);
            (s.mixedGainL, s.mixedGainR, s.mixedRate) = (s.gainL, s.gainR, s.rate);
            if (s.playing && s.generator != null)
                MixGenerator(stereo, frames, s.generator, a, from.rate, s.rate, from.l, from.r, s.gainL, s.gainR);
            else if (s.playing && s.clip != null)
                s.playing = MixVoice(stereo, frames, s.clip, ref s.position, from.rate, s.rate, s.loop, from.l, from.r, s.gainL, s.gainR);
            for (int i = s.oneShots.Count - 1; i >= 0; i--)
            {
                var o = s.oneShots[i];
                if (!MixVoice(stereo, frames, o.clip, ref o.position, s.rate, s.rate, false, s.gainL * o.volumeScale, s.gainR * o.volumeScale, s.gainL * o.volumeScale, s.gainR * o.volumeScale)) s.oneShots.RemoveAt(i);
            }
        }
        for (int i = 0; i < frames * 2; i++) stereo[i] = Limit(stereo[i]);
    }

    // Above the knee the bus bends softly towards the ceiling (−1.1 dBFS) instead of clipping: a few
    // explosions at once must not crackle, and quieter mixes pass untouched.
    const float knee = 0.75f, ceiling = 0.88f;

    internal static float Limit(float x)
    {
        if (float.IsNaN(x)) return 0;
        float a = MathF.Abs(x);
        if (a <= knee) return x;
        return MathF.CopySign(knee + (ceiling - knee) * MathF.Tanh((a - knee) / (ceiling - knee)), x);
    }

    static bool MixVoice(float[] outBuf, int frames, AudioClip clip, ref double position, float rate0, float rate1, bool loop, float gl0, float gr0, float gl1, float gr1)
    {
        double scale = clip.frequency / (double)outputRate;
        int n = clip.frames;
        for (int f = 0; f < frames; f++)
        {
            if (position >= n)
            {
                if (!loop || n == 0) { position = 0; return false; }
                position %= n;
            }
            float t = frames > 1 ? f / (float)frames : 1;
            outBuf[2 * f] += clip.Sample(position, 0, loop) * (gl0 + (gl1 - gl0) * t);
            outBuf[2 * f + 1] += clip.Sample(position, 1, loop) * (gr0 + (gr1 - gr0) * t);
            position += (rate0 + (rate1 - rate0) * t) * scale;
        }
        return true;
    }

    static void MixGenerator(float[] outBuf, int frames, AudioGenerator g, AudioState a, float rate0, float rate1, float gl0, float gr0, float gl1, float gr1)
    {
        if (a.scratch.Length < frames) a.scratch = new float[frames];
        // The pitch moves once a block; the generator smooths its own voice within it.
        var block = a.scratch.AsSpan(0, frames);
        block.Clear();
        g.Render(block, outputRate, (rate0 + rate1) / 2);
        for (int f = 0; f < frames; f++)
        {
            float t = frames > 1 ? f / (float)frames : 1, v = block[f];
            if (!float.IsFinite(v)) v = 0;
            outBuf[2 * f] += v * (gl0 + (gl1 - gl0) * t);
            outBuf[2 * f + 1] += v * (gr0 + (gr1 - gr0) * t);
        }
    }
}
