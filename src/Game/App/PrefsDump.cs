using Korvastad.Engine.Storage;


namespace Korvastad.App;

/// <summary>Prints the saved game so that a player or a maintainer can see what is in it.</summary>
internal static class PrefsDump
{
    public static int Print(IPrefBackend store, TextWriter output)
    {
        foreach (var (key, kind, value) in store.Dump())
        {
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
        foreach (char c in text)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c) || c == '"' || c == '\\')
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
        foreach (char c in text)
        {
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
                    if (char.IsControl(c))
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
}
