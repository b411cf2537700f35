using Hoverline.Engine.Core;

namespace Hoverline.terrain;

/// <summary>On every pooled copy: tells its pool when the copy is switched off, so the pool's scan can start before it again.</summary>
public sealed class PoolMember : Component
{
    public Action? Returned;

    protected override void OnDisable() => Returned?.Invoke();
}
