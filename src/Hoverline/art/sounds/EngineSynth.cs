using Hoverline.Engine.Audio;

namespace Hoverline.art.sounds;

/// <summary>
/// The bike's turbine made as it runs: a few low harmonics for the body, the inharmonic whine of the
/// blades above, and a breath of air, all following the bike from moment to moment. The fields are
/// targets the bike sets each frame; the voice glides to them sample by sample, and two slow wobbles
/// that never line up keep it from sounding like a loop.
/// </summary>
public sealed class EngineSynth : AudioGenerator
{
    /// <summary>Engine speed: 1 is a 100 Hz fundamental.</summary>
    public float speed = 1;
    /// <summary>Load 0..1: the more throttle, the brighter the blades and the louder the air.</summary>
    public float throttle;
    /// <summary>Strafing 0..1 adds a rasp to the blades.</summary>
    public float strafe;
    /// <summary>Off the ground the turbine unloads: it spins up a little and its body thins.</summary>
    public bool airborne;

    // (ratio to the fundamental, level, how much of it comes with the load)
    static readonly (float ratio, float amp, float bright)[] partials =
    {
        (1, 0.55f, 0), (2, 0.35f, 0.1f), (3, 0.22f, 0.3f), (4, 0.12f, 0.5f),
        (5.5f, 0.14f, 1), (8, 0.1f, 1), (11, 0.07f, 1), (16.5f, 0.05f, 1),
    };

    readonly double[] phases = new double[partials.Length];
    float glideSpeed = -1, load, rasp, lift;
    double wobble1, wobble2;
    float air1, air2, air3;
    uint noise = 0x2545F491;
    readonly float gain;

    public EngineSynth()
    {
        // Set so the engine at full throttle and cruising speed sits at its level against the music.
        var probe = new EngineSynth(1f) { speed = 1.4f, throttle = 1 };
        var s = new float[2 * Synth.sampleRate];
        probe.Render(s, Synth.sampleRate, 1);
        gain = (float)Math.Pow(10, (Levels.engineLoop - Loudness.Integrated(s, 1, Synth.sampleRate)) / 20);
    }

    EngineSynth(float gain) => this.gain = gain;

    public override void Render(Span<float> mono, int rate, float pitch)
    {
        float k = 1 - MathF.Exp(-1f / (0.06f * rate));
        if (glideSpeed < 0) { glideSpeed = speed; load = throttle; rasp = strafe; lift = airborne ? 1 : 0; }
        // Air: white noise band-passed between about 600 Hz and 3 kHz.
        float lowK = 1 - MathF.Exp(-MathF.Tau * 3000 / rate), highK = 1 - MathF.Exp(-MathF.Tau * 600 / rate);
        for (int i = 0; i < mono.Length; i++)
        {
            glideSpeed += k * (speed * (airborne ? 1.06f : 1f) - glideSpeed);
            load += k * (throttle - load);
            rasp += k * (strafe - rasp);
            lift += k * ((airborne ? 1 : 0) - lift);
            wobble1 += 0.31 / rate;
            wobble2 += 0.173 / rate;
            wobble1 -= Math.Floor(wobble1);
            wobble2 -= Math.Floor(wobble2);
            float w1 = MathF.Sin((float)(wobble1 * Math.Tau)), w2 = MathF.Sin((float)(wobble2 * Math.Tau));
            double f0 = 100.0 * MathF.Max(0.05f, glideSpeed) * pitch * (1 + 0.004 * (w1 + w2) / 2);
            float sum = 0;
            for (int j = 0; j < partials.Length; j++)
            {
                var (ratio, amp, bright) = partials[j];
                double f = f0 * ratio;
                if (f >= 0.45 * rate) continue;
                phases[j] += f / rate;
                phases[j] -= Math.Floor(phases[j]);
                float level = amp * (1 - bright + bright * (0.3f + 0.7f * load + 0.6f * rasp));
                if (ratio < 3) level *= 1 - 0.35f * lift;
                // The blades shimmer on the two wobbles, each partial in its own phase.
                if (ratio > 5) level *= 0.75f + 0.25f * (ratio > 10 ? w2 : w1);
                sum += level * MathF.Sin((float)(phases[j] * Math.Tau));
            }
            noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
            float n = (noise & 0xFFFFFF) / (float)0x800000 - 1f;
            air1 += lowK * (n - air1);
            air3 += lowK * (air1 - air3);
            air2 += highK * (air3 - air2);
            sum += 1.6f * (air3 - air2) * (0.15f + 0.3f * load + 0.25f * rasp);
            mono[i] = sum * gain;
        }
    }
}

/// <summary>
/// Wind made as the bike moves: noise through a low-pass that opens with speed, with gusts that come
/// and go at their own pace (a new gust every second or two, glided to), so no stretch repeats.
/// </summary>
public sealed class WindSynth : AudioGenerator
{
    /// <summary>How fast the air goes by: 0 still, 1 about top speed. Opens the filter.</summary>
    public float speed;
    /// <summary>In the air the bike is out of the ground's shelter: the wind rises and brightens.</summary>
    public bool airborne;

    float glide = -1, lift, gust = 0.5f, gustTarget = 0.5f, y1, y2;
    int untilNextGust;
    uint noise = 0x6C8E9CF5, gustSeed = 0x1B873593;
    readonly float gain;

    public WindSynth()
    {
        var probe = new WindSynth(1f) { speed = 0.6f };
        var s = new float[3 * Synth.sampleRate];
        probe.Render(s, Synth.sampleRate, 1);
        gain = (float)Math.Pow(10, (Levels.windLoop - Loudness.Integrated(s, 1, Synth.sampleRate)) / 20);
    }

    WindSynth(float gain) => this.gain = gain;

    public override void Render(Span<float> mono, int rate, float pitch)
    {
        float k = 1 - MathF.Exp(-1f / (0.1f * rate)), kg = 1 - MathF.Exp(-1f / (0.7f * rate));
        if (glide < 0) { glide = speed; lift = airborne ? 1 : 0; }
        for (int i = 0; i < mono.Length; i++)
        {
            glide += k * (speed - glide);
            lift += k * ((airborne ? 1 : 0) - lift);
            if (--untilNextGust <= 0)
            {
                gustSeed ^= gustSeed << 13; gustSeed ^= gustSeed >> 17; gustSeed ^= gustSeed << 5;
                gustTarget = 0.25f + 0.75f * ((gustSeed >> 8) & 0xFFFF) / 65535f;
                untilNextGust = (int)(rate * (0.8f + 1.4f * (gustSeed & 0xFF) / 255f));
            }
            gust += kg * (gustTarget - gust);
            float cutoff = (250 + 900 * gust + 1200 * glide + 700 * lift) * MathF.Max(0.2f, pitch);
            float c = 1 - MathF.Exp(-MathF.Tau * MathF.Min(cutoff, 0.4f * rate) / rate);
            noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
            float n = (noise & 0xFFFFFF) / (float)0x800000 - 1f;
            y1 += c * (n - y1);
            y2 += c * (y1 - y2);
            mono[i] = y2 * gust * (1 + 0.4f * lift) * gain;
        }
    }
}
