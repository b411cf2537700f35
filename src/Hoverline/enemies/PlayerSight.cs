using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;

namespace Hoverline.enemies;

/// <summary>
/// What turrets see of the bike: a small trigger tagged "Player" on the layer their sight rays look
/// for, kept on the bike's cannon. It rides on no body, so it joins none of the bike's contacts and
/// only the turrets' rays meet it.
/// </summary>
public sealed class PlayerSight : Component
{
    /// <summary>The layer turrets' sight and beam rays find the bike on.</summary>
    public const int sightLayer = 10;

    public Transform? follow;
    SphereCollider? sphere;

    public static SceneObject Build(Transform cannon, float radius = 2.5f)
    {
        var o = new SceneObject("Player Sight") { tag = "Player", layer = sightLayer };
        o.transform.position = cannon.position;
        o.AddComponent<SphereCollider>(c =>
        {
            c.isTrigger = true;
            c.radius = radius;
        });
        o.AddComponent<PlayerSight>(s => s.follow = cannon);
        return o;
    }

    protected override void OnLateUpdate() => Follow();

    /// <summary>Onto the cannon now, and the physics told, so a ray cast next sees it there.</summary>
    public void Follow()
    {
        if (follow == null) return;
        // A wrecked bike is out of sight.
        sphere ??= GetComponent<SphereCollider>();
        bool present = follow.gameObject.activeInHierarchy;
        if (sphere != null && sphere.enabled != present) sphere.enabled = present;
        if (transform.position == follow.position) return;
        transform.position = follow.position;
        Physics.SyncTransforms();
    }
}
