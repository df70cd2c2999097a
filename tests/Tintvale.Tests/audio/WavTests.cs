/*
 * Checks that 16-bit PCM audio survives encoding and decoding unchanged, and that damaged or
 * unsupported data is refused with a message naming the cause.
 */
using Tintvale.Engine;

namespace Tintvale.Tests.Audio;

public class WavTests
{
    [Fact]
    public void Encoded_samples_read_back_the_same()
    {
        // Includes both ends of the 16-bit range, where a sign or scaling error would show.
        short[] samples = [0, 1000, -1000, short.MaxValue, short.MinValue, 7];
        var bytes = Wav.Encode(samples, 22050, 2);
        Assert.True(Wav.TryDecode(bytes, "x", out var clip, out _));
        Assert.Equal(samples, clip.Samples);
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(2, clip.Channels);
    }

    [Fact]
    public void Anything_but_whole_16_bit_pcm_is_refused_with_a_reason()
    {
        // In the 44-byte header, offset 34 holds the bits per sample, 20 the format tag (3 is
        // float) and 40 the data size. Four mono samples make 8 data bytes; cutting 3 leaves 5,
        // far below the claimed 200.
        var good = Wav.Encode(new short[4], 44100, 1);
        var eightBit = (byte[])good.Clone();
        eightBit[34] = 8;
        var float32 = (byte[])good.Clone();
        float32[20] = 3;
        var cut = good[..^3];
        cut[40] = 200; // the data chunk claims more than is there
        foreach (var (bytes, reason) in new[] { (eightBit, "16-bit"), (float32, "16-bit"), (cut, "past the end"), ("RIFF"u8.ToArray(), "RIFF") })
        {
            Assert.False(Wav.TryDecode(bytes, "x", out _, out string error));
            Assert.Contains(reason, error);
        }
    }
}
