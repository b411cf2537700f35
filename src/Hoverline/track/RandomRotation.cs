using System.Numerics;
using Hoverline.Engine.Core;

namespace Hoverline.track;

/// <summary>Spins its object to a uniformly random rotation every frame, after the other updates.</summary>
public sealed class RandomRotation : Component
{
    protected override void OnLateUpdate()
    {
        // Uniform over all rotations: three uniform draws mapped onto the unit quaternion sphere.
        float u1 = GlobalRandom.value, u2 = GlobalRandom.value * MathF.Tau, u3 = GlobalRandom.value * MathF.Tau;
        float a = MathF.Sqrt(1 - u1), b = MathF.Sqrt(u1);
        transform.rotation = Quaternion.Normalize(new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3)));
    }
}
