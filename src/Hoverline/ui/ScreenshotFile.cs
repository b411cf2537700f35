using System.Globalization;
using Hoverline.Engine.Services;

namespace Hoverline.ui;

/// <summary>Where F12's pictures go: "Screenshots/hoverline-&lt;UTC yyyyMMdd-HHmmss&gt;.png" in the data folder.</summary>
public static class ScreenshotFile
{
    public const string folderName = "Screenshots";

    public static string Name(DateTime utc) =>
        "hoverline-" + utc.ToUniversalTime().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".png";

    /// <summary>
    /// A path in <paramref name="folder"/> that names nothing yet: the time's name, or with "-2", "-3", …
    /// when several pictures fall in one second. Null, with the reason, when the folder is not a real folder.
    /// </summary>
    public static string? FreePath(string folder, DateTime utc, out string problem)
    {
        problem = "";
        var kind = SafeFile.KindOf(folder);
        if (kind == FileKind.Missing) Directory.CreateDirectory(folder);
        else if (kind != FileKind.Directory)
        {
            problem = $"{folder} is {SafeFile.Describe(kind)}";
            return null;
        }
        var name = Name(utc);
        var stem = Path.GetFileNameWithoutExtension(name);
        for (int n = 1; n < 1000; n++)
        {
            var path = Path.Combine(folder, n == 1 ? name : $"{stem}-{n.ToString(CultureInfo.InvariantCulture)}.png");
            if (SafeFile.KindOf(path) == FileKind.Missing) return path;
        }
        problem = $"{folder} already holds a thousand pictures of this second";
        return null;
    }
}
