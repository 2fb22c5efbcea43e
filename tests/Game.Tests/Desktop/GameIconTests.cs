/*
 * Checks the drawn game icon by sampling its pixels at each size in GameIcon.Sizes, and the
 * written PNG files by their header bytes. Both tests take the sizes from that one list, so a size
 * added there is covered without a change here.
 */
using Korvastad.App;

namespace Korvastad.Game.Tests.Desktop;

public sealed class GameIconTests
{
    public static TheoryData<int> Sizes()
    {
        var sizes = new TheoryData<int>();
        foreach (int size in GameIcon.Sizes)
        {
            sizes.Add(size);
        }

        return sizes;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Each_size_is_a_rounded_square_with_the_red_car_on_a_dark_road(int size)
    {
        var icon = GameIcon.Draw(size);

        Assert.Equal((size, size), (icon.Width, icon.Height));

        // The rounded corners are see-through, so the icon sits on any panel; the middle is solid.
        Assert.Equal(0, icon.Get(0, 0).A);
        Assert.Equal(0, icon.Get(size - 1, size - 1).A);
        Assert.Equal(255, icon.Get(size / 2, size / 2).A);

        // The car's body across the middle, its tyres below it and the road at the bottom edge.
        int red = 0;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var (r, g, b, a) = icon.Get(x, y);
                // Counts only solid, clearly red pixels, so blended edges and the road stay out.
                if (a == 255 && r > 180 && g < 80 && b < 80)
                {
                    red++;
                }
            }
        }

        // Asks for a twentieth of the area in whole numbers: at 64 that is 4096 / 20 = 204 pixels.
        Assert.True(red >= size * size / 20, $"Only {red} red pixels at {size} x {size}: the car does not read.");
        // Samples the middle column 92 percent of the way down; at 64 that is row 58.
        var road = icon.Get(size / 2, size * 92 / 100);
        Assert.True(road.R < 90 && road.G < 90 && road.B < 90, $"The road at {size} is {road}.");
    }

    [Fact]
    public void The_icon_files_are_written_one_per_size_as_pngs()
    {
        // The random part keeps runs at the same time out of each other's folder.
        string folder = Path.Combine(Path.GetTempPath(), "korvastad-icons-" + Guid.NewGuid().ToString("N"));
        try
        {
            var files = GameIcon.WriteAll(folder);

            Assert.Equal(GameIcon.Sizes.Length, files.Count);
            foreach (int size in GameIcon.Sizes)
            {
                byte[] png = File.ReadAllBytes(Path.Combine(folder, $"korvastad-{size}.png"));
                Assert.Equal(0x89, png[0]);
                // A PNG stores its width as a big-endian integer at byte 16, after the 8-byte
                // signature and the length and type of the first chunk.
                Assert.Equal(size, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
