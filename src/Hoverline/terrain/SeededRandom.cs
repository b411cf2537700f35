using System.Runtime.CompilerServices;

namespace Hoverline.terrain;

/// <summary>
/// The seeded generator of <see cref="System.Random"/>(seed) as a value type, so noise generation
/// can draw its octave offsets without allocating; same seed, same draws as System.Random.
/// </summary>
internal struct SeededRandom
{
    [InlineArray(56)]
    struct State { int element0; }

    State seedArray;
    int inext;
    int inextp;

    public SeededRandom(int seed)
    {
        int subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = 161803398 - subtraction;
        seedArray[55] = mj;
        int mk = 1;
        int ii = 0;
        for (int i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55) ii -= 55;
            seedArray[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += int.MaxValue;
            mj = seedArray[ii];
        }
        for (int k = 1; k < 5; k++)
        {
            for (int i = 1; i < 56; i++)
            {
                int n = i + 30;
                if (n >= 55) n -= 55;
                seedArray[i] -= seedArray[1 + n];
                if (seedArray[i] < 0) seedArray[i] += int.MaxValue;
            }
        }
        inext = 0;
        inextp = 21;
    }

    int InternalSample()
    {
        int locINext = inext;
        if (++locINext >= 56) locINext = 1;
        int locINextp = inextp;
        if (++locINextp >= 56) locINextp = 1;
        int retVal = seedArray[locINext] - seedArray[locINextp];
        if (retVal == int.MaxValue) retVal--;
        if (retVal < 0) retVal += int.MaxValue;
        seedArray[locINext] = retVal;
        inext = locINext;
        inextp = locINextp;
        return retVal;
    }

    /// <summary>An integer in [minValue, maxValue); the span must fit an int (true for the noise offsets).</summary>
    public int Next(int minValue, int maxValue)
    {
        long range = (long)maxValue - minValue;
        if (range > int.MaxValue) throw new ArgumentOutOfRangeException(nameof(maxValue), "range too large");
        return (int)(InternalSample() * (1.0 / int.MaxValue) * range) + minValue;
    }
}
