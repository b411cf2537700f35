/*
 * Drives a demo scene through references that must be set before OnStart, which hooks the burst
 * button and places the camera for the first frame. Each OnUpdate advances the orbit angle,
 * animates the bike, beam and hum from the clock and the spin slider, then has Place turn the
 * angle into a camera pose.
 */
using System.Numerics;
using Hoverline.Engine.Audio;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.UI;

namespace Hoverline.tools;

/// <summary>Moves the showcase along: the camera circles the pad, the bike turns and bobs, the beam pulses.</summary>
public sealed class ShowcaseDirector : Component
{
    public Transform bike = null!, pad = null!;
    public LineRenderer beam = null!;
    public ParticleSystem exhaust = null!;
    public Slider spin = null!;
    public Text stats = null!;
    public AudioSource hum = null!;
    public Button burst = null!;
    public ShowcaseSparkCounter sparks = null!;
    public float orbitHeight = 10f;
    public float orbitRadius = 34f;
    public float orbitDegreesPerSecond = 9f;

    float angle;
    float statsTimer;
    int framesSinceStats;

    protected override void OnStart()
    {
        burst.onClick.AddListener(() => exhaust.Emit(120));
        Place();
    }

    protected override void OnUpdate()
    {
        float dt = Time.deltaTime;
        angle += orbitDegreesPerSecond * dt;
        bike.localRotation = Quat.Euler(0f, spin.value * (float)Time.time, MathF.Sin((float)Time.time * 1.3f) * 4f);
        bike.localPosition = new Vector3(0, 2.6f + MathF.Sin((float)Time.time * 2f) * 0.25f, 0);
        // Shifts the sine into 0 to 1, so the beam's start width runs from 0.3 to 0.55.
        float pulse = 0.5f + 0.5f * MathF.Sin((float)Time.time * 6f);
        beam.startWidth = 0.3f + 0.25f * pulse;
        hum.pitch = 0.9f + spin.value / 180f;
        Place();
        framesSinceStats++;
        // Unscaled time keeps the frame rate true when game time is slowed or paused.
        statsTimer += Time.unscaledDeltaTime;
        if (statsTimer >= 0.5f)
        {
            // Divides by the time really elapsed, at least 0.5 s: 30 frames in 0.5 s read 60 fps.
            stats.text = $"{framesSinceStats / statsTimer:0} fps   {exhaust.particleCount} particles   {sparks.hits} sparks landed   hum {(hum.isPlaying ? "on" : "off")} at {hum.time:0.00} s";
            statsTimer = 0;
            framesSinceStats = 0;
        }
    }

    void Place()
    {
        float a = angle * MathF.PI / 180f;
        var center = pad.position + new Vector3(0, 2f, 0);
        // Angle 0 puts the camera on the pad's −z side, 90 on +x; orbitHeight is a world height,
        // not relative to the pad.
        transform.position = new Vector3(center.X + MathF.Sin(a) * orbitRadius, orbitHeight, center.Z - MathF.Cos(a) * orbitRadius);
        // Aim past the pad so the far hills and the sky share the picture.
        transform.LookAt(center + new Vector3(0, 3.5f, 0));
    }
}
