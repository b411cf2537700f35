using Hoverline.Engine.Core;

namespace Hoverline.terrain;

/// <summary>
/// Hydraulic erosion by droplets: each one runs downhill from a random cell, picks up sediment
/// while it speeds up and sets it down where it slows or climbs.
/// </summary>
public sealed class Erosion : Component
{
    public int seed;
    public int erosionRadius = 3;
    /// <summary>
    /// Share of the old direction kept at each step; the slope supplies the rest. At 1 a droplet
    /// would not move, since its direction starts at zero and the slope would count for nothing.
    /// </summary>
    public float inertia = 0.05f;
    public float sedimentCapacityFactor = 4f;
    public float minSedimentCapacity = 0.01f;
    public float erodeSpeed = 0.3f;
    public float depositSpeed = 0.3f;
    public float evaporateSpeed = 0.01f;
    public float gravity = 4f;
    public int maxDropletLifetime = 30;
    public float initialWaterVolume = 1f;
    public float initialSpeed = 1f;

    int[][]? erosionBrushIndices;
    float[][]? erosionBrushWeights;
    Random? prng;
    /// <summary>
    /// What the generator and the brushes were last made for. Initialize compares these with the
    /// settings now asked for, as the public fields may change between calls.
    /// </summary>
    int currentSeed;
    int currentErosionRadius;
    int currentMapSize;

    /// <summary>A fresh generator when asked or when the seed changed; brushes when the radius (or map) changed.</summary>
    public void Initialize(int mapSize, bool resetSeed)
    {
        if (resetSeed || prng == null || currentSeed != seed)
        {
            prng = new Random(seed);
            currentSeed = seed;
        }
        // A brush holds map indices, so another map size needs new brushes too.
        if (erosionBrushIndices == null || currentErosionRadius != erosionRadius || currentMapSize != mapSize)
        {
            InitializeBrushIndices(mapSize, erosionRadius);
            currentErosionRadius = erosionRadius;
            currentMapSize = mapSize;
        }
    }

    /// <summary>
    /// Without resetSeed the generator carries on where it stopped, so a hundred calls of one
    /// droplet give the same map as one call of a hundred, as long as the settings stay put.
    /// </summary>
    public void Erode(float[] map, int mapSize, int numIterations = 1, bool resetSeed = false)
    {
        ArgumentNullException.ThrowIfNull(map);
        if (mapSize < 2 || map.Length < mapSize * mapSize) throw new ArgumentException($"the map must hold {mapSize} x {mapSize} samples", nameof(map));
        if (erosionRadius < 1) throw new InvalidOperationException("the erosion radius must be 1 or more");
        Initialize(mapSize, resetSeed);
        var brushIndices = erosionBrushIndices!;
        var brushWeights = erosionBrushWeights!;

        for (int iteration = 0; iteration < numIterations; iteration++)
        {
            // Next leaves out its upper bound, so a droplet starts on a whole sample from 0 to
            // mapSize - 2 and the samples one further right and down exist.
            float posX = prng!.Next(0, mapSize - 1);
            float posY = prng.Next(0, mapSize - 1);
            float dirX = 0, dirY = 0;
            float speed = initialSpeed;
            float water = initialWaterVolume;
            float sediment = 0;

            for (int lifetime = 0; lifetime < maxDropletLifetime; lifetime++)
            {
                int nodeX = (int)posX;
                int nodeY = (int)posY;
                int dropletIndex = nodeY * mapSize + nodeX;
                float cellOffsetX = posX - nodeX;
                float cellOffsetY = posY - nodeY;

                var hg = CalculateHeightAndGradient(map, mapSize, posX, posY);

                // The gradient points uphill, hence the minus. The direction is then cut to length
                // 1, so a step covers one sample whatever the slope, and a lifetime of 30 is a
                // path of at most 30 samples.
                dirX = dirX * inertia - hg.gradientX * (1 - inertia);
                dirY = dirY * inertia - hg.gradientY * (1 - inertia);
                float len = MathF.Sqrt(dirX * dirX + dirY * dirY);
                if (len != 0)
                {
                    dirX /= len;
                    dirY /= len;
                }
                // Nothing to run down: the droplet stays where it fell.
                if (dirX == 0 && dirY == 0) break;
                float newX = posX + dirX, newY = posY + dirY;
                // Reading a height needs the next sample both ways, so the last row and column are
                // already out of bounds. A droplet that stops here takes its sediment with it.
                if (newX < 0 || newX >= mapSize - 1 || newY < 0 || newY >= mapSize - 1) break;

                float deltaHeight = CalculateHeightAndGradient(map, mapSize, newX, newY).height - hg.height;
                // A drop of 0.1 at speed 1 and water 1 gives room for 0.1 * 4 = 0.4. On level or
                // rising ground the product is not positive and the minimum takes over.
                float sedimentCapacity = MathF.Max(-deltaHeight * speed * water * sedimentCapacityFactor, minSedimentCapacity);

                if (deltaHeight > 0 || sediment > sedimentCapacity)
                {
                    // Climbing, it sets down no more than the rise, so it does not build a peak in
                    // its own path. Otherwise part of the surplus goes: carrying 0.5 with room for
                    // 0.4, it drops 0.1 * 0.3 = 0.03.
                    float amountToDeposit = deltaHeight > 0 ? MathF.Min(deltaHeight, sediment) : (sediment - sedimentCapacity) * depositSpeed;
                    sediment -= amountToDeposit;
                    // The four shares sum to 1, so the map gains what the droplet loses. They
                    // belong to the position before the move, not to newX and newY.
                    map[dropletIndex] += amountToDeposit * (1 - cellOffsetX) * (1 - cellOffsetY);
                    map[dropletIndex + 1] += amountToDeposit * cellOffsetX * (1 - cellOffsetY);
                    map[dropletIndex + mapSize] += amountToDeposit * (1 - cellOffsetX) * cellOffsetY;
                    map[dropletIndex + mapSize + 1] += amountToDeposit * cellOffsetX * cellOffsetY;
                }
                else
                {
                    // The drop itself is the cap, so the droplet does not dig a pit behind it.
                    // Empty with room for 0.4 it would take 0.12, but a drop of 0.1 allows only
                    // 0.1.
                    float amountToErode = MathF.Min((sedimentCapacity - sediment) * erodeSpeed, -deltaHeight);
                    var indices = brushIndices[dropletIndex];
                    var weights = brushWeights[dropletIndex];
                    for (int b = 0; b < indices.Length; b++)
                    {
                        int node = indices[b];
                        float weighedErodeAmount = amountToErode * weights[b];
                        // Takes no more than the sample holds, so a height that is not negative
                        // stays that way, and the sediment grows only by what was really removed.
                        float deltaSediment = map[node] < weighedErodeAmount ? map[node] : weighedErodeAmount;
                        map[node] -= deltaSediment;
                        sediment += deltaSediment;
                    }
                }

                // Running down (deltaHeight < 0) speeds the droplet up and climbing slows it, never below
                // standing still. Adding the drop instead drains the speed on every descent until the root
                // goes negative: on the erode tool's local maps one droplet in five to ten turned NaN so,
                // never on its first step, at a median step of 21 to 26 of its 30.
                speed = MathF.Sqrt(MathF.Max(0f, speed * speed - deltaHeight * gravity));
                // Less water means less capacity, so an ageing droplet lets go of its load. At
                // 0.01 a step about 74% is left after 30 steps.
                water *= 1 - evaporateSpeed;
                posX = newX;
                posY = newY;
            }
        }
    }

    /// <summary>
    /// Per cell, the map indices within the radius and their weights (falling off with distance,
    /// summing to 1). Cells away from the edges share one brush shape.
    /// </summary>
    public void InitializeBrushIndices(int mapSize, int radius)
    {
        erosionBrushIndices = new int[mapSize * mapSize][];
        erosionBrushWeights = new float[mapSize * mapSize][];

        // Scratch space for one brush. Offsets nearer than the radius fit in (2 * radius - 1)
        // squared cells, so this is enough: radius 3 fills 25 of 36.
        var xOffsets = new int[radius * radius * 4];
        var yOffsets = new int[radius * radius * 4];
        var weights = new float[radius * radius * 4];
        float weightSum = 0;
        int addIndex = 0;

        for (int i = 0; i < erosionBrushIndices.Length; i++)
        {
            int centreX = i % mapSize;
            int centreY = i / mapSize;

            // Cells that fail this test reuse the offsets and weights left by the cell before.
            // That works because each row passes through column radius + 1, where the brush is
            // rebuilt and already fits whole; stopping the rebuild sooner could spread a clipped
            // brush over the row.
            if (centreY <= radius || centreY >= mapSize - radius || centreX <= radius + 1 || centreX >= mapSize - radius)
            {
                weightSum = 0;
                addIndex = 0;
                for (int y = -radius; y <= radius; y++)
                {
                    for (int x = -radius; x <= radius; x++)
                    {
                        float sqrDst = x * x + y * y;
                        if (sqrDst < radius * radius)
                        {
                            int coordX = centreX + x;
                            int coordY = centreY + y;
                            if (coordX >= 0 && coordX < mapSize && coordY >= 0 && coordY < mapSize)
                            {
                                // Falls from 1 at the centre towards 0 at the radius: with radius
                                // 3, a neighbour one sample away gets 0.67. The centre lies on the
                                // map, so the sum is above zero.
                                float weight = 1 - MathF.Sqrt(sqrDst) / radius;
                                weightSum += weight;
                                weights[addIndex] = weight;
                                xOffsets[addIndex] = x;
                                yOffsets[addIndex] = y;
                                addIndex++;
                            }
                        }
                    }
                }
            }

            int numEntries = addIndex;
            erosionBrushIndices[i] = new int[numEntries];
            erosionBrushWeights[i] = new float[numEntries];
            for (int j = 0; j < numEntries; j++)
            {
                erosionBrushIndices[i][j] = (yOffsets[j] + centreY) * mapSize + xOffsets[j] + centreX;
                // A brush clipped by the edge divides by its own smaller sum, so it still shares
                // out the full amount.
                erosionBrushWeights[i][j] = weights[j] / weightSum;
            }
        }
    }

    /// <summary>Bilinear height at a point between samples and the slope of the cell it lies in.</summary>
    public static HeightAndGradient CalculateHeightAndGradient(float[] nodes, int mapSize, float posX, float posY)
    {
        ArgumentNullException.ThrowIfNull(nodes);
        // The cast finds the cell only for positions from 0 up to, but not including, mapSize - 1;
        // beyond that the reads below would leave the row or the map.
        int coordX = (int)posX;
        int coordY = (int)posY;
        float x = posX - coordX;
        float y = posY - coordY;

        int nodeIndexNW = coordY * mapSize + coordX;
        float heightNW = nodes[nodeIndexNW];
        float heightNE = nodes[nodeIndexNW + 1];
        float heightSW = nodes[nodeIndexNW + mapSize];
        float heightSE = nodes[nodeIndexNW + mapSize + 1];

        // Each slope mixes the height differences along two opposite edges of the cell. With NW
        // and SW at 0, NE and SE at 1 and x = 0.25, gradientX is 1, gradientY is 0 and the height
        // is 0.25.
        float gradientX = (heightNE - heightNW) * (1 - y) + (heightSE - heightSW) * y;
        float gradientY = (heightSW - heightNW) * (1 - x) + (heightSE - heightNE) * x;
        float height = heightNW * (1 - x) * (1 - y) + heightNE * x * (1 - y) + heightSW * (1 - x) * y + heightSE * x * y;
        return new HeightAndGradient(height, gradientX, gradientY);
    }
}
