using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.Engine.Rendering.CameraRig;
using Hoverline.game;
using Hoverline.terrain;

namespace Hoverline.tools;

/// <summary>
/// Counts the race frames the chase camera showed from inside a solid's model, inside the box around
/// it, or from under the ground, for the run line: "cameraFrames", "cameraInSolidFrames",
/// "cameraInSolidBoundsFrames", "cameraUnderGroundFrames", and those it stood pulled in in front of one, "cameraPulledInFrames".
/// </summary>
public sealed class CameraClearance : Component
{
    public CameraBrain? brain;
    public int solidsMask;
    /// <summary>How far from its collider a model may reach (a crown around its trunk), metres.</summary>
    public float reach = 10f;

    public int frames, inSolidFrames, inSolidBoundsFrames, underGroundFrames, pulledInFrames;
    readonly Collider[] found = new Collider[64];

    protected override void OnStart() => Publish();

    // Early in the frame: the pose the brain set last frame is the one that was drawn.
    protected override void OnUpdate()
    {
        if (brain == null || LapTimer.elapsedTime <= 0 || LapTimer.paused || Time.timeScale <= 0) return;
        if (brain.activeVirtualCamera is not { kind: VirtualCameraKind.Follow, obstruction: var o } || o is { enabled: false }) return;
        var p = brain.transform.position;
        frames++;
        if (o is { pulledIn: > 0.05f }) pulledInFrames++;
        int n = Physics.OverlapSphereNonAlloc(p, reach, found, solidsMask, QueryTriggerInteraction.Ignore);
        bool inModel = false, inBounds = false;
        for (int i = 0; i < n; i++)
        {
            inModel |= CameraObstruction.InsideModel(found[i], p);
            inBounds |= CameraObstruction.InsideBounds(found[i], p);
        }
        if (inModel) inSolidFrames++;
        if (inBounds) inSolidBoundsFrames++;
        Array.Clear(found, 0, n);
        if (Physics.Raycast(p + Vector3.UnitY * 1000, -Vector3.UnitY, out var hit, 2000, TerrainChunk.layerMask) && hit.point.Y > p.Y) underGroundFrames++;
        Publish();
    }

    void Publish()
    {
        RunStats.Set("cameraFrames", frames);
        RunStats.Set("cameraInSolidFrames", inSolidFrames);
        RunStats.Set("cameraInSolidBoundsFrames", inSolidBoundsFrames);
        RunStats.Set("cameraUnderGroundFrames", underGroundFrames);
        RunStats.Set("cameraPulledInFrames", pulledInFrames);
    }
}
