using System.Buffers.Binary;

namespace Kestrovi.Platform;

/// <summary>16-bit PCM WAV encoding of clips: what the audio device loads and what the sound export writes.</summary>
public static class WavFile
{
    public const int HEADER_BYTES = 44;

    public static byte[] Encode(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var s = clip.Samples;
        int dataBytes = s.Length * 2;
        var bytes = new byte[HEADER_BYTES + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // integer PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (int i = 0; i < s.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(HEADER_BYTES + 2 * i)..], ToPcm16(s[i]));
        return bytes;
    }

    /// <summary>A sample in −1..1 as a 16-bit value; out-of-range values are clipped and NaN becomes silence.</summary>
    public static short ToPcm16(float v)
    {
        if (float.IsNaN(v)) return 0;
        double x = Math.Round(Math.Clamp(v, -1f, 1f) * 32767.0);
        return (short)x;
    }

    /// <summary>Writes the clip to <paramref name="path"/>, creating its folder.</summary>
    public static void Write(AudioClip clip, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, Encode(clip));
    }
}
