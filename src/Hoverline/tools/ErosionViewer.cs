/*
 * Carries its own transform round the world's vertical axis, aimed at a point above the origin,
 * and refreshes an optional droplet counter. The generator must be set before OnStart, because
 * Place already reads its elevationScale.
 */
using System.Globalization;
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.UI;
using Hoverline.terrain;

namespace Hoverline.tools;

/// <summary>Circles the camera round the eroding map and says how many droplets have run.</summary>
public sealed class ErosionViewer : Component
{
    public FormerMeshGenerator generator = null!;
    public Text? counter;
    public float orbitRadius = 46f;
    public float orbitHeight = 26f;
    public float orbitDegreesPerSecond = 6f;

    float angle = 35f;

    protected override void OnStart() => Place();

    protected override void OnLateUpdate()
    {
        angle += orbitDegreesPerSecond * Time.deltaTime;
        Place();
        if (counter != null && generator.showNumIterations)
            counter.text = string.Create(CultureInfo.InvariantCulture, $"{generator.numAnimatedErosionIterations:N0} droplets, {generator.iterationsPerFrame} a frame");
    }

    void Place()
    {
        float a = angle * MathF.PI / 180f;
        // Angle 0 lies on the negative Z side; the starting 35 degrees at radius 46 give x of
        // about 26.4 and z of about -37.7.
        transform.position = new Vector3(MathF.Sin(a) * orbitRadius, orbitHeight, -MathF.Cos(a) * orbitRadius);
        transform.LookAt(new Vector3(0, generator.elevationScale * 0.3f, 0));
    }
}
