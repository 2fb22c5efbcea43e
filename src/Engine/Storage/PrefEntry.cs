using System.Globalization;
using System.Text;

namespace Korvastad.Engine.Storage;

/// <summary>One saved value with its kind, as held in the store's cache.</summary>
internal readonly struct PrefEntry
{
    private PrefEntry(PrefKind kind, long intValue, double floatValue, string? text)
    {
        Kind = kind;
        Int = intValue;
        Float = floatValue;
        Text = text;
    }

    public PrefKind Kind { get; }

    public long Int { get; }

    public double Float { get; }

    public string? Text { get; }

    public static PrefEntry OfInt(long value) => new(PrefKind.Int, value, 0, null);

    public static PrefEntry OfFloat(double value) => new(PrefKind.Float, 0, value, null);

    public static PrefEntry OfString(string value) => new(PrefKind.String, 0, 0, value);

    /// <summary>
    /// Whether writing <paramref name="other"/> over this would change nothing on disk.
    /// Floats compare by bits: 0 and -0 differ, and NaN equals itself.
    /// </summary>
    public bool SameAs(in PrefEntry other) =>
        Kind == other.Kind && Kind switch
        {
            PrefKind.Int => Int == other.Int,
            PrefKind.Float => BitConverter.DoubleToInt64Bits(Float) == BitConverter.DoubleToInt64Bits(other.Float),
            _ => string.Equals(Text, other.Text, StringComparison.Ordinal),
        };

    /// <summary>The value as maintenance output shows it.</summary>
    public string Printable() => Kind switch
    {
        PrefKind.Int => Int.ToString(CultureInfo.InvariantCulture),
        PrefKind.Float => ((float)Float).ToString("R", CultureInfo.InvariantCulture),
        _ => Escape(Text ?? ""),
    };

    // Saved strings may hold anything; a dump printed to a terminal must not carry raw control
    // characters, and escaping the backslash too keeps the printed form unambiguous.
    private static string Escape(string text)
    {
        var plain = true;
        foreach (var c in text)
        {
            if (c == '\\' || char.IsControl(c))
            {
                plain = false;
                break;
            }
        }

        if (plain)
        {
            return text;
        }

        var builder = new StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            switch (c)
            {
                case '\\':
                    builder.Append(@"\\");
                    break;
                case '\n':
                    builder.Append(@"\n");
                    break;
                case '\r':
                    builder.Append(@"\r");
                    break;
                case '\t':
                    builder.Append(@"\t");
                    break;
                default:
                    if (char.IsControl(c))
                    {
                        builder.Append(@"\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        builder.Append(c);
                    }

                    break;
            }
        }

        return builder.ToString();
    }
}
