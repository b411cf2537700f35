using Hoverline.Engine.Core;
using Hoverline.Engine.Services;

namespace Hoverline.data;

/// <summary>
/// How upgrade levels turn into bike figures: the curve from an upgrade fraction to a gain fraction,
/// the divisor and offsets that make a selected level the curve's input, and the largest gains.
/// Authored in content/scenes/Upgrades.json.
/// </summary>
public sealed class UpgradeValues : IValidatedResource
{
    public const string resourcePath = "scenes/Upgrades";

    public Curve progressCurve = new();
    public int maxProgressLevels = 20;
    public int handlingOffset, powerOffset, speedOffset, buildOffset, laserOffset;
    public int maxSpeedGain, maxReverseGain, maxPowerGain, maxTurnGain, maxBrakeGain, maxStrafeGain;
    public int maxSidewaysDragGain, maxBrakeSidewaysDragGain, maxBuildGain, maxRegenerationGain;

    public static UpgradeValues Load() => Resources.LoadJson<UpgradeValues>(resourcePath);

    public void Validate(ResourceCheck check)
    {
        check.That(progressCurve.length >= 1, nameof(progressCurve), "the curve needs at least one key");
        foreach (var k in progressCurve.Keys)
            check.That(k.value is >= 0 and <= 1 && float.IsFinite(k.time), nameof(progressCurve), "key values lie in 0 .. 1");
        check.Range(nameof(maxProgressLevels), maxProgressLevels, 1, 1000);
        foreach (var f in typeof(UpgradeValues).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            if (f.FieldType != typeof(int) || f.Name == nameof(maxProgressLevels)) continue;
            int v = (int)f.GetValue(this)!;
            if (f.Name.EndsWith("Offset", StringComparison.Ordinal)) check.Range(f.Name, v, -100, 100);
            else check.Range(f.Name, v, 0, 1_000_000);
        }
    }
}
