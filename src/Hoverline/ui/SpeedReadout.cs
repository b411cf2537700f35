using System.Globalization;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.Engine.UI;

namespace Hoverline.ui;

/// <summary>The bike's speed on the race display in km/h (the physics and the tools count m/s).</summary>
public sealed class SpeedReadout : Component
{
    public const string unit = "km/h";

    public Rigidbody? rb;
    public Text? value;
    int shown = -1;

    /// <summary>Whole km/h for a speed in m/s.</summary>
    public static int Kmh(float metresPerSecond) => float.IsFinite(metresPerSecond) ? (int)MathF.Round(MathF.Abs(metresPerSecond) * 3.6f) : 0;

    protected override void OnUpdate()
    {
        if (rb == null || value == null) return;
        // A parked or finished bike keeps the figure it last showed.
        if (!rb.gameObject.activeInHierarchy) return;
        int k = Kmh(rb.velocity.Length());
        if (k == shown) return;
        shown = k;
        value.text = k.ToString(CultureInfo.InvariantCulture);
    }
}
