/*
 * Tests PngWriter by reading its output back with a small independent decoder and comparing
 * pixels. Decode walks the chunks, gathers the IDAT data, inflates it and undoes the row filters,
 * asserting the format as it goes, so a malformed file fails inside it. Its CRC check relies on
 * PngWriter.Crc32 itself, which is why that function has its own test against a known value.
 * GameArtTests uses Decode too.
 */
using System.IO.Compression;
using Kestrovi.Platform;

namespace Kestrovi.Tests.Assets;

public class PngWriterTests
{
    /// <summary>A minimal reader for what the writer produces: chunks with checked CRCs, IHDR, and IDAT unfiltered back to RGBA.</summary>
    internal static (int w, int h, byte[] rgba, List<string> chunks) Decode(byte[] png)
    {
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        int p = 8, w = 0, h = 0;
        var idat = new MemoryStream();
        var chunks = new List<string>();
        while (p < png.Length)
        {
            // PNG stores its numbers big-endian, so they are assembled by hand, highest byte
            // first.
            int len = (png[p] << 24) | (png[p + 1] << 16) | (png[p + 2] << 8) | png[p + 3];
            string type = System.Text.Encoding.ASCII.GetString(png, p + 4, 4);
            var body = png.AsSpan(p + 8, len);
            // The checksum covers the type and the body but not the length. Crc32 works on the raw
            // register, so the caller supplies the all-ones start value and does the final
            // inversion.
            uint crc = PngWriter.Crc32(png.AsSpan(p + 4, len + 4), 0xFFFFFFFFu) ^ 0xFFFFFFFFu;
            uint stored = (uint)((png[p + 8 + len] << 24) | (png[p + 9 + len] << 16) | (png[p + 10 + len] << 8) | png[p + 11 + len]);
            Assert.Equal(stored, crc);
            chunks.Add(type);
            if (type == "IHDR")
            {
                w = (body[0] << 24) | (body[1] << 16) | (body[2] << 8) | body[3];
                h = (body[4] << 24) | (body[5] << 16) | (body[6] << 8) | body[7];
                Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, body[8..13].ToArray()); // 8-bit RGBA, deflate, adaptive, no interlace
            }
            if (type == "IDAT") idat.Write(body);
            // Beyond its body a chunk takes 12 bytes: 4 for the length, 4 for the type and 4 for
            // the CRC.
            p += 12 + len;
        }
        idat.Position = 0;
        // The gathered IDAT bodies form one zlib stream, so inflating waits until the chunks are
        // read and the buffer is rewound.
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var data = raw.ToArray();
        int stride = w * 4;
        // A row is one filter byte followed by its pixels: 37 x 23 gives (148 + 1) * 23 = 3427
        // bytes.
        Assert.Equal((stride + 1) * h, data.Length);
        var rgba = new byte[stride * h];
        for (int y = 0; y < h; y++)
        {
            byte f = data[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                int v = data[y * (stride + 1) + 1 + i];
                // Left means the same channel of the previous pixel, 4 bytes back. Neighbours
                // outside the picture count as 0, as the first row and first pixel need.
                int left = i >= 4 ? rgba[y * stride + i - 4] : 0, up = y > 0 ? rgba[(y - 1) * stride + i] : 0;
                v += f switch { 0 => 0, 1 => left, 2 => up, _ => throw new InvalidDataException("filter " + f) };
                // Filters work modulo 256, so the cast keeps the low byte: a stored 250 with 10 to
                // the left gives 260, which becomes 4.
                rgba[y * stride + i] = (byte)v;
            }
        }
        return (w, h, rgba, chunks);
    }

    [Fact]
    public void EncodedImageDecodesToTheSamePixels()
    {
        // an odd size with smooth and noisy rows so that every filter gets chosen somewhere
        var img = new PixelImage(37, 23);
        // The fixed seed gives the same noise on each run, so a failure can be repeated.
        var rng = new Random(5);
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                int i = (y * img.Width + x) * 4;
                bool noisy = y % 3 == 0;
                img.Rgba[i] = (byte)(noisy ? rng.Next(256) : x * 7);
                img.Rgba[i + 1] = (byte)(noisy ? rng.Next(256) : y * 11);
                // The product reaches 36 * 22 = 792 and wraps round in the byte, giving sudden
                // jumps between neighbours.
                img.Rgba[i + 2] = (byte)(x * y);
                img.Rgba[i + 3] = (byte)(255 - x);
            }
        var (w, h, rgba, chunks) = Decode(PngWriter.Encode(img));
        Assert.Equal((37, 23), (w, h));
        Assert.Equal(new[] { "IHDR", "IDAT", "IEND" }, chunks);
        Assert.Equal(img.Rgba, rgba);
    }

    [Fact]
    public void Crc32MatchesTheStandardCheckValue()
    {
        // the CRC-32 of "123456789" is 0xCBF43926 for the PNG/zlib polynomial
        uint crc = PngWriter.Crc32("123456789"u8, 0xFFFFFFFFu) ^ 0xFFFFFFFFu;
        Assert.Equal(0xCBF43926u, crc);
    }

    [Fact]
    public void SaveCreatesTheFolderAndWritesTheFile()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kestrovi-png-" + Guid.NewGuid().ToString("N"));
        try
        {
            var img = new PixelImage(4, 3);
            img.Fill(Color.Red);
            string path = Path.Combine(dir, "sub", "a.png");
            PngWriter.Save(img, path);
            var (w, h, rgba, _) = Decode(File.ReadAllBytes(path));
            Assert.Equal((4, 3), (w, h));
            Assert.Equal(img.Rgba, rgba);
        }
        finally
        {
            // The folder is missing if Save failed early; deleting it unchecked would throw and
            // hide the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
