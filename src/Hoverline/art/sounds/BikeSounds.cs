using Hoverline.Engine.Audio;

namespace Hoverline.art.sounds;

/// <summary>
/// The bike's sounds, synthesised: the laser shot (a falling zap), the dry click of a cannon still
/// cooling, the thud of a knock, the crash of the bike exploding.
/// </summary>
public static class BikeSounds
{
    public static AudioClip LaserShot()
    {
        var s = Synth.Buffer(0.32f);
        Synth.Add(s, Waveform.Saw, 2400, 0.35f, 380);
        Synth.Add(s, Waveform.Square, 1200, 0.15f, 260);
        Synth.Envelope(s, 0.004f, 0.1f, 0.25f, 0.2f);
        return Synth.ToClip("laser shot", Synth.Master(Synth.LowPass(s, 5000), Levels.laser));
    }

    public static AudioClip DryFire()
    {
        var s = Synth.Buffer(0.07f);
        Synth.Add(s, Waveform.Noise, 0, 0.5f);
        Synth.Add(s, Waveform.Sine, 900, 0.4f, 500);
        Synth.Envelope(s, 0.001f, 0.03f, 0, 0.03f);
        return Synth.ToClip("dry fire", Synth.Master(Synth.HighPass(s, 600), Levels.dryFire));
    }

    public static AudioClip Thud()
    {
        var s = Synth.Buffer(0.35f);
        Synth.Add(s, Waveform.Sine, 110, 0.8f, 45);
        Synth.Add(s, Waveform.Noise, 0, 0.35f, seed: 5);
        Synth.Envelope(s, 0.002f, 0.12f, 0.1f, 0.2f);
        return Synth.ToClip("thud", Synth.Master(Synth.LowPass(s, 900), Levels.thud));
    }

    public static AudioClip Crash()
    {
        var s = Synth.Buffer(2.2f);
        Synth.Add(s, Waveform.Noise, 0, 1f, seed: 9);
        Synth.Add(s, Waveform.Sine, 70, 0.7f, 28);
        Synth.Envelope(s, 0.005f, 0.5f, 0.35f, 1.6f);
        return Synth.ToClip("crash", Synth.Master(Synth.LowPass(s, 1400), Levels.crash));
    }
}
