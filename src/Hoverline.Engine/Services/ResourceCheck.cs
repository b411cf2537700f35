using System.Globalization;

namespace Hoverline.Engine.Services;

/// <summary>
/// Range checks of a loaded resource; the first value out of range is a <see cref="ResourceException"/>
/// naming the file and the JSON path of the value.
/// </summary>
public sealed class ResourceCheck
{
    readonly string source, path;

    public ResourceCheck(string source, string path = "$")
    {
        this.source = source;
        this.path = path;
    }

    /// <summary>The checks of a member that is itself an object ("layers[2]", "offset").</summary>
    public ResourceCheck At(string member) =>
        member.Length == 0 ? this : new(source, member.StartsWith('[') ? path + member : path + "." + member);

    public void Range(string member, float value, float min, float max)
    {
        if (!(value >= min && value <= max)) Fail(member, value.ToString("R", CultureInfo.InvariantCulture), min.ToString("R", CultureInfo.InvariantCulture), max.ToString("R", CultureInfo.InvariantCulture));
    }

    public void Range(string member, int value, int min, int max)
    {
        if (value < min || value > max) Fail(member, value.ToString(CultureInfo.InvariantCulture), min.ToString(CultureInfo.InvariantCulture), max.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A condition that is not a plain range, with its own explanation.</summary>
    public void That(bool ok, string member, string problem)
    {
        if (!ok) throw new ResourceException($"{source} at {At(member).path}: {problem}");
    }

    void Fail(string member, string value, string min, string max) =>
        throw new ResourceException($"{source} at {At(member).path}: {value} is outside {min} .. {max}");
}
