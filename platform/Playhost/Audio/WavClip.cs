/*
 * Turns WAV bytes into a clip ready to play, and writes such bytes from raw samples. Parse walks
 * the file's chunks in order, keeps the format when it meets one, and returns at the first data
 * chunk, so whatever follows is not read. The private constructor leaves Parse as the one way to
 * get a clip, which is why Duration can divide by channels and rate without checking for zero.
 * Encode writes a layout that Parse accepts at rates from 1000 to 192000.
 */
using System.Buffers.Binary;

namespace Playhost.Audio;

/// <summary>A 16-bit PCM clip read from a WAV file: its format and its sample bytes.</summary>
public sealed class WavClip
{
    private WavClip(string name, int channels, int sampleRate, byte[] samples)
    {
        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        Samples = samples;
    }

    public string Name { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Interleaved little-endian 16-bit samples.</summary>
    public byte[] Samples { get; }

    /// <summary>The clip's length in seconds at its own rate.</summary>
    public double Duration => (double)Samples.Length / (Channels * 2 * SampleRate);

    /// <summary>Reads a RIFF WAVE file; anything but mono or stereo 16-bit PCM, or a chunk running past the end, is refused.</summary>
    public static WavClip Parse(string name, ReadOnlySpan<byte> file)
    {
        // The length test comes first so that the slices stay in range. The RIFF size in bytes 4
        // to 7 is not compared with the real length.
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new FormatException($"The clip '{name}' is not a WAV file.");
        }

        int channels = 0, rate = 0;
        var offset = 12;
        while (offset + 8 <= file.Length)
        {
            var id = file.Slice(offset, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(offset + 4, 4));
            var body = offset + 8;
            // The loop condition keeps body within the file, so the subtraction cannot go
            // negative. Passing this test also means size fits an int, which the casts below rely
            // on.
            if (size > (uint)(file.Length - body))
            {
                throw new FormatException($"The clip '{name}' has a chunk longer than the file.");
            }

            var chunk = file.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                // Format tag 1 is plain PCM; the extensible tag is refused even when it wraps
                // 16-bit PCM.
                if (chunk.Length < 16 || BinaryPrimitives.ReadUInt16LittleEndian(chunk) != 1)
                {
                    throw new FormatException($"The clip '{name}' is not PCM.");
                }

                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                var bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (channels is < 1 or > 2 || rate is < 1000 or > 192000 || bits != 16)
                {
                    throw new FormatException($"The clip '{name}' is not mono or stereo 16-bit PCM at a usual rate.");
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Zero channels means no format chunk has been accepted yet; without this the
                // modulo below would divide by zero.
                if (channels == 0)
                {
                    throw new FormatException($"The clip '{name}' has its samples before its format.");
                }

                // Drops a trailing partial frame: 10 bytes of stereo, at 4 bytes a frame, keep 8.
                var whole = chunk.Length - chunk.Length % (channels * 2);
                return new WavClip(name, channels, rate, chunk[..whole].ToArray());
            }

            // Chunks are padded to an even size.
            offset = body + (int)size + (int)(size & 1);
        }

        throw new FormatException($"The clip '{name}' has no samples.");
    }

    /// <summary>The bytes of a mono 16-bit WAV file holding the given samples; tools and tests make clips with it.</summary>
    public static byte[] Encode(ReadOnlySpan<short> samples, int sampleRate)
    {
        // The header is 44 bytes: 12 for RIFF, 24 for the format chunk and 8 for the data chunk's
        // own header. Three samples give 50 bytes, with a RIFF size of 42 and a data size of 6.
        var bytes = new byte[44 + samples.Length * 2];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        // Bytes per second, then bytes per frame: one channel of two bytes.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], samples.Length * 2);
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], samples[i]);
        }

        return bytes;
    }
}
