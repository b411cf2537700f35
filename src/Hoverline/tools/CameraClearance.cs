using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.Engine.Rendering.CameraRig;
using Hoverline.game;
using Hoverline.terrain;

namespace Hoverline.tools;

/// <summary>
/// Counts the race frames the chase camera showed from inside a solid's model (its drawn bounds) or
/// from under the ground, for the run line: "cameraFrames", "cameraInSolidFrames", "cameraUnderGroundFrames".
/// </summary>
public sealed class CameraClearance : Component
{
    public CameraBrain? brain;
    public int solidsMask;
    /// <summary>How far from its collider a model may reach (a crown around its trunk), metres.</summary>
    public float reach = 10f;

    public int frames, inSolidFrames, underGroundFrames;
    readonly Collider[] found = new Collider[64];

    protected override void OnStart() => Publish();

    // Early in the frame: the pose the brain set last frame is the one that was drawn.
    protected override void OnUpdate()
    {
        if (brain == null || LapTimer.elapsedTime <= 0 || LapTimer.paused || Time.timeScale <= 0) return;
        if (brain.activeVirtualCamera is not { kind: VirtualCameraKind.Follow, obstruction: var o } || o is { enabled: false }) return;
        var p = brain.transform.position;
        frames++;
        int n = Physics.OverlapSphereNonAlloc(p, reach, found, solidsMask, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
        {
            if (CameraObstruction.Inside(found[i], p))
            {
                inSolidFrames++;
                break;
            }
        }
        Array.Clear(found, 0, n);
        if (Physics.Raycast(p + Vector3.UnitY * 1000, -Vector3.UnitY, out var hit, 2000, TerrainChunk.layerMask) && hit.point.Y > p.Y) underGroundFrames++;
        Publish();
    }

    void Publish()
    {
        RunStats.Set("cameraFrames", frames);
        RunStats.Set("cameraInSolidFrames", inSolidFrames);
        RunStats.Set("cameraUnderGroundFrames", underGroundFrames);
    }
}
