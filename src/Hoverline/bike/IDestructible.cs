using System.Numerics;

namespace Hoverline.bike;

/// <summary>Something a laser shot breaks where it strikes (crates).</summary>
public interface IDestructible
{
    void Destruct(Vector3 point);
}
