using Hoverline.Engine.Audio;

namespace Hoverline.art.sounds;

/// <summary>
/// The bike's sounds, synthesised: the laser shot (a falling zap), the dry click of a cannon still
/// cooling, the thud of a knock, the crash of the bike exploding, and one driving race track.
/// </summary>
public static class BikeSounds
{
    const int rate = Synth.sampleRate;

    public static AudioClip LaserShot()
    {
        var s = Synth.Buffer(0.32f);
        Synth.Add(s, Waveform.Saw, 2400, 0.35f, 380);
        Synth.Add(s, Waveform.Square, 1200, 0.15f, 260);
        Synth.Envelope(s, 0.004f, 0.1f, 0.25f, 0.2f);
        return Synth.ToClip("laser shot", Synth.Normalize(Synth.LowPass(s, 5000), 0.7f));
    }

    public static AudioClip DryFire()
    {
        var s = Synth.Buffer(0.07f);
        Synth.Add(s, Waveform.Noise, 0, 0.5f);
        Synth.Add(s, Waveform.Sine, 900, 0.4f, 500);
        Synth.Envelope(s, 0.001f, 0.03f, 0, 0.03f);
        return Synth.ToClip("dry fire", Synth.Normalize(Synth.HighPass(s, 600), 0.5f));
    }

    public static AudioClip Thud()
    {
        var s = Synth.Buffer(0.35f);
        Synth.Add(s, Waveform.Sine, 110, 0.8f, 45);
        Synth.Add(s, Waveform.Noise, 0, 0.35f, seed: 5);
        Synth.Envelope(s, 0.002f, 0.12f, 0.1f, 0.2f);
        return Synth.ToClip("thud", Synth.Normalize(Synth.LowPass(s, 900), 0.9f));
    }

    public static AudioClip Crash()
    {
        var s = Synth.Buffer(2.2f);
        Synth.Add(s, Waveform.Noise, 0, 1f, seed: 9);
        Synth.Add(s, Waveform.Sine, 70, 0.7f, 28);
        Synth.Envelope(s, 0.005f, 0.5f, 0.35f, 1.6f);
        return Synth.ToClip("crash", Synth.Normalize(Synth.LowPass(s, 1400), 0.95f));
    }

    /// <summary>An eight-bar loop at 128 beats a minute: kick, off-beat bass and a minor arpeggio.</summary>
    public static AudioClip RaceTrack()
    {
        const float bpm = 128, beat = 60f / bpm;
        int beats = 32;
        var s = Synth.Buffer(beats * beat);
        float[] roots = { 110f, 110f, 87.31f, 98f };
        float[] arp = { 1f, 1.189f, 1.498f, 2f };
        for (int b = 0; b < beats; b++)
        {
            int start = (int)(b * beat * rate);
            float root = roots[b / 8 % roots.Length];
            for (int i = 0; i < (int)(beat * rate) && start + i < s.Length; i++)
            {
                float t = (float)i / rate;
                float kick = MathF.Sin(MathF.Tau * (55 + 90 * MathF.Exp(-t * 30)) * t) * MathF.Exp(-t * 9) * 0.7f;
                float tb = t - beat / 2;
                float bass = tb > 0 ? 0.3f * MathF.Sign(MathF.Sin(MathF.Tau * root * tb)) * MathF.Exp(-tb * 7) : 0;
                float sixteenth = beat / 4;
                int step = (int)(t / sixteenth);
                float ts = t - step * sixteenth;
                float note = root * 4 * arp[(b * 4 + step) % arp.Length];
                float lead = 0.12f * (2 * (ts * note % 1) - 1) * MathF.Exp(-ts * 14);
                s[start + i] += kick + bass + lead;
            }
        }
        return Synth.ToClip("race track", Synth.LoopFade(Synth.Normalize(Synth.LowPass(s, 6000), 0.8f)));
    }
}
