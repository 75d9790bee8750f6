/*
 * Builds a PNG in memory from raw RGBA pixels: a signature, then three chunks holding the header,
 * the compressed pixels and an empty end marker. Encode drives the order, Compress filters the
 * rows and deflates them into one block, and WriteChunk frames each block with its length and
 * checksum. Save does the same and puts the bytes on disk. The only shared state is the checksum
 * table, filled once when the class is first used.
 */
using System.IO.Compression;

namespace Kestrovi.Platform;

/// <summary>
/// Writes a <see cref="PixelImage"/> as a PNG (8-bit RGBA, no interlace) with no window and no native library,
/// so generated art and headless captures can be saved and looked at anywhere.
/// </summary>
public static class PngWriter
{
    static readonly byte[] SIGNATURE = { 137, 80, 78, 71, 13, 10, 26, 10 };
    static readonly uint[] crcTable = MakeCrcTable();

    public static byte[] Encode(PixelImage img)
    {
        using var ms = new MemoryStream();
        ms.Write(SIGNATURE);

        var ihdr = new byte[13];
        WriteBigEndian(ihdr, 0, (uint)img.Width);
        WriteBigEndian(ihdr, 4, (uint)img.Height);
        ihdr[8] = 8;  // bits per channel
        ihdr[9] = 6;  // colour type: RGBA
        ihdr[10] = 0; // deflate
        ihdr[11] = 0; // adaptive filtering
        ihdr[12] = 0; // no interlace
        WriteChunk(ms, "IHDR", ihdr);

        WriteChunk(ms, "IDAT", Compress(img));
        WriteChunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>
    /// Taking the full path first gives a bare file name a directory too, and a missing directory
    /// is created before the write.
    /// </summary>
    public static void Save(PixelImage img, string path)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, Encode(img));
    }

    static byte[] Compress(PixelImage img)
    {
        int stride = img.Width * 4;
        using var raw = new MemoryStream();
        // The stream must be disposed before raw is read, because only then are the last
        // compressed bytes and the zlib checksum written.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            var row = new byte[stride + 1];
            // All zeros at the start, so on the first row "up" gives the same bytes as "none".
            var prev = new byte[stride];
            var best = new byte[stride + 1];
            for (int y = 0; y < img.Height; y++)
            {
                var cur = new ReadOnlySpan<byte>(img.Rgba, y * stride, stride);
                // Each row takes whichever of the "none", "sub" and "up" filters leaves the smallest residuals.
                long bestScore = long.MaxValue;
                for (byte filter = 0; filter <= 2; filter++)
                {
                    row[0] = filter;
                    long score = 0;
                    for (int i = 0; i < stride; i++)
                    {
                        int left = i >= 4 ? cur[i - 4] : 0, up = prev[i];
                        byte v = filter switch { 0 => cur[i], 1 => (byte)(cur[i] - left), _ => (byte)(cur[i] - up) };
                        row[i + 1] = v;
                        // Residuals count by their distance from zero as signed bytes: 10 after a
                        // left neighbour of 12 gives 254, which scores 2. On a tie the lower
                        // filter number stays.
                        score += v < 128 ? v : 256 - v;
                    }
                    if (score < bestScore) { bestScore = score; Array.Copy(row, best, row.Length); }
                }
                z.Write(best, 0, best.Length);
                cur.CopyTo(prev);
            }
        }
        return raw.ToArray();
    }

    static void WriteChunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBigEndian(len, 0, (uint)data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length; it starts from all ones and is
        // inverted at the end.
        uint crc = Crc32(typeBytes, 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        var c = new byte[4];
        WriteBigEndian(c, 0, crc);
        s.Write(c);
    }

    static void WriteBigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    /// <summary>The CRC-32 of PNG chunks (polynomial 0xEDB88320), continued from <paramref name="crc"/>.</summary>
    public static uint Crc32(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (byte b in data) crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
