using System.Globalization;
using Korvastad.Engine.Rendering;

namespace Korvastad.App;

/// <summary>
/// The game's icon, drawn here rather than kept as a picture so every size is sharp: a red car on an evening
/// street before the town's roofs and a low sun, on a rounded square.
/// </summary>
internal static class GameIcon
{
    /// <summary>The sizes desktops ask for: menus and title bars, docks, the file manager's large view.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The size the window hands to the desktop; it scales it down where it needs less.</summary>
    public const int WindowSize = 64;

    /// <summary>Below this the town's lit windows are only noise, so small icons leave them out.</summary>
    private const int WindowsFromSize = 48;

    private const int Oversample = 4;

    private readonly record struct Rgb(float R, float G, float B);

    private static readonly Rgb SkyTop = new(0.10f, 0.16f, 0.34f);
    private static readonly Rgb SkyLow = new(0.95f, 0.55f, 0.32f);
    private static readonly Rgb Sun = new(1.00f, 0.86f, 0.52f);
    private static readonly Rgb Roofs = new(0.12f, 0.13f, 0.21f);
    private static readonly Rgb LitWindow = new(1.00f, 0.84f, 0.40f);
    private static readonly Rgb Road = new(0.23f, 0.24f, 0.27f);
    private static readonly Rgb Dash = new(0.92f, 0.92f, 0.86f);
    private static readonly Rgb Body = new(0.86f, 0.15f, 0.13f);
    private static readonly Rgb Glass = new(0.62f, 0.80f, 0.95f);
    private static readonly Rgb Tyre = new(0.07f, 0.07f, 0.08f);
    private static readonly Rgb Hub = new(0.72f, 0.73f, 0.76f);

    // The town's houses: left, right and roof height, on the street's edge.
    private static readonly (float Left, float Right, float Top)[] Houses =
    [
        (0.10f, 0.27f, 0.32f),
        (0.25f, 0.42f, 0.45f),
        (0.42f, 0.58f, 0.20f),
        (0.78f, 0.91f, 0.38f),
    ];

    private const float Kerb = 0.64f;

    /// <summary>The icon at <paramref name="size"/> × <paramref name="size"/> pixels, transparent outside its rounded square.</summary>
    public static RgbaImage Draw(int size)
    {
        var image = new RgbaImage(size, size);
        bool windows = size >= WindowsFromSize;
        const float Samples = Oversample * Oversample;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < Oversample; sy++)
                {
                    for (int sx = 0; sx < Oversample; sx++)
                    {
                        float u = (x + ((sx + 0.5f) / Oversample)) / size;
                        float v = (y + ((sy + 0.5f) / Oversample)) / size;
                        if (Sample(u, v, windows) is Rgb c)
                        {
                            r += c.R;
                            g += c.G;
                            b += c.B;
                            a += 1;
                        }
                    }
                }

                if (a > 0)
                {
                    // Edge pixels take the mean colour of their covered samples and the share covered as alpha.
                    image.Set(x, y, ToByte(r / a), ToByte(g / a), ToByte(b / a), ToByte(a / Samples));
                }
            }
        }

        return image;
    }

    /// <summary>Writes korvastad-SIZE.png for each size into the folder; returns the files written.</summary>
    public static IReadOnlyList<string> WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        var files = new List<string>();
        foreach (int size in Sizes)
        {
            string path = Path.Combine(folder, "korvastad-" + size.ToString(CultureInfo.InvariantCulture) + ".png");
            File.WriteAllBytes(path, Draw(size).EncodePng());
            files.Add(path);
        }

        return files;
    }

    private static byte ToByte(float value) => (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);

    /// <summary>The colour at a point of the unit square (y down), or null outside the icon.</summary>
    private static Rgb? Sample(float u, float v, bool windows)
    {
        if (!InRoundedRect(u, v, 0.03f, 0.03f, 0.97f, 0.97f, 0.19f))
        {
            return null;
        }

        if (InCircle(u, v, 0.34f, 0.79f, 0.085f) || InCircle(u, v, 0.68f, 0.79f, 0.085f))
        {
            return InCircle(u, v, 0.34f, 0.79f, 0.035f) || InCircle(u, v, 0.68f, 0.79f, 0.035f) ? Hub : Tyre;
        }

        // The cabin narrows to the roof; its glass sits inside a pillar of the body's colour.
        if (v >= 0.47f && v < 0.62f)
        {
            float t = (v - 0.47f) / 0.15f;
            float left = 0.36f - (0.08f * t);
            float right = 0.62f + (0.06f * t);
            if (u >= left && u <= right)
            {
                bool pillar = MathF.Abs(u - 0.50f) < 0.018f || u < left + 0.03f || u > right - 0.03f || v < 0.50f;
                return pillar ? Body : Glass;
            }
        }

        if (InRoundedRect(u, v, 0.16f, 0.60f, 0.86f, 0.79f, 0.06f))
        {
            return Body;
        }

        if (v >= Kerb)
        {
            bool dash = v >= 0.865f && v <= 0.895f && ((u * 5f) - MathF.Floor(u * 5f)) < 0.55f;
            return dash ? Dash : Road;
        }

        foreach (var house in Houses)
        {
            if (u >= house.Left && u <= house.Right && v >= house.Top)
            {
                if (windows && IsLitWindow(u, v, house.Left, house.Right, house.Top))
                {
                    return LitWindow;
                }

                return Roofs;
            }
        }

        if (InCircle(u, v, 0.70f, 0.42f, 0.13f))
        {
            return Sun;
        }

        float sky = Math.Clamp((v - 0.05f) / (Kerb - 0.05f), 0f, 1f);
        return new Rgb(
            SkyTop.R + ((SkyLow.R - SkyTop.R) * sky),
            SkyTop.G + ((SkyLow.G - SkyTop.G) * sky),
            SkyTop.B + ((SkyLow.B - SkyTop.B) * sky));
    }

    private static bool IsLitWindow(float u, float v, float left, float right, float top)
    {
        const float Cell = 0.055f;
        float cu = (u - left - 0.02f) / Cell;
        float cv = (v - top - 0.03f) / Cell;
        if (cu < 0 || cv < 0 || u > right - 0.02f)
        {
            return false;
        }

        int column = (int)cu;
        int row = (int)cv;

        // A fixed scatter of lit and dark rooms, the same in every size.
        bool lit = ((column * 7) + (row * 3) + (int)(left * 100f)) % 3 != 0;
        return lit && cu - column < 0.55f && cv - row < 0.6f;
    }

    private static bool InCircle(float u, float v, float cx, float cy, float radius)
    {
        float du = u - cx;
        float dv = v - cy;
        return (du * du) + (dv * dv) <= radius * radius;
    }

    private static bool InRoundedRect(float u, float v, float left, float top, float right, float bottom, float radius)
    {
        if (u < left || u > right || v < top || v > bottom)
        {
            return false;
        }

        float cx = Math.Clamp(u, left + radius, right - radius);
        float cy = Math.Clamp(v, top + radius, bottom - radius);
        return InCircle(u, v, cx, cy, radius);
    }
}
