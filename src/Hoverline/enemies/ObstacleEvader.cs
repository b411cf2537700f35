using System.Collections;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;

namespace Hoverline.enemies;

/// <summary>The drone's look-ahead volume: trees and rocks in it make the drone slow down and sidestep; a rock grazed blows it up.</summary>
public sealed class ObstacleEvader : Component
{
    /// <summary>A rock closer than this to the volume arms the drone.</summary>
    public const float rockGraze = 5f;

    public Drone? droneScript;
    public int numObstacles;
    public SceneObject? goRock;

    static bool IsObstacle(SceneObject o) => o.tag is "Tree" or "Rock";

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.gameObject;
        if (droneScript == null || !IsObstacle(o)) return;
        numObstacles++;
        droneScript.obstaclePresent = true;
        droneScript.Evade();
        if (o.tag == "Rock")
        {
            goRock = o;
            StartRoutine(RockCheck());
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (droneScript == null || numObstacles <= 0 || !IsObstacle(other.gameObject)) return;
        if (numObstacles == 1) droneScript.obstaclePresent = false;
        numObstacles--;
    }

    IEnumerator RockCheck()
    {
        while (droneScript != null && droneScript.obstaclePresent)
        {
            if (goRock != null && (goRock.transform.position - transform.position).Length() < rockGraze) droneScript.destruct = true;
            yield return null;
        }
    }

    // Switched off with the drone or between chases: nothing is in the volume any more.
    protected override void OnDisable()
    {
        numObstacles = 0;
        goRock = null;
        if (droneScript != null) droneScript.obstaclePresent = false;
    }
}
