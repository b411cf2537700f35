using Hoverline.Engine.Audio;

namespace Hoverline.art.sounds;

/// <summary>
/// A small step sequencer for looping tracks: drums from 16-step patterns, a bass line and a lead
/// melody over a chord progression, each voice rendered note by note and mixed. Every note's sound
/// depends on its own time alone, so a track repeats bit for bit and its end joins its start.
/// </summary>
public static class MusicSynth
{
    public const int rate = 44100;

    /// <summary>What a track is made of. Patterns are 16 steps a bar ('x' hit, '.' rest).</summary>
    public sealed record Track
    {
        public required string name { get; init; }
        public required float bpm { get; init; }
        /// <summary>The key's root as a MIDI note (the bass plays two octaves below the lead's root).</summary>
        public required int root { get; init; }
        /// <summary>The scale as semitones above the root.</summary>
        public required int[] scale { get; init; }
        /// <summary>Chord roots as scale degrees (0-based), one per bar, cycled.</summary>
        public required int[] progression { get; init; }
        public required int bars { get; init; }
        public required string kick { get; init; }
        public required string snare { get; init; }
        public required string hat { get; init; }
        /// <summary>Bass steps: a digit is a scale step above the chord root, '.' a rest, '-' holds.</summary>
        public required string bass { get; init; }
        /// <summary>Lead rhythm: 'x' starts a note, '-' holds, '.' rests.</summary>
        public required string leadRhythm { get; init; }
        public int seed { get; init; } = 1;
        /// <summary>Bright saw (true) or hollow square (false) lead.</summary>
        public bool sawLead { get; init; } = true;
        public float swing { get; init; }
    }

    public static float StepSeconds(Track t) => 60f / t.bpm / 4f;

    public static float Seconds(Track t) => t.bars * 16 * StepSeconds(t);

    /// <summary>Renders the whole loop as mono samples mastered to <paramref name="lufs"/>.</summary>
    /// <summary>A track's length in frames, known without rendering it.</summary>
    public static int Frames(Track t) => (int)MathF.Round(Seconds(t) * rate);

    public static float[] Render(Track t, double lufs)
    {
        int n = Frames(t);
        // Two buffers only: the drums, bass and pad go straight into the mix; the lead gets its echo first.
        var mix = new float[n];
        Drums(t, mix);
        for (int i = 0; i < n; i++) mix[i] *= 0.9f;
        Bass(t, mix, 0.55f);
        Pad(t, mix, 0.16f);
        var lead = new float[n];
        Lead(t, lead);
        Echo(lead, (int)(StepSeconds(t) * 3 * rate), 0.32f);
        for (int i = 0; i < n; i++) mix[i] += 0.3f * lead[i];
        return Synth.Master(mix, lufs, Levels.musicCeilingDb, loop: true);
    }

    // Sections of a loop, in eighths of its length: intro (no lead), main, breakdown (no kick), main.
    static bool IsIntro(Track t, int bar) => bar < t.bars / 8;

    static bool IsBreak(Track t, int bar) => bar >= t.bars * 5 / 8 && bar < t.bars * 6 / 8;

    static int StepStart(Track t, int bar, int step)
    {
        float s = StepSeconds(t);
        float at = (bar * 16 + step) * s + (step % 2 == 1 ? t.swing * s : 0);
        return (int)(at * rate);
    }

    static float Hz(float midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>The MIDI note of a scale degree counted from the root (degrees past the scale climb octaves).</summary>
    static int Degree(Track t, int degree)
    {
        int len = t.scale.Length;
        int oct = (int)MathF.Floor(degree / (float)len);
        return t.root + t.scale[((degree % len) + len) % len] + 12 * oct;
    }

    static void Drums(Track t, float[] o)
    {
        uint seed = (uint)t.seed * 747796405u + 1u;
        for (int bar = 0; bar < t.bars; bar++)
        {
            bool fill = bar % 8 == 7;
            for (int step = 0; step < 16; step++)
            {
                int at = StepStart(t, bar, step);
                if (t.kick[step] == 'x' && !IsBreak(t, bar)) Kick(o, at);
                bool snare = t.snare[step] == 'x' || (fill && step >= 12 && step % 2 == 0);
                if (snare && !IsIntro(t, bar)) Snare(o, at, ref seed, fill && step >= 12 ? 0.6f : 1f);
                if (t.hat[step] == 'x') Hat(o, at, ref seed, step % 4 == 2 ? 1f : 0.55f);
            }
        }
    }

    static void Kick(float[] o, int at)
    {
        int len = (int)(0.35f * rate);
        double phase = 0;
        for (int i = 0; i < len; i++)
        {
            float tt = i / (float)rate;
            float f = 48 + 110 * MathF.Exp(-tt * 28);
            phase += f / rate;
            // The beater's tick: a few milliseconds of bright sine that rises and dies away, not a step.
            float tick = i < 220 ? MathF.Sin(MathF.PI * i / 220f) * MathF.Sin(MathF.Tau * 1800 * tt) * 0.3f : 0;
            float attack = MathF.Min(1, i / (0.002f * rate));
            o[(at + i) % o.Length] += (MathF.Sin((float)(phase * Math.Tau)) * MathF.Exp(-tt * 8) * attack + tick) * 0.9f;
        }
    }

    static float Noise(ref uint s)
    {
        s ^= s << 13; s ^= s >> 17; s ^= s << 5;
        return (s & 0xFFFFFF) / (float)0x800000 - 1f;
    }

    static void Snare(float[] o, int at, ref uint seed, float gain)
    {
        int len = (int)(0.22f * rate);
        float lp = 0;
        for (int i = 0; i < len; i++)
        {
            float tt = i / (float)rate;
            float n = Noise(ref seed);
            lp += 0.35f * (n - lp);
            float body = MathF.Sin(MathF.Tau * 185 * tt) * MathF.Exp(-tt * 30);
            float edge = MathF.Min(1, i / (0.002f * rate)) * MathF.Min(1, (len - i) / (0.01f * rate));
            o[(at + i) % o.Length] += gain * edge * (0.55f * (n - lp) * MathF.Exp(-tt * 16) + 0.45f * body);
        }
    }

    static void Hat(float[] o, int at, ref uint seed, float gain)
    {
        int len = (int)(0.05f * rate);
        float lp = 0;
        for (int i = 0; i < len; i++)
        {
            float n = Noise(ref seed);
            lp += 0.6f * (n - lp);
            float edge = MathF.Min(1, i / (0.001f * rate)) * MathF.Min(1, (len - i) / (0.005f * rate));
            o[(at + i) % o.Length] += gain * 0.22f * edge * (n - lp) * MathF.Exp(-i / (float)rate * 70);
        }
    }

    static void Bass(Track t, float[] o, float gain)
    {
        for (int bar = 0; bar < t.bars; bar++)
        {
            int chord = t.progression[bar % t.progression.Length];
            for (int step = 0; step < 16; step++)
            {
                char c = t.bass[step];
                if (c is '.' or '-') continue;
                int hold = 1;
                while (step + hold < 16 && t.bass[step + hold] == '-') hold++;
                int note = Degree(t, chord + (c - '0')) - 24;
                int at = StepStart(t, bar, step);
                int len = (int)(hold * StepSeconds(t) * rate * 0.92f);
                SawNote(o, at, len, Hz(note), 0.8f * gain, 2.5f, 900, 120);
            }
        }
    }

    /// <summary>A saw through a low-pass whose cutoff falls from <paramref name="cutoffStart"/> by its own envelope.</summary>
    static void SawNote(float[] o, int at, int len, float f, float gain, float decay, float cutoffStart, float cutoffEnd)
    {
        double phase = 0;
        float y = 0;
        int release = Math.Min(len, (int)(0.01f * rate));
        for (int i = 0; i < len; i++)
        {
            float tt = i / (float)rate;
            phase += f / rate;
            phase -= Math.Floor(phase);
            float saw = Synth.Saw(phase, f / rate);
            float cutoff = cutoffEnd + (cutoffStart - cutoffEnd) * MathF.Exp(-tt * 12);
            y += (1 - MathF.Exp(-MathF.Tau * cutoff / rate)) * (saw - y);
            float env = MathF.Exp(-tt * decay) * MathF.Min(1, i / (0.003f * rate)) * (i > len - release ? (len - i) / (float)release : 1);
            o[(at + i) % o.Length] += gain * y * env;
        }
    }

    static void Lead(Track t, float[] o)
    {
        var random = new Random(t.seed);
        // Two eight-bar phrases, picked once: the loop states the first, answers with the second, repeats.
        int phraseBars = 4;
        var phrases = new int[2][];
        for (int p = 0; p < 2; p++)
        {
            var notes = new int[phraseBars * 16];
            int degree = 7;
            for (int k = 0; k < notes.Length; k++)
            {
                int move = random.Next(0, 6) switch { 0 => -2, 1 => -1, 2 => 1, 3 => 2, 4 => 0, _ => random.Next(-4, 5) };
                degree = Math.Clamp(degree + move, 3, 13);
                notes[k] = degree;
            }
            phrases[p] = notes;
        }
        for (int bar = 0; bar < t.bars; bar++)
        {
            if (IsIntro(t, bar)) continue;
            int chord = t.progression[bar % t.progression.Length];
            var phrase = phrases[bar / phraseBars % 2];
            for (int step = 0; step < 16; step++)
            {
                if (t.leadRhythm[step] != 'x') continue;
                int hold = 1;
                while (step + hold < 16 && t.leadRhythm[step + hold] == '-') hold++;
                int degree = phrase[(bar % phraseBars) * 16 + step];
                // Strong steps land on the chord's tones.
                if (step % 4 == 0) degree = chord + (degree - chord) / 2 * 2;
                float f = Hz(Degree(t, degree));
                int at = StepStart(t, bar, step);
                int len = (int)(hold * StepSeconds(t) * rate);
                LeadNote(o, at, len, f, t.sawLead, IsBreak(t, bar) ? 0.6f : 1f);
            }
        }
    }

    static void LeadNote(float[] o, int at, int len, float f, bool saw, float gain)
    {
        double p1 = 0, p2 = 0.3;
        float y = 0;
        int release = Math.Min(len / 2, (int)(0.03f * rate));
        for (int i = 0; i < len; i++)
        {
            float tt = i / (float)rate;
            float vib = 1 + 0.004f * MathF.Sin(MathF.Tau * 5.5f * tt) * MathF.Min(1, tt * 4);
            p1 += f * vib / rate;
            p2 += f * 1.006f * vib / rate;
            p1 -= Math.Floor(p1);
            p2 -= Math.Floor(p2);
            double d1 = f * vib / rate, d2 = d1 * 1.006f;
            float v = saw ? (Synth.Saw(p1, d1) + Synth.Saw(p2, d2)) / 2
                : (Synth.Square(p1, d1) + Synth.Square(p2, d2)) / 2;
            y += 0.25f * (v - y);
            float env = MathF.Min(1, i / (0.006f * rate)) * (0.65f + 0.35f * MathF.Exp(-tt * 6)) * (i > len - release ? (len - i) / (float)release : 1);
            o[(at + i) % o.Length] += gain * y * env;
        }
    }

    static void Pad(Track t, float[] o, float gain)
    {
        int barLen = (int)(16 * StepSeconds(t) * rate);
        for (int bar = 0; bar < t.bars; bar++)
        {
            int chord = t.progression[bar % t.progression.Length];
            int at = StepStart(t, bar, 0);
            for (int k = 0; k < 3; k++)
            {
                float f = Hz(Degree(t, chord + 2 * k) - 12);
                for (int i = 0; i < barLen; i++)
                {
                    float tt = i / (float)rate;
                    float env = MathF.Min(1, i / (0.15f * rate)) * MathF.Min(1, (barLen - i) / (0.15f * rate));
                    o[(at + i) % o.Length] += gain * env * (MathF.Sin(MathF.Tau * f * tt) + 0.5f * MathF.Sin(MathF.Tau * f * 1.004f * tt + 1)) / 3;
                }
            }
        }
    }

    /// <summary>A feedback echo in place, round the loop: the start hears the echoes of the end as they would be on a repeat.</summary>
    static void Echo(float[] s, int delay, float feedback)
    {
        int n = s.Length;
        if (delay <= 0 || delay >= n) return;
        var dry = (float[])s.Clone();
        // The second lap hears the first lap's echoes of the end; what is still missing has died away by then.
        for (int lap = 0; lap < 2; lap++)
            for (int i = 0; i < n; i++) s[i] = dry[i] + feedback * s[(i - delay + n) % n];
    }
}
