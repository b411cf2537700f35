using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.Rendering.CameraRig;
using Hoverline.game;
using Hoverline.terrain;

namespace Hoverline.tools;

/// <summary>
/// Counts the race frames the chase camera showed from a bad place, for the run line:
/// "cameraFrames" in all, "cameraInSolidFrames" inside a solid's model, "cameraInSolidBoundsFrames"
/// inside the box around one, "cameraBlockedFrames" with a model between the bike and the camera,
/// "cameraUnderGroundFrames" under the ground; and "cameraPulledInFrames", those it stood pulled in
/// in front of a solid ("cameraPulledInMetres": by how much at the end).
/// </summary>
public sealed class CameraClearance : Component
{
    public CameraBrain? brain;
    public int solidsMask;
    /// <summary>How far from its collider a model may reach (a crown around its trunk), metres.</summary>
    public float reach = 10f;

    public int frames, inSolidFrames, inSolidBoundsFrames, blockedFrames, underGroundFrames, pulledInFrames;
    float pulledIn;
    Collider[] found = new Collider[64];

    protected override void OnStart() => Publish();

    // Early in the frame: the pose the brain set last frame is the one that was drawn.
    protected override void OnUpdate()
    {
        if (brain == null || LapTimer.elapsedTime <= 0 || LapTimer.paused || Time.timeScale <= 0) return;
        if (brain.activeVirtualCamera is not { kind: VirtualCameraKind.Follow } live || live.obstruction is { enabled: false }) return;
        var p = brain.transform.position;
        var pivot = live.pivot;
        frames++;
        pulledIn = live.obstruction?.pulledIn ?? 0;
        if (pulledIn > 0.05f) pulledInFrames++;
        var mid = (p + pivot) / 2;
        int n;
        while ((n = Physics.OverlapSphereNonAlloc(mid, Vector3.Distance(p, pivot) / 2 + reach, found, solidsMask, QueryTriggerInteraction.Ignore)) == found.Length)
            found = new Collider[found.Length * 2];
        bool inModel = false, inBounds = false, blocked = false;
        for (int i = 0; i < n; i++)
        {
            var c = found[i];
            inModel |= CameraObstruction.InsideModel(c, p);
            inBounds |= CameraObstruction.InsideBounds(c, p);
            if (c.gameObject.GetComponent<MeshFilter>()?.sharedMesh is { } mesh)
                blocked |= ModelRay.Entry(mesh, c.transform.InverseTransformPoint(pivot), c.transform.InverseTransformPoint(p), out _);
        }
        Array.Clear(found, 0, n);
        if (inModel) inSolidFrames++;
        if (inBounds) inSolidBoundsFrames++;
        if (blocked) blockedFrames++;
        if (Physics.Raycast(p + Vector3.UnitY * 1000, -Vector3.UnitY, out var hit, 2000, TerrainChunk.layerMask) && hit.point.Y > p.Y) underGroundFrames++;
        Publish();
    }

    void Publish()
    {
        RunStats.Set("cameraFrames", frames);
        RunStats.Set("cameraInSolidFrames", inSolidFrames);
        RunStats.Set("cameraInSolidBoundsFrames", inSolidBoundsFrames);
        RunStats.Set("cameraBlockedFrames", blockedFrames);
        RunStats.Set("cameraUnderGroundFrames", underGroundFrames);
        RunStats.Set("cameraPulledInFrames", pulledInFrames);
        RunStats.Set("cameraPulledInMetres", Math.Round(pulledIn, 2));
    }
}
