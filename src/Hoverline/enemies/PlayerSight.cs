using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;

namespace Hoverline.enemies;

/// <summary>
/// What turrets see of the bike: a small trigger tagged "Player" on the layer their sight rays look
/// for, kept on the bike's cannon. It rides on no body, so it joins none of the bike's contacts and
/// only the turrets' rays meet it; it is out only while the bike is, so a search for the "Player"
/// finds the bike first.
/// </summary>
public sealed class PlayerSight : Component
{
    /// <summary>The layer turrets' sight and beam rays find the bike on.</summary>
    public const int sightLayer = 10;

    public Transform? follow;
    public SceneObject? sight;

    public static SceneObject Build(Transform cannon, float radius = 2.5f)
    {
        var holder = new SceneObject("Turret Sight");
        var o = new SceneObject("Player Sight", holder.transform) { tag = "Player", layer = sightLayer };
        o.transform.position = cannon.position;
        o.AddComponent<SphereCollider>(c =>
        {
            c.isTrigger = true;
            c.radius = radius;
        });
        o.SetActive(false);
        holder.AddComponent<PlayerSight>(s =>
        {
            s.follow = cannon;
            s.sight = o;
        });
        return holder;
    }

    protected override void OnLateUpdate() => Follow();

    /// <summary>Onto the cannon now, and the physics told, so a ray cast next sees it there.</summary>
    public void Follow()
    {
        if (follow == null || sight == null) return;
        bool present = follow.gameObject.activeInHierarchy;
        if (sight.activeSelfFlag != present) sight.SetActive(present);
        if (!present || sight.transform.position == follow.position) return;
        sight.transform.position = follow.position;
        Physics.SyncTransforms();
    }
}
