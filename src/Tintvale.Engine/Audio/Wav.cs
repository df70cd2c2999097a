/*
 * Converts between interleaved 16-bit samples and the bytes of a WAV file. Encode writes one fixed
 * layout, a 44-byte header followed by the samples, and does not check its arguments. TryDecode
 * walks the chunks from byte 12, keeps the format fields as it meets them, and returns an
 * AudioClip at the first data chunk. Neither method keeps state between calls.
 */
using System.Buffers.Binary;

namespace Tintvale.Engine;

/// <summary>16-bit PCM WAV files: the format of the game's effects and music, written and read here.</summary>
public static class Wav
{
    /// <summary>A complete WAV file of interleaved 16-bit samples.</summary>
    public static byte[] Encode(ReadOnlySpan<short> samples, int sampleRate, int channels)
    {
        int dataBytes = samples.Length * 2;
        // The header is 12 bytes of RIFF/WAVE, 24 of format chunk and 8 of data chunk heading, so
        // samples start at byte 44.
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own tag and size field: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        // Bytes per second: 44100 Hz stereo gives 44100 * 2 * 2 = 176400.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], samples[i]);
        return bytes;
    }

    /// <summary>
    /// Reads a 16-bit PCM WAV file (chunks in any order, unknown ones skipped) as a clip named
    /// <paramref name="name"/>. False, with the reason, for anything else or a damaged file.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> file, string name, out AudioClip clip, out string error)
    {
        // On false the clip stays null, so callers must test the result before using it.
        clip = null!;
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file[8..12].SequenceEqual("WAVE"u8))
        {
            error = "not a RIFF WAVE file";
            return false;
        }
        int channels = 0, rate = 0, bits = 0, format = 0;
        int pos = 12;
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(file[(pos + 4)..]);
            int body = pos + 8;
            if (size < 0 || body + size > file.Length)
            {
                error = "a chunk runs past the end of the file";
                return false;
            }
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(file[body..]);
                channels = BinaryPrimitives.ReadInt16LittleEndian(file[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(file[(body + 4)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(file[(body + 14)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // These values are still zero if no usable format chunk came before the data, so
                // such a file is refused here.
                if (format != 1 || bits != 16 || channels is < 1 or > 2 || rate <= 0)
                {
                    error = $"not 16-bit PCM mono or stereo (format {format}, {bits} bits, {channels} channels, {rate} Hz)";
                    return false;
                }
                // An odd last byte is dropped: size 5 gives 2 samples.
                var samples = new short[size / 2];
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(file[(body + i * 2)..]);
                clip = new AudioClip(name, samples, rate, channels);
                error = "";
                return true;
            }
            // A 5-byte chunk moves pos by 6, keeping the next id aligned.
            pos = body + size + (size & 1); // chunks are padded to an even length
        }
        error = "no data chunk";
        return false;
    }
}
