using System.Numerics;
using Hoverline.bike;
using Hoverline.Engine.Core;
using Hoverline.Engine.Input;
using Hoverline.Engine.Rendering.CameraRig;
using Hoverline.Engine.Services;
using Hoverline.game;

namespace Hoverline.ui;

/// <summary>The rider's views of the bike, cycled with the camera-view key (C) or pad button (Y).</summary>
public enum CameraView { Chase = 0, CloseChase = 1, Cockpit = 2 }

/// <summary>
/// Switches the follow camera between chase, close chase and cockpit (kept in the preferences) and,
/// while the finish screen shows, circles the finish with the still camera. Views change only once
/// the rider is on the bike: before that C crouches the walking rider.
/// </summary>
public sealed class CameraViews : Component
{
    public const string prefKey = "cameraView";
    public BikeCamera? bikeCamera;
    public VirtualCamera? followCamera, stillCamera;
    public SceneObject? finishScreen;
    public ControlBindings bindings = new();
    /// <summary>Seconds of real time per turn of the finish orbit, its radius and height in metres.</summary>
    public float orbitSeconds = 24f, orbitRadius = 16f, orbitHeight = 5f;

    public CameraView view { get; private set; }
    Vector3 chaseRest, chaseTop, chaseLook;
    float chaseFovRest, chaseFovTop, chaseDamping;
    bool captured, orbiting;
    int stillPriority;
    double orbitStart;
    Vector3 orbitCentre;

    public static CameraView Load() => Preferences.GetInt(prefKey, 0) is int v && Enum.IsDefined((CameraView)v) ? (CameraView)v : CameraView.Chase;

    protected override void OnStart()
    {
        if (bikeCamera == null || followCamera == null) return;
        chaseRest = bikeCamera.offsetAtRest;
        chaseTop = bikeCamera.offsetAtTop;
        chaseFovRest = bikeCamera.fovAtRest;
        chaseFovTop = bikeCamera.fovAtTop;
        chaseLook = followCamera.lookAtOffset;
        chaseDamping = followCamera.positionDamping;
        captured = true;
        Show(Load());
    }

    protected override void OnUpdate()
    {
        if (!captured) return;
        if (bindings.Down(ControlAction.CameraView) && LapTimer.elapsedTime > 0 && Time.timeScale > 0) Next();
        if (view == CameraView.Cockpit && followCamera?.follow is { } bike)
        {
            // Looks down the bike's heading, not back at the bike.
            var f = bike.forward;
            f.Y = 0;
            if (f.LengthSquared() > 1e-8f) followCamera.lookAtOffset = Vector3.Normalize(f) * 60f + new Vector3(0, 1.2f, 0);
        }
        Orbit();
    }

    public void Next()
    {
        var next = (CameraView)(((int)view + 1) % 3);
        Preferences.SetInt(prefKey, (int)next);
        Show(next);
    }

    void Show(CameraView v)
    {
        view = v;
        if (bikeCamera == null || followCamera == null) return;
        (bikeCamera.offsetAtRest, bikeCamera.offsetAtTop, bikeCamera.fovAtRest, bikeCamera.fovAtTop, followCamera.positionDamping, followCamera.lookAtOffset) = v switch
        {
            CameraView.CloseChase => (new Vector3(0, 1.9f, -4.6f), new Vector3(0, 2.3f, -6f), 58f, 72f, chaseDamping, chaseLook with { Y = 1.3f }),
            CameraView.Cockpit => (new Vector3(0, 2.1f, 1.4f), new Vector3(0, 2.1f, 1.4f), 74f, 84f, 0f, chaseLook),
            _ => (chaseRest, chaseTop, chaseFovRest, chaseFovTop, chaseDamping, chaseLook),
        };
        // The cockpit sits inside the bike and looks far ahead: nothing lies between to pull in for.
        if (followCamera.obstruction != null) followCamera.obstruction.enabled = v != CameraView.Cockpit;
    }

    // The finish screen stops the game clock, so the orbit runs on real time and places the camera itself.
    void Orbit()
    {
        if (stillCamera == null) return;
        bool finished = finishScreen is { activeSelfFlag: true };
        if (finished && !orbiting)
        {
            orbiting = true;
            stillPriority = stillCamera.priority;
            stillCamera.priority = 30;
            orbitStart = Time.realtimeSinceStartup;
            orbitCentre = followCamera?.follow?.position ?? stillCamera.transform.position;
        }
        else if (!finished && orbiting)
        {
            orbiting = false;
            stillCamera.priority = stillPriority;
        }
        if (!orbiting) return;
        float a = (float)((Time.realtimeSinceStartup - orbitStart) / orbitSeconds * Math.Tau);
        var p = orbitCentre + new Vector3(MathF.Sin(a) * orbitRadius, orbitHeight, MathF.Cos(a) * orbitRadius);
        stillCamera.transform.SetPositionAndRotation(p, Quat.LookRotation(Vector3.Normalize(orbitCentre + new Vector3(0, 1.5f, 0) - p)));
    }
}
