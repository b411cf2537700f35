using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;

namespace Hoverline.track;

/// <summary>On a rock model: a rock that touches another rock switches its pooled rock off.</summary>
public sealed class RockOverlapChecker : Component
{
    protected override void OnCollisionEnter(Collision collision)
    {
        Log.Info("ROCK COLLISION");
        if (!collision.gameObject.CompareTag("Rock")) return;
        Log.Info("Deactivating OVERLAPPING ROCK");
        transform.parent?.gameObject.SetActive(false);
    }
}
