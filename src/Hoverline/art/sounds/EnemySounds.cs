using Hoverline.Engine.Audio;

namespace Hoverline.art.sounds;

/// <summary>
/// The enemies' sounds, synthesised: a drone's buzzing flight (looped; its pitch follows the drone's
/// speed), a turret beam's electric hum (looped), an explosion and the heavier bomb of a drone
/// bursting on the bike.
/// </summary>
public static class EnemySounds
{
    const int rate = Synth.sampleRate;

    /// <summary>Four rotors beating against each other over a motor whine; a whole number of cycles a second, cross-faded round its seam.</summary>
    public static AudioClip DroneFlight()
    {
        var s = Synth.Buffer(1.1f);
        Synth.Add(s, Waveform.Saw, 118, 0.35f);
        Synth.Add(s, Waveform.Saw, 121, 0.3f);
        Synth.Add(s, Waveform.Square, 59, 0.12f);
        Synth.Add(s, Waveform.Sine, 472, 0.12f);
        Synth.Add(s, Waveform.Noise, 0, 0.08f, seed: 17);
        // A blade-pass flutter at 24 Hz.
        for (int i = 0; i < s.Length; i++) s[i] *= 0.75f + 0.25f * MathF.Sin(i * MathF.Tau * 24f / rate);
        return Synth.ToClip("drone flight", Synth.Master(Synth.Loop(Synth.LowPass(s, 2600), rate), Levels.droneLoop, loop: true));
    }

    /// <summary>A mains-like hum with a crackling high edge; loops.</summary>
    public static AudioClip TurretBeam()
    {
        var s = Synth.Buffer(1.1f);
        Synth.Add(s, Waveform.Saw, 100, 0.4f);
        Synth.Add(s, Waveform.Sine, 200, 0.3f);
        Synth.Add(s, Waveform.Square, 300, 0.08f);
        var crackle = Synth.HighPass(Synth.Add(Synth.Buffer(1.1f), Waveform.Noise, 0, 0.25f, seed: 23), 3000);
        for (int i = 0; i < s.Length; i++) s[i] += crackle[i] * (0.6f + 0.4f * MathF.Sin(i * MathF.Tau * 7f / rate));
        return Synth.ToClip("turret beam", Synth.Master(Synth.Loop(Synth.LowPass(s, 5000), rate), Levels.turretLoop, loop: true));
    }

    /// <summary>A sharp crack, a rolling boom and a long rumble of settling debris.</summary>
    public static AudioClip Explosion()
    {
        var s = Synth.Buffer(2.6f);
        Synth.Add(s, Waveform.Noise, 0, 1f, seed: 31);
        Synth.Add(s, Waveform.Sine, 85, 0.8f, 30);
        Synth.Envelope(s, 0.003f, 0.35f, 0.3f, 2.1f);
        var crack = Synth.Envelope(Synth.HighPass(Synth.Add(Synth.Buffer(0.12f), Waveform.Noise, 0, 1f, seed: 37), 1500), 0.001f, 0.04f, 0.2f, 0.07f);
        var boom = Synth.LowPass(s, 1100);
        for (int i = 0; i < crack.Length; i++) boom[i] += crack[i] * 0.7f;
        return Synth.ToClip("explosion", Synth.Master(boom, Levels.explosion, Levels.bangCeilingDb));
    }

    /// <summary>The drone's warhead on the bike: deeper and longer than an explosion, with a metallic ring.</summary>
    public static AudioClip Bomb()
    {
        var s = Synth.Buffer(3.2f);
        Synth.Add(s, Waveform.Noise, 0, 1f, seed: 41);
        Synth.Add(s, Waveform.Sine, 60, 1f, 22);
        Synth.Envelope(s, 0.002f, 0.5f, 0.35f, 2.6f);
        var boom = Synth.LowPass(s, 700);
        var ring = Synth.Envelope(Synth.Add(Synth.Buffer(1.2f), Waveform.Triangle, 640, 0.25f, 520), 0.002f, 0.2f, 0.3f, 0.9f);
        for (int i = 0; i < ring.Length; i++) boom[i] += ring[i];
        return Synth.ToClip("bomb", Synth.Master(boom, Levels.bomb, Levels.bangCeilingDb));
    }
}
