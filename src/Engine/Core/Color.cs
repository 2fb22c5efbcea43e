/*
 * Holds an immutable RGBA colour as four floats; the named colours, the parsers and the operations
 * each build a new value, and none of them clamps the components.
 */
using System.Numerics;

namespace Korvastad.Engine.Core;

/// <summary>A colour with components from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1f, 1f, 1f);

    public static Color Black => new(0f, 0f, 0f);

    public static Color Clear => new(0f, 0f, 0f, 0f);

    public static Color Red => new(1f, 0f, 0f);

    public static Color Green => new(0f, 1f, 0f);

    public static Color Blue => new(0f, 0f, 1f);

    public static Color Yellow => new(1f, 0.92f, 0.016f);

    public static Color Grey => new(0.5f, 0.5f, 0.5f);

    /// <summary>From 0–255 components, as colour pickers give them.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From a "#RRGGBB" or "#RRGGBBAA" string.</summary>
    public static Color FromHex(string hex)
    {
        var text = hex.TrimStart('#');
        // Reads the i-th pair of hex digits: in "FF8000", Part(1) takes "80" and gives 128.
        byte Part(int i) => Convert.ToByte(text.Substring(i * 2, 2), 16);
        // Seven digits are read as six, the last ignored; fewer than six make Substring throw.
        return text.Length >= 8 ? FromBytes(Part(0), Part(1), Part(2), Part(3)) : FromBytes(Part(0), Part(1), Part(2));
    }

    public Color WithAlpha(float alpha) => this with { A = alpha };

    public static Color Lerp(Color a, Color b, float t)
    {
        // Stops extrapolation past either end: t = 1.5 counts as 1.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }

    public Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>
    /// Alpha is left unscaled, so Grey * 0.5 has 0.25 in R, G and B but stays opaque.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}
