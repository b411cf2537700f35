/*
 * Holds one bike's tuning as plain public fields, which Load fills from JSON. Validate finds those
 * fields by reflection, so the field names double as the names it reports. Clone gives a second
 * set of figures that can be changed without touching the first.
 */
using Hoverline.Engine.Services;

namespace Hoverline.data;

/// <summary>Tuning of one hover bike; the template is authored in content/BikeData.json.</summary>
public sealed class BikeData : IValidatedResource
{
    public int hitpoints;
    public int regeneration;
    public int thrust;
    public int speed;
    public int brake;
    public int reverse;
    public int brakeDrag;
    public int brakeDriftSidewaysDrag;
    public int strafe;
    public int sidewaysDrag;
    public int turn;
    public int turnDrag;
    public float turnRollAngle;
    public float turnRollRate;
    public float strafeRollAngle;
    public float strafeRollRate;
    public float rollStabTorque;
    public float pitchStabTorque;
    public float rollDampening;
    public float pitchDampening;
    public float hoverEngineOffsetLeftRight;
    public float hoverEngineOffsetBackFront;
    public int fly;
    public float parkHeight;
    public float driveHeight;
    public int maxHoverForceFront;
    public int maxHoverForceBack;
    public int proportionalConstantFront;
    public int proportionalConstantBack;
    public int derivativeConstantFront;
    public int derivativeConstantBack;
    public int maxGimbal;
    public float laserCooldownTime;
    public float laserCooldownTimeFastest;
    public int laserVelocityIncrease;

    /// <summary>Loads a bike asset by resource path (default: the template).</summary>
    public static BikeData Load(string path = "BikeData") => Resources.LoadJson<BikeData>(path);

    /// <summary>Every figure is a force, speed, length, angle or time: none is negative, none absurdly large.</summary>
    public void Validate(ResourceCheck check)
    {
        // Walks the public instance fields, so a new int or float field is checked without an edit
        // here. A field of another type, or a property, would pass unchecked and needs its own
        // line.
        foreach (var f in typeof(BikeData).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            if (f.FieldType == typeof(int)) check.Range(f.Name, (int)f.GetValue(this)!, 0, 10_000_000);
            else if (f.FieldType == typeof(float)) check.Range(f.Name, (float)f.GetValue(this)!, 0f, 1e7f);
        }
        // The loop accepts 0 for an int, so hitpoints gets this second, tighter check: 0 passes
        // above but fails here.
        check.Range(nameof(hitpoints), hitpoints, 1, 10_000_000);
    }

    /// <summary>A field-by-field copy.</summary>
    public BikeData Clone() => (BikeData)MemberwiseClone();
}
