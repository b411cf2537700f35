using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.terrain;

namespace Hoverline.track;

/// <summary>Gives a pooled rock its look: one of the planet's variants, scaled and tumbled by the mission's seed and the rock index.</summary>
public sealed class RandomRock : Component
{
    public Template[] rocks = Array.Empty<Template>();
    public static Random random { get => TrackRun.Current.rockRandom; set => TrackRun.Current.rockRandom = value; }
    public int randomRockNumber;
    /// <summary>Uniform scale of the last call; the track's overlap test reads it.</summary>
    public int scale;
    public SceneObject? rockObject;

    public void RandomizeRock(int rockIndex)
    {
        Log.Info("Randomizing rock " + rockIndex);
        random = new Random(rockIndex + (MapGenerator.missionData?.angleSeed ?? 0));
        if (rocks.Length == 0) return;
        randomRockNumber = random.Next(0, rocks.Length);
        // A rock tried again after a skip would otherwise keep the model of the failed try as well.
        RandomHouse.Replace(ref rockObject, rocks[randomRockNumber].Instantiate(transform.position, transform.rotation, transform));
        var t = rockObject!.transform;
        scale = random.Next(14, 45);
        t.localScale = new Vector3(scale);
        t.Rotate(Vector3.UnitY, random.Next(0, 360));
        t.Rotate(Vector3.UnitZ, random.Next(0, 360));
    }
}
