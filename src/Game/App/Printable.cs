using System.Globalization;
using System.Text;

namespace Brickshot.Game.App;

/// <summary>Makes text from outside (a file's contents, a file name, a stored value) safe to put in
/// a log or error line: characters that would move the cursor, end the line, hide text or turn it
/// around are written as escapes instead.</summary>
public static class Printable
{
    /// <summary>The text with every control, format (such as the direction overrides), separator
    /// and lone surrogate character written as \uXXXX; other text as it is.</summary>
    public static string Escape(string text)
    {
        int i = 0;
        while (i < text.Length && !NeedsEscape(text, i)) i++;
        if (i == text.Length) return text;
        var escaped = new StringBuilder(text.Length + 8).Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            if (NeedsEscape(text, i)) escaped.Append(CultureInfo.InvariantCulture, $"\\u{(int)text[i]:X4}");
            else escaped.Append(text[i]);
        }
        return escaped.ToString();
    }

    private static bool NeedsEscape(string text, int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c)) return i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]);
        if (char.IsLowSurrogate(c)) return i == 0 || !char.IsHighSurrogate(text[i - 1]);
        return char.GetUnicodeCategory(c) is UnicodeCategory.Control or UnicodeCategory.Format
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
    }
}
