/*
 * Encodes a small image as PNG and takes the bytes apart by hand, chunk by chunk, so that the
 * encoder is not checked by a decoder of its own. The checksum routine those chunks rely on is
 * tested separately against a known value.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Korvastad.Engine.Rendering;

namespace Korvastad.Engine.Tests.Rendering;

public sealed class RgbaImageTests
{
    [Fact]
    public void A_png_holds_the_pixels_exactly_in_chunks_whose_checksums_hold()
    {
        var image = new RgbaImage(3, 2);
        image.Set(0, 0, 255, 0, 0, 255);
        image.Set(2, 0, 0, 0, 255, 128);
        // Alpha is 0 but the colour is not, so it must survive a fully transparent pixel.
        image.Set(1, 1, 10, 20, 30, 0);

        byte[] png = image.EncodePng();

        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var chunks = new List<(string Type, byte[] Data)>();
        int at = 8;
        while (at < png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = Encoding.ASCII.GetString(png, at + 4, 4);
            byte[] data = png[(at + 8)..(at + 8 + length)];
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            // The checksum covers the type and the data but not the length field, hence 4 + length
            // bytes.
            Assert.Equal(Crc32.Update(0xFFFFFFFFu, png.AsSpan(at + 4, 4 + length)) ^ 0xFFFFFFFFu, crc);
            chunks.Add((type, data));
            // Length, type and checksum take 4 bytes each.
            at += 12 + length;
        }

        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks.Select(c => c.Type));
        Assert.Equal(3, BinaryPrimitives.ReadInt32BigEndian(chunks[0].Data));
        Assert.Equal(2, BinaryPrimitives.ReadInt32BigEndian(chunks[0].Data.AsSpan(4)));
        // 8 bits per channel and colour type 6, which is RGBA.
        Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, chunks[0].Data[8..]);

        using var unpacked = new MemoryStream();
        using (var zlib = new ZLibStream(new MemoryStream(chunks[1].Data), CompressionMode.Decompress))
        {
            zlib.CopyTo(unpacked);
        }

        var rows = unpacked.ToArray();
        // Each row is a filter byte, 0 for unfiltered, and 3 pixels of 4 bytes, so two rows make
        // 26.
        Assert.Equal(2 * (1 + (3 * 4)), rows.Length);
        Assert.Equal(0, rows[0]);
        Assert.Equal(image.Pixels[..12], rows[1..13]);
        Assert.Equal(0, rows[13]);
        Assert.Equal(image.Pixels[12..], rows[14..]);
    }

    [Fact]
    public void The_checksum_is_the_standard_crc32()
    {
        // The check value every CRC-32 implementation publishes.
        Assert.Equal(0xCBF43926u, Crc32.Update(0xFFFFFFFFu, "123456789"u8) ^ 0xFFFFFFFFu);
    }
}
