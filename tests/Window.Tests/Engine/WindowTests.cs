/*
 * Checks what the probe draws by counting and averaging pixels in its screenshots. Tests ask the
 * shared VirtualDisplay for a scene's picture, so several of them read the same image and none may
 * change it. Thresholds are loose enough to allow for differences in rasterising, and the helpers
 * at the end reduce an image to a mean grey, a spread or the centre of a colour. One test skips
 * the pictures and runs the probe with no display to check its exit code and error line.
 */
using Korvastad.Engine.Hosting;
using Korvastad.Testing;

namespace Korvastad.Window.Tests.Engine;

/// <summary>
/// Real windows under a virtual X server: the probe app draws known scenes and saves screenshots, and these
/// tests read the pixels for what a player must see. Places and colours match tests/WindowProbe.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests
{
    /// <summary>
    /// These numbers are passed to the probe as --scene and name the cached picture, so they must
    /// agree with the probe's own scene numbers.
    /// </summary>
    private const int Street = 0;
    private const int Interior = 1;
    private const int Sides = 2;

    private readonly VirtualDisplay _display;

    public WindowTests(VirtualDisplay display)
    {
        _display = display;
    }

    [WindowFact]
    public void The_street_is_drawn_and_the_interiors_low_ambient_is_plainly_darker()
    {
        var street = _display.Screenshot(Street);
        var interior = _display.Screenshot(Interior);

        Assert.Equal((1280, 720), (street.Width, street.Height));
        // This check comes before the comparison of means because a flat bright picture would also
        // be lighter than the interior.
        Assert.True(Spread(street) > 25, "The street picture is nearly one flat colour.");
        double streetGrey = MeanGrey(street);
        double interiorGrey = MeanGrey(interior);
        Assert.True(streetGrey - interiorGrey > 15, $"Mean grey {streetGrey:F0} in the street against {interiorGrey:F0} inside.");
    }

    [WindowFact]
    public void A_label_shows_its_text_inside_its_rectangle()
    {
        var street = _display.Screenshot(Street);

        // The label panel is dark; the text on it is white.
        int bright = 0;
        int dark = 0;
        // The scanned area is 560 × 80 = 44,800 pixels, so more than 22,400 must be dark and more
        // than 1,120 bright. Greys from 60 to 170, such as the smoothed edges of letters, count as
        // neither.
        int total = 0;
        for (int y = 40; y < 120; y++)
        {
            for (int x = 40; x < 600; x++)
            {
                var (r, g, b) = street[x, y];
                int grey = (r + g + b) / 3;
                bright += grey > 170 ? 1 : 0;
                dark += grey < 60 ? 1 : 0;
                total++;
            }
        }

        Assert.True(dark > total / 2, "The label's dark panel is missing.");
        Assert.True(bright > total / 40, $"Only {bright} of {total} pixels in the label are text-bright.");
    }

    [WindowFact]
    public void Objects_right_of_the_camera_appear_on_the_right_and_those_above_at_the_top()
    {
        var sides = _display.Screenshot(Sides);

        // Red and yellow are drawn instanced, green and blue one by one: both paths must agree.
        var red = Centre(sides, (r, g, b) => r > 150 && g < 90 && b < 90);
        var green = Centre(sides, (r, g, b) => g > 150 && r < 90 && b < 90);
        var blue = Centre(sides, (r, g, b) => b > 150 && r < 90 && g < 90);
        var yellow = Centre(sides, (r, g, b) => r > 150 && g > 150 && b < 90);

        Assert.True(red.X > 640 && green.X > 640, $"Red at {red.X:F0}, green at {green.X:F0}: they stand at +x.");
        Assert.True(blue.X < 640 && yellow.X < 640, $"Blue at {blue.X:F0}, yellow at {yellow.X:F0}: they stand at −x.");
        // Picture rows are numbered from the top, so the smaller Y is the higher object.
        Assert.True(green.Y < red.Y && yellow.Y < blue.Y, "Green and yellow stand higher than red and blue.");
    }

    [WindowFact]
    public void A_box_with_a_white_picture_is_lit_the_same_as_one_without()
    {
        var sides = _display.Screenshot(Sides);

        // The cyan pair stands either side of the centre, 1 m apart at 14 m: sample the middle of each face.
        bool Cyan(int r, int g, int b) => g > 120 && b > 120 && r < 60;
        // Both boxes have the same colour, so each is looked for in its own half; one search over
        // the whole picture would give a point between them.
        var plain = Centre(sides, (r, g, b) => Cyan(r, g, b), right: false);
        var pictured = Centre(sides, (r, g, b) => Cyan(r, g, b), right: true);
        // The average position is cut to whole pixels, which is close enough because the sample
        // lies well inside a face.
        var a = sides[(int)plain.X, (int)plain.Y];
        var b = sides[(int)pictured.X, (int)pictured.Y];

        Assert.True(plain.X < 640 && pictured.X > 640, $"The cyan boxes at {plain.X:F0} and {pictured.X:F0}.");
        Assert.True(Math.Abs(a.R - b.R) <= 2 && Math.Abs(a.G - b.G) <= 2 && Math.Abs(a.B - b.B) <= 2, $"Plain {a} against pictured {b}.");
    }

    [WindowFact]
    public void A_camera_drawing_into_a_texture_shows_in_the_interface_image()
    {
        var street = _display.Screenshot(Street);

        // The magenta marker is on a layer only the minimap camera sees; its image is 256 px, 40 px from the top right.
        int left = street.Width - 40 - 256;
        int inside = 0;
        int outside = 0;
        for (int y = 0; y < street.Height; y++)
        {
            for (int x = 0; x < street.Width; x++)
            {
                var (r, g, b) = street[x, y];
                if (r > 200 && b > 200 && g < 60)
                {
                    bool inImage = x >= left && x < left + 256 && y >= 40 && y < 296;
                    inside += inImage ? 1 : 0;
                    outside += inImage ? 0 : 1;
                }
            }
        }

        Assert.True(inside > 400, $"Only {inside} magenta pixels in the minimap image.");
        Assert.True(outside < 20, $"{outside} magenta pixels outside the minimap: the main camera drew the minimap's layer.");
    }

    [Fact]
    public void Without_a_display_the_program_says_so_in_one_line_and_exits()
    {
        var (code, output, error) = ProbeRunner.RunWithoutDisplay("--scene", "0");

        Assert.Equal(WindowHost.NoDisplayExitCode, code);
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Assert.Single fails on zero or several lines and returns the one it found, so a stack
        // trace after the message would fail here.
        var line = Assert.Single(lines);
        Assert.Contains("needs a graphical display", line, StringComparison.Ordinal);
        Assert.Equal("", output.Trim());
    }

    /// <summary>
    /// Rgba holds four bytes a pixel, so the loop steps by four, skips alpha and divides by a
    /// quarter of the length.
    /// </summary>
    private static double MeanGrey(PngImage image)
    {
        double sum = 0;
        var rgba = image.Rgba;
        for (int i = 0; i < rgba.Length; i += 4)
        {
            sum += (rgba[i] + rgba[i + 1] + rgba[i + 2]) / 3.0;
        }

        return sum / (rgba.Length / 4);
    }

    /// <summary>
    /// This is the standard deviation of the greys: 0 for a flat picture, 127.5 for one that is
    /// half black and half white. It walks the pixels twice, first for the mean.
    /// </summary>
    private static double Spread(PngImage image)
    {
        double mean = MeanGrey(image);
        double sum = 0;
        var rgba = image.Rgba;
        for (int i = 0; i < rgba.Length; i += 4)
        {
            double d = ((rgba[i] + rgba[i + 1] + rgba[i + 2]) / 3.0) - mean;
            sum += d * d;
        }

        return Math.Sqrt(sum / (rgba.Length / 4));
    }

    /// <summary>
    /// Averages the coordinates of the matching pixels: matches at x 10, 11 and 12 give 11. With
    /// right set, a 1280-wide picture is split so that column 639 belongs to the left and 640 to
    /// the right; null takes both halves. The count check comes before the division, so a missing
    /// colour fails with a message instead of giving NaN.
    /// </summary>
    private static (double X, double Y) Centre(PngImage image, Func<byte, byte, byte, bool> match, bool? right = null)
    {
        double x = 0;
        double y = 0;
        int count = 0;
        for (int py = 0; py < image.Height; py++)
        {
            for (int px = 0; px < image.Width; px++)
            {
                var (r, g, b) = image[px, py];
                if (match(r, g, b) && (right == null || right == (px >= image.Width / 2)))
                {
                    x += px;
                    y += py;
                    count++;
                }
            }
        }

        Assert.True(count > 200, $"Only {count} pixels of the colour were found.");
        return (x / count, y / count);
    }
}
