using System.Buffers.Binary;
using Korvastad.Engine.Core;
using Korvastad.Engine.UI;
using Raylib_cs;

namespace Korvastad.Backend;

/// <summary>
/// The interface font loaded at a few pixel sizes. A text is drawn from the smallest loaded size at least
/// as large as it needs and scaled down, so it stays crisp at every size; measuring uses the same glyph
/// advances as drawing, so layout matches the picture. Font sizes are in em pixels, as the layout gives them.
/// </summary>
internal sealed unsafe class FontSet : ITextMeasurer, IDisposable
{
    private static readonly int[] AtlasSizes = [16, 24, 32, 48, 64, 96, 128];

    private readonly Font[] _fonts;
    private readonly int[] _sizes;
    private readonly float[][] _advances;
    private readonly int[] _glyphIndex;
    private readonly bool _owned;

    private FontSet(Font[] fonts, int[] sizes, float emToPixelHeight, bool owned)
    {
        _fonts = fonts;
        _sizes = sizes;
        _owned = owned;
        EmToPixelHeight = emToPixelHeight;
        _glyphIndex = new int[LookupLimit];
        Array.Fill(_glyphIndex, -1);
        _advances = new float[fonts.Length][];
        var first = fonts[0];
        for (int g = 0; g < first.GlyphCount; g++)
        {
            int codepoint = first.Glyphs[g].Value;
            if (codepoint >= 0 && codepoint < LookupLimit && _glyphIndex[codepoint] < 0)
            {
                _glyphIndex[codepoint] = g;
            }
        }

        for (int f = 0; f < fonts.Length; f++)
        {
            var font = fonts[f];
            var advances = new float[font.GlyphCount];
            for (int g = 0; g < font.GlyphCount; g++)
            {
                // The same rule raylib draws with: the advance, or the glyph's width when it has none.
                int advance = font.Glyphs[g].AdvanceX;
                advances[g] = advance != 0 ? advance : font.Recs[g].Width;
            }

            _advances[f] = advances;
        }

        FallbackGlyph = Math.Max(0, Lookup('?'));
    }

    /// <summary>Codepoints beyond this (emoji and the like) draw as the fallback glyph.</summary>
    public static int LookupLimit => 0x2200;

    /// <summary>Raylib sizes a font by its full ascent-to-descent height; layout sizes are em sizes.</summary>
    public float EmToPixelHeight { get; }

    /// <summary>True when the TTF loaded; false means raylib's small built-in font (ASCII only).</summary>
    public bool HasTrueType => _owned;

    private int FallbackGlyph { get; }

    /// <summary>Latin (with the Latin-1 supplement), Cyrillic U+0400–U+045F, "№" and common punctuation.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++)
        {
            list.Add(c);
        }

        for (int c = 0xA0; c <= 0xFF; c++)
        {
            list.Add(c);
        }

        for (int c = 0x400; c <= 0x45F; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2116, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC, 0x20BD, 0x2190, 0x2191, 0x2192, 0x2193]);
        return [.. list];
    }

    /// <summary>Loads the font at every atlas size; falls back to raylib's own font with a log line.</summary>
    public static FontSet Load(string? path)
    {
        if (path != null && File.Exists(path))
        {
            float emToHeight = ReadEmToPixelHeight(path);
            var codepoints = Codepoints();
            var fonts = new List<Font>();
            var sizes = new List<int>();
            foreach (int size in AtlasSizes)
            {
                var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
                if (font.GlyphCount == codepoints.Length && font.Texture.Id != 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
                {
                    Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                    fonts.Add(font);
                    sizes.Add(size);
                }
                else
                {
                    Log.Warning($"The font {path} did not load at {size} px; larger texts are scaled from a smaller size.");
                }
            }

            if (fonts.Count > 0)
            {
                return new FontSet([.. fonts], [.. sizes], emToHeight, owned: true);
            }
        }

        Log.Warning($"The interface font {(path ?? "(none given)")} is missing; texts use raylib's built-in font, without Cyrillic.");
        var builtIn = Raylib.GetFontDefault();
        return new FontSet([builtIn], [builtIn.BaseSize], 1f, owned: false);
    }

    /// <summary>The font to draw a text of this em size with, and the raylib size to draw it at.</summary>
    public (int Index, float DrawSize) Pick(float fontSize)
    {
        float drawSize = MathF.Max(1f, fontSize * EmToPixelHeight);
        for (int i = 0; i < _sizes.Length; i++)
        {
            if (_sizes[i] >= drawSize - 0.01f)
            {
                return (i, drawSize);
            }
        }

        return (_sizes.Length - 1, drawSize);
    }

    public Font FontAt(int index) => _fonts[index];

    public int Lookup(int codepoint)
    {
        if (codepoint >= 0 && codepoint < LookupLimit)
        {
            int index = _glyphIndex[codepoint];
            if (index >= 0)
            {
                return index;
            }
        }

        return -1;
    }

    /// <summary>How far one codepoint moves the pen, in pixels, at a draw size with a given font.</summary>
    public float Advance(int fontIndex, int codepoint, float drawSize)
    {
        int glyph = Lookup(codepoint);
        if (glyph < 0)
        {
            glyph = FallbackGlyph;
        }

        return _advances[fontIndex][glyph] * (drawSize / _sizes[fontIndex]);
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        var (index, drawSize) = Pick(fontSize);
        return WidestLine.Of(text, new PixelAdvances(this, index, drawSize));
    }

    public float LineHeight(float fontSize) => MathF.Max(1f, fontSize * EmToPixelHeight);

    public void Dispose()
    {
        if (_owned)
        {
            foreach (var font in _fonts)
            {
                Raylib.UnloadFont(font);
            }
        }
    }

    /// <summary>(ascent − descent) / units per em from the font's own tables; DejaVu Sans gives about 1.164.</summary>
    internal static float ReadEmToPixelHeight(string path)
    {
        try
        {
            var data = File.ReadAllBytes(path);
            int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
            int head = -1;
            int hhea = -1;
            for (int i = 0; i < tables; i++)
            {
                var entry = data.AsSpan(12 + (i * 16));
                uint tag = BinaryPrimitives.ReadUInt32BigEndian(entry);
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
                if (tag == 0x68656164)
                {
                    head = offset;
                }
                else if (tag == 0x68686561)
                {
                    hhea = offset;
                }
            }

            if (head < 0 || hhea < 0)
            {
                return 1.17f;
            }

            int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(head + 18));
            int ascent = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 4));
            int descent = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 6));
            float ratio = unitsPerEm > 0 ? (float)(ascent - descent) / unitsPerEm : 1.17f;
            return ratio is > 0.5f and < 3f ? ratio : 1.17f;
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or IndexOutOfRangeException)
        {
            return 1.17f;
        }
    }

    private readonly struct PixelAdvances(FontSet fonts, int index, float drawSize) : IGlyphAdvances
    {
        public float Advance(int codepoint) => fonts.Advance(index, codepoint, drawSize);
    }
}
