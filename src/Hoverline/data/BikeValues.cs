using System.Numerics;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.Services;

namespace Hoverline.data;

/// <summary>The hover bike's scene values ("scenes/Bike.json"): body, engine points, drags, timings.</summary>
public sealed class BikeValues
{
    public const string resourcePath = "scenes/Bike";

    public float mass;
    public Vector3 colliderCenter;
    public Vector3 colliderSize;
    public Vector3 centerOfMass;
    public float angularDrag;
    /// <summary>Friction of the hull against what it touches: low, so a glancing touch scrapes along instead of catching.</summary>
    public float hullFriction;
    /// <summary>The speed a touch of a solid takes along its surface, per m/s of closing speed (taken through the centre of mass).</summary>
    public float scrapeFriction;
    /// <summary>Hit points a touch costs per (m/s)² of closing speed.</summary>
    public float contactDamage = 1;
    public Engine[] engines = Array.Empty<Engine>();
    public float integralConstant;
    public float verticalDragConstant;
    public float verticalDragConstantFalling;
    public float addedFallForce;
    public float brakeDragConstantFalling;
    public float sidewaysDragConstantFalling;
    public Color jetFrom, jetTo;
    public int secondsToGetOnTrack;
    public float secondsAfterOutOfBoundsRepair;
    public float laserMuzzleSpeed;

    public sealed class Engine
    {
        public Placement placement;
        public Vector3 position;
    }

    public static BikeValues Load()
    {
        var v = Resources.LoadJson<BikeValues>(resourcePath);
        string where = resourcePath + ".json";
        if (!(v.mass > 0)) throw new ResourceException($"{where}: mass must be above 0");
        if (v.engines.Length == 0) throw new ResourceException($"{where}: the bike needs at least one engine");
        if (v.colliderSize.X <= 0 || v.colliderSize.Y <= 0 || v.colliderSize.Z <= 0) throw new ResourceException($"{where}: colliderSize must be positive");
        if (!(v.hullFriction >= 0) || float.IsInfinity(v.hullFriction)) throw new ResourceException($"{where}: hullFriction must be 0 or more");
        if (!(v.scrapeFriction >= 0) || float.IsInfinity(v.scrapeFriction)) throw new ResourceException($"{where}: scrapeFriction must be 0 or more");
        if (!(v.contactDamage > 0) || float.IsInfinity(v.contactDamage)) throw new ResourceException($"{where}: contactDamage must be above 0");
        if (v.secondsToGetOnTrack < 0 || v.secondsAfterOutOfBoundsRepair < 0) throw new ResourceException($"{where}: grace times must not be negative");
        if (!(v.laserMuzzleSpeed > 0)) throw new ResourceException($"{where}: laserMuzzleSpeed must be above 0");
        return v;
    }
}
