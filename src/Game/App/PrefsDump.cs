using Korvastad.Engine.Storage;


namespace Korvastad.App;

/// <summary>Prints the saved game so that a player or a maintainer can see what is in it.</summary>
internal static class PrefsDump
{
    public static int Print(IPrefBackend store, TextWriter output)
    {
        foreach (var (key, kind, dumped) in store.Dump())
        {
            // The store's own listing escapes strings already; the raw value is escaped here once, like the key.
            string value = kind == PrefKind.String && store.TryGet(key, out _, out _, out _, out string? text) ? text ?? "" : dumped;
            string kindName = kind switch
            {
                PrefKind.Int => "int",
                PrefKind.Float => "float",
                _ => "string",
            };
            output.WriteLine($"{Escape(key)} {kindName} {Escape(value)}");
        }

        return 0;
    }

    /// <summary>Keeps one key per line whatever the key or value holds.</summary>
    private static string Escape(string text)
    {
        if (text.Length == 0)
        {
            return "\"\"";
        }

        bool plain = true;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsWhiteSpace(c) || Hidden(text, i) || c == '"' || c == '\\')
            {
                plain = false;
                break;
            }
        }

        if (plain)
        {
            return text;
        }

        var builder = new System.Text.StringBuilder("\"");
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '"':
                    builder.Append("\\\"");
                    break;
                case '\\':
                    builder.Append("\\\\");
                    break;
                case '\n':
                    builder.Append("\\n");
                    break;
                case '\r':
                    builder.Append("\\r");
                    break;
                case '\t':
                    builder.Append("\\t");
                    break;
                default:
                    if (Hidden(text, i))
                    {
                        builder.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        builder.Append(c);
                    }

                    break;
            }
        }

        return builder.Append('"').ToString();
    }

    /// <summary>
    /// A character a terminal would act on or hide instead of showing: controls, the direction marks and
    /// overrides that reorder the rest of the line, line separators, and halves of a broken surrogate pair.
    /// </summary>
    private static bool Hidden(string text, int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c))
        {
            return i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]);
        }

        if (char.IsLowSurrogate(c))
        {
            return i == 0 || !char.IsHighSurrogate(text[i - 1]);
        }

        return char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.Control
            or System.Globalization.UnicodeCategory.Format
            or System.Globalization.UnicodeCategory.LineSeparator
            or System.Globalization.UnicodeCategory.ParagraphSeparator;
    }
}
