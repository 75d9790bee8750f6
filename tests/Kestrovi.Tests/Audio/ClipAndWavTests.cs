/*
 * Tests the audio data on its way to the device: clip creation, the WAV image of a clip, and the
 * limiter of the Raylib backend. Clips are built from samples or from a deferred function, and bad
 * shapes must be refused when the clip is made, while a deferred function's wrong result can only
 * show when the samples are read. WAV headers are checked at fixed byte offsets, with the samples
 * starting at byte 44.
 */
using System.Buffers.Binary;
using Kestrovi.Platform;

namespace Kestrovi.Tests.Audio;

public class ClipAndWavTests
{
    [Fact]
    public void A_deferred_clip_knows_its_length_and_computes_its_samples_once_on_first_use()
    {
        int calls = 0;
        // The length is given in frames, but the function must return frames times channels, here
        // 264600 values. Counting its calls shows when it runs.
        var clip = AudioClip.Deferred("track", 44100 * 3, 44100, 2, () => { calls++; return new float[44100 * 3 * 2]; });
        Assert.Equal(3f, clip.Length);
        Assert.False(clip.IsComputed);
        Assert.Equal(0, calls);
        _ = clip.Samples;
        _ = clip.Samples;
        Assert.Equal(1, calls);
        // The clip promises 10 samples and its function returns 9. Creating it succeeds; reading
        // Samples throws.
        var wrong = AudioClip.Deferred("bad", 10, 44100, 1, () => new float[9]);
        Assert.Throws<InvalidOperationException>(() => wrong.Samples);
    }

    [Fact]
    public void Clips_refuse_shapes_they_cannot_play()
    {
        // Assert.Throws wants the exact exception type, so a derived ArgumentOutOfRangeException
        // would fail here. Three samples cannot be split into two channels.
        Assert.Throws<ArgumentException>(() => AudioClip.FromSamples("odd", new float[3], 44100, 2));
        // Eight samples divide evenly by four, so the channel count alone is the reason for
        // refusal.
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.FromSamples("quad", new float[8], 44100, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.FromSamples("empty", new float[0], 44100, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.FromSamples("slow", new float[4], 10, 1));
        Assert.Throws<ArgumentException>(() => AudioClip.FromSamples("", new float[4], 44100, 1));
    }

    [Fact]
    public void Wav_image_has_a_pcm_header_and_clips_out_of_range_samples()
    {
        var clip = AudioClip.FromSamples("s", new[] { 0f, 0.5f, -0.5f, 1.5f, -2f, float.NaN }, 22050, 2);
        var b = WavFile.Encode(clip);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
        // The RIFF size leaves out the first 8 bytes, the tag and the size field itself.
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)));      // PCM
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)));      // channels
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)));
        Assert.Equal(22050 * 4, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(28))); // bytes per second
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34)));
        // Six samples of 2 bytes make 12 bytes of data.
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)));
        var pcm = Enumerable.Range(0, 6).Select(i => BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i))).ToArray();
        // Samples are scaled by 32767 and rounded: 0.5 gives 16383.5 and so 16384. Values beyond
        // full scale stop at 32767 or -32767, and NaN turns into silence.
        Assert.Equal(new short[] { 0, 16384, -16384, 32767, -32767, 0 }, pcm);
    }
}

public class DeviceLimiterTests
{
    [Fact]
    public void The_limiter_leaves_ordinary_levels_alone_and_bends_pileups_smoothly_into_full_scale()
    {
        foreach (var x in new[] { 0f, 0.3f, -0.5f, 0.8f, -0.8f })
            Assert.Equal(x, RaylibAudioBackend.SoftClip(x));
        float prev = 0;
        // The sweep runs far past full scale, as when many voices add up, and checks that the
        // curve never falls, stays within 1 and is mirrored for negative input.
        for (float x = 0; x <= 6; x += 0.01f)
        {
            float y = RaylibAudioBackend.SoftClip(x);
            Assert.True(y >= prev && y <= 1f, $"at {x}: {y}");
            Assert.Equal(-y, RaylibAudioBackend.SoftClip(-x));
            prev = y;
        }
        // No corner at the knee: the slope just above it is still about 1.
        float k = RaylibAudioBackend.LIMIT_KNEE;
        // The slope is estimated over a step of 0.001; the upper limit sits slightly above 1 to
        // absorb float rounding.
        Assert.InRange((RaylibAudioBackend.SoftClip(k + 0.001f) - k) / 0.001f, 0.99f, 1.0001f);
        Assert.Equal(0f, RaylibAudioBackend.SoftClip(float.NaN));
    }
}
