using System.Numerics;
using Hoverline.Engine.Core;

namespace Hoverline.tools;

/// <summary>On the showcase valley: counts the sparks that land on it and remembers the last spot.</summary>
public sealed class ShowcaseSparkCounter : Component
{
    public int hits { get; private set; }
    public Vector3 lastPoint { get; private set; }

    protected override void OnParticleCollision(SceneObject emitter, Vector3 point)
    {
        hits++;
        lastPoint = point;
    }
}
