using System.Globalization;
using System.Text;

namespace Korvastad.Engine.Core;

/// <summary>
/// Text from outside the game (the network, the command line, a store another program wrote) made safe for
/// a log line: a terminal acts on control characters (ESC starts a sequence that can retitle the window or
/// recolour everything after it, BEL rings), so they are written as visible escapes instead.
/// </summary>
public static class LogText
{
    /// <summary><paramref name="text"/> with every control character written as \xHH (\u{HHHH} above 0xFF); null reads as "".</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }

        int first = 0;
        while (first < text.Length && !IsControl(text[first]))
        {
            first++;
        }

        if (first == text.Length)
        {
            return text;
        }

        var builder = new StringBuilder(text.Length + 8);
        builder.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (!IsControl(c))
            {
                builder.Append(c);
            }
            else if (c <= 0xFF)
            {
                builder.Append(CultureInfo.InvariantCulture, $"\\x{(int)c:X2}");
            }
            else
            {
                builder.Append(CultureInfo.InvariantCulture, $"\\u{{{(int)c:X4}}}");
            }
        }

        return builder.ToString();
    }

    // C0, DEL and C1 (0x9B is a one-byte ESC [ to many terminals), and the line and paragraph separators,
    // which would split one line into two.
    private static bool IsControl(char c) => c < 0x20 || (c >= 0x7F && c <= 0x9F) || c == '\u2028' || c == '\u2029';
}
