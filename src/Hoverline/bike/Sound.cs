using Hoverline.art.sounds;
using Hoverline.data;
using Hoverline.Engine.Audio;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;

namespace Hoverline.bike;

/// <summary>
/// The bike's engine and wind: pitch and volume follow the throttle and the speed. Sources that play
/// a synthesiser (<see cref="EngineSynth"/>, <see cref="WindSynth"/>) are also told the strafe and
/// whether the bike is off the ground, and move their timbre with them.
/// </summary>
public sealed class Sound : Component
{
    /// <summary>Distances, Doppler and master volumes of the two sources.</summary>
    public sealed class AdvancedSetttings
    {
        public float engineMinDistance = 50, engineMaxDistance = 1000, engineDopplerLevel = 1, engineMasterVolume = 0.5f;
        public float windMinDistance = 10, windMaxDistance = 100, windDopplerLevel = 1, windMasterVolume = 0.5f;
    }

    public AudioSource? engineSource, windSource;
    public Thrust? thrustScript;
    public Orientation? orientationScript;
    public Strafe? strafeScript;
    public InputDispatcher? inputScript;
    /// <summary>The upgraded tuning (its top speed drives the engine while strafing).</summary>
    public BikeData? bikeUpgraded;
    public Rigidbody? rb;
    /// <summary>The hover engines: when none touches the ground the bike is airborne.</summary>
    public Hover[] hoverScripts = Array.Empty<Hover>();

    public float m_EngineMinThrottlePitch, m_EngineMaxThrottlePitch, m_EngineFwdSpeedMultiplier;
    public float m_WindBasePitch, m_WindSpeedPitchFactor, m_WindMaxSpeedVolume;
    public AdvancedSetttings advanced = new();
    /// <summary>
    /// Throttle of the previous Step call; it starts at 0, so the first pitch is built on the
    /// minimum throttle pitch.
    /// </summary>
    public float enginePowerProportionLast;

    /// <summary>One frame's pitches and volumes.</summary>
    public readonly record struct Mix(float enginePitch, float engineVolume, float windPitch, float windVolume);

    protected override void OnCreate()
    {
        // Values put in these fields before OnCreate are overwritten here; later changes take
        // effect at the next Step.
        m_EngineMinThrottlePitch = 0.4f;
        m_EngineMaxThrottlePitch = 2f;
        m_EngineFwdSpeedMultiplier = 0.002f;
        m_WindBasePitch = 0.2f;
        m_WindSpeedPitchFactor = 0.004f;
        m_WindMaxSpeedVolume = 150;
    }

    protected override void OnStart()
    {
        var a = advanced;
        if (engineSource != null) Configure(engineSource, a.engineMinDistance, a.engineMaxDistance, a.engineDopplerLevel);
        if (windSource != null) Configure(windSource, a.windMinDistance, a.windMaxDistance, a.windDopplerLevel);
        // Must come before PlaySounds, or the sources would start with whatever pitch and volume
        // they held.
        OnUpdate();
        PlaySounds();
    }

    static void Configure(AudioSource s, float min, float max, float doppler)
    {
        s.playOnAwake = false;
        s.minDistance = min;
        s.maxDistance = max;
        s.loop = true;
        s.dopplerLevel = doppler;
    }

    public void PlaySounds()
    {
        engineSource?.Play();
        windSource?.Play();
    }

    protected override void OnUpdate()
    {
        bool strafing = inputScript != null && inputScript.strafe && orientationScript != null
            && MathF.Abs(orientationScript.modelRollAngle) >= Strafe.strafeMinRollAngle;
        float throttle = strafing ? 1 : MathF.Abs(thrustScript?.thrustInput ?? 0);
        float forward = thrustScript?.localForwardVelocity ?? 0;
        var mix = Step(throttle, strafing, forward);
        bool airborne = hoverScripts.Length > 0 && hoverScripts.All(static h => !h.hasContact);
        if (engineSource != null)
        {
            engineSource.volume = mix.engineVolume;
            if (engineSource.generator is EngineSynth engine)
            {
                engineSource.pitch = 1;
                engine.speed = mix.enginePitch;
                engine.throttle = throttle;
                engine.strafe = strafing ? 1 : 0;
                engine.airborne = airborne;
            }
            else engineSource.pitch = mix.enginePitch;
        }
        if (windSource != null)
        {
            windSource.volume = mix.windVolume;
            if (windSource.generator is WindSynth wind)
            {
                windSource.pitch = 1;
                wind.speed = Math.Clamp((mix.windPitch - m_WindBasePitch) / (m_WindSpeedPitchFactor * 200), 0, 1);
                wind.airborne = airborne;
            }
            else windSource.pitch = mix.windPitch;
        }
    }

    /// <summary>
    /// One frame: the engine's pitch follows last frame's throttle plus the speed (the upgraded top
    /// speed while strafing), its volume this frame's throttle; the wind follows the forward speed.
    /// </summary>
    public Mix Step(float throttle, bool strafing, float forwardSpeed)
    {
        // Reads the stored throttle before the next line replaces it, which gives the one-frame
        // delay. A second call in the same frame would use up that delay.
        float pitch = Mathf.Lerp(m_EngineMinThrottlePitch, m_EngineMaxThrottlePitch, enginePowerProportionLast);
        enginePowerProportionLast = throttle;
        float speed = strafing ? bikeUpgraded?.speed ?? 0 : forwardSpeed;
        // Signed speed: after full throttle at 100 the pitch is 2 + 0.2 = 2.2, while rolling
        // backwards lowers it.
        pitch += speed * m_EngineFwdSpeedMultiplier;
        // The 0.2 keeps the engine audible at idle; full throttle with the default master volume
        // gives 0.7.
        float volume = throttle * advanced.engineMasterVolume + 0.2f;
        float v = MathF.Abs(forwardSpeed);
        float windPitch = m_WindBasePitch + v * m_WindSpeedPitchFactor;
        // The inner clamp caps the speed share before the master volume scales it: 75 gives 0.5 *
        // 0.5 = 0.25, and from 150 upwards it stays at 0.5. The wind's pitch has no such cap.
        float windVolume = Math.Clamp(Math.Clamp(v / m_WindMaxSpeedVolume, 0, 1) * advanced.windMasterVolume, 0, 1);
        return new Mix(pitch, volume, windPitch, windVolume);
    }
}
