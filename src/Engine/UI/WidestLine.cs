namespace Korvastad.Engine.UI;

/// <summary>A font's advance for one codepoint, in whatever unit its measurer sums.</summary>
public interface IGlyphAdvances
{
    float Advance(int codepoint);
}

/// <summary>The widest line of a text, summed glyph by glyph: the one walk every font measurer shares.</summary>
public static class WidestLine
{
    // A struct of advances keeps the walk free of delegates and boxing, so measuring a label allocates nothing.
    public static float Of<TAdvances>(ReadOnlySpan<char> text, in TAdvances advances)
        where TAdvances : struct, IGlyphAdvances
    {
        float width = 0f;
        float widest = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                widest = MathF.Max(widest, width);
                width = 0f;
                continue;
            }

            int codepoint = c;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoint = char.ConvertToUtf32(c, text[++i]);
            }

            width += advances.Advance(codepoint);
        }

        return MathF.Max(widest, width);
    }
}
