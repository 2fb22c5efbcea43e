/*
 * Turns the raw bytes of a font file into a table of advance widths, then answers width and line
 * height questions from that table alone. Load reads the file and hands it to Parse, which finds
 * the needed tables, walks the character map and stores one advance per mapped character. All
 * stored numbers are fractions of the em, so one instance serves every font size by
 * multiplication. Nothing changes after construction, and the file is not read again.
 */
using System.Buffers.Binary;

namespace Korvastad.Engine.UI;

/// <summary>
/// Measures text with a TrueType font's own advance widths, read from its tables, without any graphics
/// library: a headless run lays labels out as wide as the window will draw them. The window's glyph
/// advances are these rounded down at the atlas size, so this measure is never narrower than the picture.
/// Line height is the font's ascent-to-descent height, as the window's.
/// </summary>
public sealed class TrueTypeTextMeasurer : ITextMeasurer
{
    /// <summary>
    /// Keyed by character code, in ems; characters the font maps to glyph 0 are absent and take the
    /// fallback.
    /// </summary>
    private readonly Dictionary<int, float> _advances;
    private readonly float _fallback;
    private readonly float _lineHeight;

    private TrueTypeTextMeasurer(Dictionary<int, float> advances, float fallback, float lineHeight)
    {
        _advances = advances;
        _fallback = fallback;
        _lineHeight = lineHeight;
    }

    /// <summary>Reads a font file; null when it is missing or not a font this can read (format 4 character map).</summary>
    public static TrueTypeTextMeasurer? Load(string path)
    {
        // A truncated or malformed file makes a slice or read run out of range, which throws an
        // ArgumentException kind, so it ends as null just like an unreadable file.
        try
        {
            return File.Exists(path) ? Parse(File.ReadAllBytes(path)) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => WidestLine.Of(text, new EmAdvances(this)) * fontSize;

    /// <summary>
    /// At least one pixel, so a tiny font size cannot give lines of no height.
    /// </summary>
    public float LineHeight(float fontSize) => MathF.Max(1f, fontSize * _lineHeight);

    private static TrueTypeTextMeasurer? Parse(byte[] data)
    {
        // The table count sits at byte 4, and the 16-byte directory entries start at byte 12: tag
        // first, offset at 8.
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            var entry = data.AsSpan(12 + (i * 16));
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(entry);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            switch (tag)
            {
                case 0x68656164: head = offset; break;
                case 0x68686561: hhea = offset; break;
                case 0x686D7478: hmtx = offset; break;
                case 0x636D6170: cmap = offset; break;
            }
        }

        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0)
        {
            return null;
        }

        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(head + 18));
        int ascent = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 4));
        int descent = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 6));
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hhea + 34));
        if (unitsPerEm <= 0 || metrics <= 0)
        {
            return null;
        }

        // Glyphs past the last full metric share its advance: with 3 metrics, glyph 10 reads entry
        // 2. Entries are 4 bytes, the advance in the first two.
        float Advance(int glyph)
        {
            int index = Math.Min(glyph, metrics - 1);
            return BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hmtx + (index * 4))) / (float)unitsPerEm;
        }

        // The Windows Unicode map (platform 3, encoding 1) in format 4 covers the basic plane the game uses.
        int subtable = -1;
        int count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(cmap + 2));
        for (int i = 0; i < count; i++)
        {
            var record = data.AsSpan(cmap + 4 + (i * 8));
            int platform = BinaryPrimitives.ReadUInt16BigEndian(record);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(record[2..]);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[4..]);
            // Platform 0 is accepted too; the first format 4 record in file order wins.
            if (((platform == 3 && encoding == 1) || platform == 0) && BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(cmap + offset)) == 4)
            {
                subtable = cmap + offset;
                break;
            }
        }

        if (subtable < 0)
        {
            return null;
        }

        // The field holds twice the segment count. Four parallel arrays follow, with 2 padding
        // bytes after the first.
        int segments = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(subtable + 6)) / 2;
        int ends = subtable + 14;
        int starts = ends + (segments * 2) + 2;
        int deltas = starts + (segments * 2);
        int rangeOffsets = deltas + (segments * 2);
        var advances = new Dictionary<int, float>();
        for (int s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(ends + (s * 2)));
            int start = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(starts + (s * 2)));
            int delta = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(deltas + (s * 2)));
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(rangeOffsets + (s * 2)));
            // 0xFFFF is left out because format 4 closes its map with it.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // The sum wraps at 16 bits: character 65 with delta -29 gives glyph 36.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The range offset counts bytes from its own slot: segment 2, offset 10 and
                    // the fourth character give 4 + 10 + 6 = 20 bytes past the array's start.
                    int at = rangeOffsets + (s * 2) + rangeOffset + ((c - start) * 2);
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));
                    // Zero means no glyph, so the delta must not turn it into a real one.
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }

                if (glyph != 0)
                {
                    advances[c] = Advance(glyph);
                }
            }
        }

        float fallback = advances.TryGetValue('?', out float question) ? question : 0.6f;
        // Descent is normally negative, so subtracting adds it: 1900 and -500 over 2048 units give
        // about 1.17 ems.
        return new TrueTypeTextMeasurer(advances, fallback, (ascent - descent) / (float)unitsPerEm);
    }

    private readonly struct EmAdvances(TrueTypeTextMeasurer font) : IGlyphAdvances
    {
        /// <summary>
        /// The table stops below 0xFFFF, so code points beyond the basic plane get the fallback
        /// width.
        /// </summary>
        public float Advance(int codepoint) => font._advances.TryGetValue(codepoint, out float em) ? em : font._fallback;
    }
}
