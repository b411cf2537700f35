using System.Globalization;
using System.Numerics;
using Hoverline.data;
using Hoverline.Engine.Core;
using Hoverline.Engine.Input;
using Hoverline.Engine.Rendering.CameraRig;
using Hoverline.Engine.UI;
using Hoverline.game;
using Hoverline.work;

namespace Hoverline.ui;

/// <summary>
/// The replay viewer, in a race scene laid as the recorded race's was: the race's bike flies its
/// recorded path on the viewer's clock (play, pause, a quarter to four times the speed, a jump to
/// the start or any quarter), seen from the chase camera, an orbit round the bike or a free camera.
/// On opening, the replay is played again in a process of its own; the panel says whether it
/// lands where it was recorded or where it went another way (the path shown is the recording's).
/// </summary>
public sealed class ReplayViewer : Component
{
    public enum View { Chase, Orbit, Free }

    public ReplayFile? replay;
    public string? path;
    public ReplayDesk? desk;
    /// <summary>The bike model that flies the path.</summary>
    public Transform? model;
    public Transform? view;
    public CameraBrain? brain;
    public VirtualCamera? chase;
    public Text? status, check, controls;
    public ControlBindings? bindings;
    /// <summary>The race's displays and controls that have no place over the viewer, by name: put away once the scene is up.</summary>
    public string[] hidden = [];
    /// <summary>Whether the ground around the start is there: the clock waits for it, as the race would.</summary>
    public Func<bool> ready = static () => true;
    bool tidied;

    /// <summary>Free camera speed, metres a second (Shift four times it); orbit turn, degrees a second.</summary>
    public float flySpeed = 60f, turnSpeed = 90f, lookPerPixel = 0.2f;

    public ReplayClock clock { get; private set; } = new(0, new float[4]);
    public View camera { get; private set; } = View.Chase;
    /// <summary>What the check in its own process found: null while it runs.</summary>
    public string? verdict => checkDone ? checkResult ?? "" : null;

    volatile bool checkDone;
    volatile string? checkResult;
    readonly CancellationTokenSource closing = new();
    float yaw, pitch = 20f, distance = 14f;
    Vector2 lastMouse;
    bool mouseSeen;

    protected override void OnStart()
    {
        if (replay == null) return;
        // The samples stop at the last tick before the finish: the clock runs on to the finish itself.
        clock = new ReplayClock(replay.finished ? Math.Max(replay.ride.duration, replay.finalTime) : replay.ride.duration, replay.Splits());
        if (chase != null && model != null) chase.follow = model;
        if (replay.build != GameVersion.buildStamp)
        {
            checkResult = "recorded by another build (" + TextEscape.ControlChars(replay.build) + ")";
            checkDone = true;
        }
        else if (path != null && desk != null)
        {
            var (check, file, token) = (desk.check, path, closing.Token);
            WorkExecutor.current.Run(() => check(file, token), r =>
            {
                checkResult = r;
                checkDone = true;
            });
        }
        else
        {
            checkResult = "the replay has no file to play again";
            checkDone = true;
        }
        Place();
    }

    protected override void OnDestroy() => closing.Cancel();

    protected override void OnUpdate()
    {
        if (replay == null) return;
        if (!ready()) return;
        if (!tidied)
        {
            tidied = true;
            foreach (var name in hidden) SceneObject.Find(name)?.SetActive(false);
        }
        // The pause overlay over the viewer holds it, and takes the keys.
        bool covered = Time.timeScale == 0;
        if (!covered)
        {
            if (Input.GetKeyDown(KeyCode.Space)) clock.TogglePlay();
            if (Input.GetKeyDown(KeyCode.Plus) || Input.GetKeyDown(KeyCode.PageUp)) clock.Faster();
            if (Input.GetKeyDown(KeyCode.Minus) || Input.GetKeyDown(KeyCode.PageDown)) clock.Slower();
            KeyCode[] jumps = [KeyCode.Alpha0, KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4];
            for (int q = 0; q < jumps.Length; q++) if (Input.GetKeyDown(jumps[q])) clock.JumpTo(q);
            if (Input.GetKeyDown(KeyCode.C) || (bindings?.Down(ControlAction.CameraView) ?? false)) NextView();
            clock.Step(Time.unscaledDeltaTime);
        }
        Place();
        Say();
    }

    public void NextView()
    {
        camera = (View)(((int)camera + 1) % 3);
        if (brain != null) brain.enabled = camera == View.Chase;
        if (camera == View.Orbit && model != null && view != null)
        {
            var ahead = model.position - view.position;
            yaw = MathF.Atan2(ahead.X, ahead.Z) * 180 / MathF.PI;
        }
    }

    void Place()
    {
        if (replay == null || model == null) return;
        var pose = replay.ride.PoseAt(clock.time);
        model.SetPositionAndRotation(pose.position, pose.rotation);
    }

    protected override void OnLateUpdate()
    {
        if (model == null || view == null || camera == View.Chase) return;
        float dt = Time.unscaledDeltaTime;
        var mouse = Input.mousePosition;
        var drag = mouseSeen && Input.GetMouseButton(0) ? mouse - lastMouse : Vector2.Zero;
        lastMouse = mouse;
        mouseSeen = true;
        float h = (Input.GetKey(KeyCode.RightArrow) ? 1 : 0) - (Input.GetKey(KeyCode.LeftArrow) ? 1 : 0);
        float v = (Input.GetKey(KeyCode.UpArrow) ? 1 : 0) - (Input.GetKey(KeyCode.DownArrow) ? 1 : 0);
        if (camera == View.Orbit)
        {
            yaw += h * turnSpeed * dt + drag.X * lookPerPixel;
            pitch = Math.Clamp(pitch + v * turnSpeed * dt * 0.5f - drag.Y * lookPerPixel, -10f, 80f);
            distance = Math.Clamp(distance * MathF.Pow(0.9f, Input.mouseScrollDelta.Y), 4f, 200f);
            // Behind the look straight at the bike: a positive pitch looks down on it.
            var look = Vector3.Transform(new Vector3(0, 0, 1), Quat.Euler(pitch, yaw, 0));
            var target = model.position + new Vector3(0, 1.2f, 0);
            view.position = AboveGround(target - look * distance);
            view.LookAt(target);
            return;
        }
        // Free: the mouse (held) or the arrows look, W/S/A/D fly and Q/E sink and rise.
        var e = view.eulerAngles;
        float lookYaw = e.Y + h * turnSpeed * dt + drag.X * lookPerPixel;
        float lookPitch = Math.Clamp(Wrap(e.X) - v * turnSpeed * dt * 0.5f + drag.Y * lookPerPixel, -85f, 85f);
        view.rotation = Quat.Euler(lookPitch, lookYaw, 0);
        float speed = flySpeed * (Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift) ? 4 : 1);
        var move = Vector3.Zero;
        if (Input.GetKey(KeyCode.W)) move += view.forward;
        if (Input.GetKey(KeyCode.S)) move -= view.forward;
        if (Input.GetKey(KeyCode.D)) move += view.right;
        if (Input.GetKey(KeyCode.A)) move -= view.right;
        if (Input.GetKey(KeyCode.E)) move += Vector3.UnitY;
        if (Input.GetKey(KeyCode.Q)) move -= Vector3.UnitY;
        view.position = AboveGround(view.position + move * speed * dt);
    }

    /// <summary>Keeps a camera at least a couple of metres over the ground where the ground has its collider.</summary>
    static Vector3 AboveGround(Vector3 p)
    {
        const float clearance = 2f;
        if (Hoverline.Engine.Physics.Physics.Raycast(new Vector3(p.X, p.Y + 5000, p.Z), -Vector3.UnitY, out var hit, 10000, terrainMask) && p.Y < hit.point.Y + clearance)
            p.Y = hit.point.Y + clearance;
        return p;
    }

    const int terrainMask = 1 << 13;

    static float Wrap(float degrees) => degrees > 180 ? degrees - 360 : degrees;

    /// <summary>The panel's two lines: where the replay is, and the keys.</summary>
    void Say()
    {
        if (replay == null) return;
        if (status != null)
        {
            status.text = $"Replay  Level {replay.level.ToString(CultureInfo.InvariantCulture)}   {LapTimer.FormatTime(clock.time)} / {LapTimer.FormatTime(clock.duration)}"
                + (clock.quarter > 0 ? $"   Q{clock.quarter.ToString(CultureInfo.InvariantCulture)}" : "")
                + $"   {(replay.ride.PoseAt(clock.time).speed * 3.6f).ToString("0", CultureInfo.InvariantCulture)} km/h   {(clock.playing ? "Playing" : "Paused")} x{clock.speed.ToString("0.##", CultureInfo.InvariantCulture)}   {camera} camera";
        }
        if (check != null)
            check.text = verdict switch
            {
                null => "Checking that the replay plays again...",
                "" => "The replay plays again exactly on this build",
                var d => "Not replayable (" + d + "): showing the recorded path",
            };
        if (controls != null)
            controls.text = camera switch
            {
                View.Free => "Space play/pause   - + speed   0 start, 1-4 quarters   C camera   mouse drag or arrows look   W A S D fly, Q E down/up, Shift faster   Esc menu",
                View.Orbit => "Space play/pause   - + speed   0 start, 1-4 quarters   C camera   mouse drag or arrows orbit, wheel zoom   Esc menu",
                _ => "Space play/pause   - + speed   0 start, 1-4 quarters   C camera   Esc menu",
            };
    }
}
