using System.Globalization;
using System.Text;

namespace Hoverline.Engine.Core;

/// <summary>Makes text read from files safe to print on a terminal.</summary>
public static class TextEscape
{
    /// <summary>
    /// Control and format characters (escape sequences, line breaks, bidirectional overrides) as
    /// \uXXXX, and backslashes and quotes escaped, so what is printed is exactly what is stored.
    /// </summary>
    public static string ControlChars(string s)
    {
        int i = 0;
        while (i < s.Length && !NeedsEscape(s[i])) i++;
        if (i == s.Length) return s;
        var sb = new StringBuilder(s.Length + 16).Append(s, 0, i);
        for (; i < s.Length; i++)
        {
            char c = s[i];
            if (c is '\\' or '"') sb.Append('\\').Append(c);
            else if (NeedsEscape(c)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    static bool NeedsEscape(char c) => c is '\\' or '"' || char.GetUnicodeCategory(c) is UnicodeCategory.Control
        or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
}
