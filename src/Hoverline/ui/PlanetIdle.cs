using System.Numerics;
using Hoverline.Engine.Core;

namespace Hoverline.ui;

/// <summary>Keeps the shown planet alive: a slow spin about its tilted axis and a gentle hover.</summary>
public sealed class PlanetIdle : Component
{
    public float degreesPerSecond = 7f;
    public float bobHeight = 0.06f, bobSeconds = 3.2f;
    public float tilt = 18f;
    Vector3 home;
    float angle;

    protected override void OnCreate() => home = transform.localPosition;

    protected override void OnUpdate()
    {
        angle = (angle + degreesPerSecond * Time.deltaTime) % 360f;
        transform.localRotation = Quat.Euler(0f, 0f, tilt) * Quat.Euler(0f, angle, 0f);
        float bob = MathF.Sin((float)Time.time / bobSeconds * MathF.Tau) * bobHeight;
        transform.localPosition = home + new Vector3(0, bob, 0);
    }
}
