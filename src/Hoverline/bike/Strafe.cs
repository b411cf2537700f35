using System.Numerics;
using Hoverline.data;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.game;

namespace Hoverline.bike;

/// <summary>Pushes the bike sideways while strafing and holds its sideways drift with a drag.</summary>
public sealed class Strafe : Component
{
    /// <summary>Model lean that gates the strafe impulse, degrees.</summary>
    public static float strafeMinRollAngle { get => BikeRun.Current.strafeMinRollAngle; set => BikeRun.Current.strafeMinRollAngle = value; }

    public float maxStrafe;
    public float sidewaysDragConstant;
    public float sidewaysDragConstantFalling;
    public float strafeInput;
    public float localSidewaysVelocity;
    public Rigidbody rb = null!;
    public Orientation? orientationScript;
    public BikeData? bikeData;

    protected override void OnCreate() => ReadBikeData();

    protected override void OnStart() => ReadBikeData();

    void ReadBikeData()
    {
        if (bikeData == null) return;
        maxStrafe = bikeData.strafe;
        sidewaysDragConstant = bikeData.sidewaysDrag;
    }

    public void setStrafeInput(float strafe) => strafeInput = strafe;

    protected override void OnFixedUpdate()
    {
        if (orientationScript != null && orientationScript.hoveringNone)
        {
            rb.AddRelativeForce(new Vector3(-localSidewaysVelocity * sidewaysDragConstantFalling, 0, 0));
            return;
        }
        float lean = orientationScript?.modelRollAngle ?? 0f;
        // As tuned: a right strafe pushes at once, a left strafe only once the model leans into it.
        if ((strafeInput < 0 && lean >= strafeMinRollAngle) || (strafeInput > 0 && lean <= strafeMinRollAngle))
            rb.AddRelativeForce(new Vector3(strafeInput * maxStrafe, 0, 0), ForceMode.Impulse);
        rb.AddRelativeForce(new Vector3(-localSidewaysVelocity * sidewaysDragConstant, 0, 0));
    }
}
