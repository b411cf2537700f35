using Hoverline.Engine.Core;
using Hoverline.terrain;

namespace Hoverline.track;

/// <summary>Gives a pooled house its look: one of the planet's variants, sized and turned by the mission's seed and the house's index.</summary>
public sealed class RandomHouse : Component
{
    public Template[] houses = Array.Empty<Template>();
    public static Random random { get => TrackRun.Current.houseRandom; set => TrackRun.Current.houseRandom = value; }
    public int randomHouseNumber;
    public SceneObject? houseObject;

    public void RandomizeHouse(int houseIndex)
    {
        Log.Info("Randomizing house " + houseIndex);
        random = new Random(houseIndex + (MapGenerator.missionData?.angleSeed ?? 0));
        if (houses.Length == 0) return;
        randomHouseNumber = random.Next(0, houses.Length);
        // A house handed out again (the one that ended a village) would otherwise wear two models at once.
        Replace(ref houseObject, houses[randomHouseNumber].Instantiate(transform.position, transform.rotation, transform));
        var t = houseObject!.transform;
        float x = random.Next(250, 350) / 100f, y = random.Next(250, 350) / 100f, z = random.Next(250, 350) / 100f;
        t.localScale = new System.Numerics.Vector3(x, y, z);
        t.Rotate(System.Numerics.Vector3.UnitY, random.Next(0, 4) * 90f);
    }

    /// <summary>Puts a new model copy in place of the last one.</summary>
    internal static void Replace(ref SceneObject? current, SceneObject next)
    {
        if (current != null)
        {
            current.SetActive(false);
            SceneObject.Destroy(current);
        }
        current = next;
    }
}
