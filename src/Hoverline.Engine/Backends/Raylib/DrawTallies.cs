namespace Hoverline.Engine.Backends.Raylib;

/// <summary>
/// What the race frames asked of the GL driver, per frame on average: draw calls, copies drawn (one
/// per single draw, one per instance), vertices sent through the vertex shader (indices times copies,
/// which is what a software renderer's draw calls pay for) and pixels that passed the depth test in
/// the 3D pass. The most vertices in one frame is kept too. Read when the run's JSON line is written.
/// </summary>
public sealed class DrawTallies
{
    long counted, callSum, copySum, vertexSum, pixelSum, pixelFrames;
    long mostVertices;

    internal void Add(int calls, int copies, long vertices)
    {
        counted++;
        callSum += calls;
        copySum += copies;
        vertexSum += vertices;
        mostVertices = Math.Max(mostVertices, vertices);
    }

    internal void AddPixels(long pixels)
    {
        pixelFrames++;
        pixelSum += pixels;
    }

    public long frames => counted;
    public double calls => Mean(callSum, counted);
    public double copies => Mean(copySum, counted);
    public double vertices => Mean(vertexSum, counted);
    public long verticesMax => mostVertices;
    public double pixels => Mean(pixelSum, pixelFrames);

    static double Mean(long sum, long n) => n == 0 ? 0 : Math.Round(sum / (double)n, 0);
}
