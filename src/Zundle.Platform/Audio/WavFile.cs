/*
 * Converts between WAVE bytes and interleaved float samples, holding no state between calls. Read
 * checks the RIFF header, then walks the chunks in file order: the fmt chunk sets the format
 * fields, and the first data chunk ends the walk by handing its bytes and those fields to Decode.
 * The fmt chunk must therefore come before the data chunk. Write goes the other way, putting a
 * fixed 44-byte header before 16-bit samples.
 */
using System.Buffers.Binary;
using System.Text;

namespace Zundle.Platform.Audio;

/// <summary>
/// Reads and writes RIFF WAVE files: PCM 16-bit (the game's own format), and for reading also 8/24/32-bit PCM
/// and 32-bit float, plain or in the extensible header. A data chunk whose size was never filled in (a writer
/// that was stopped) is read to the end of the file.
/// </summary>
public static class WavFile
{
    /// <summary>The samples of a WAVE file; throws <see cref="InvalidDataException"/> when it is not one we read.</summary>
    public static (float[] Samples, int Frequency, int Channels) Read(ReadOnlySpan<byte> file)
    {
        // The length test comes first so that a shorter file gives InvalidDataException rather
        // than a slice error. The RIFF size in bytes 4 to 7 is not checked.
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= file.Length)
        {
            var id = Encoding.ASCII.GetString(file.Slice(pos, 4));
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(pos + 4, 4));
            var body = pos + 8;
            if (id == "fmt ")
            {
                // Guarantees the 16 bytes that the fixed-offset reads below rely on.
                if (size < 16 || body + 16 > file.Length) throw new InvalidDataException("short fmt chunk");
                format = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(file.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 14, 2));
                if (format == 0xFFFE && size >= 40 && body + 26 <= file.Length)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 24, 2)); // the sub-format's first field
            }
            else if (id == "data")
            {
                if (channels == 0) throw new InvalidDataException("data before fmt");
                var available = file.Length - body;
                // Comparing as unsigned before the cast keeps a huge size from turning negative:
                // with 1000 bytes left, a size of 0xFFFFFFFF gives 1000.
                var length = size == 0 || size > (uint)available ? available : (int)size;
                return (Decode(file.Slice(body, length), format, bits, channels), rate, channels);
            }
            // Chunks are padded to an even length, so a size of 5 skips 6 bytes. The cap at the
            // file's end keeps the cast within int range.
            pos = body + (int)Math.Min(size + (size & 1), (uint)(file.Length - body));
        }
        throw new InvalidDataException("no data chunk");
    }

    private static float[] Decode(ReadOnlySpan<byte> data, int format, int bits, int channels)
    {
        if (channels is < 1 or > 8) throw new InvalidDataException($"{channels} channels");
        var bytes = bits / 8;
        // With the channel check above, this keeps the divisor below from being zero, as bits is
        // at least 8 here.
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(format == 3 && bits == 32))
            throw new InvalidDataException($"unsupported sample format {format}/{bits} bits");
        // Whole division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2 frames.
        var frames = data.Length / (bytes * channels);
        var outChannels = Math.Min(channels, 2);
        var result = new float[frames * outChannels];
        for (var f = 0; f < frames; f++)
            for (var c = 0; c < outChannels; c++)
            {
                var s = data.Slice((f * channels + c) * bytes, bytes);
                // Integers scale to -1 up to just under 1; floats pass unclamped. 8-bit is
                // unsigned, so 128 is silence. In 24-bit the sbyte cast carries the sign: FF FF FF
                // becomes 65535 - 65536 = -1.
                result[f * outChannels + c] = (format, bits) switch
                {
                    (3, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                    (_, 8) => (s[0] - 128) / 128f,
                    (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    (_, 24) => ((s[0] | s[1] << 8 | (sbyte)s[2] << 16)) / 8388608f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
            }
        return result;
    }

    /// <summary>A 16-bit PCM WAVE file of the interleaved samples.</summary>
    public static byte[] Write(ReadOnlySpan<float> samples, int frequency, int channels)
    {
        var data = samples.Length * 2;
        var file = new byte[44 + data];
        var w = file.AsSpan();
        "RIFF"u8.CopyTo(w);
        // The RIFF size leaves out its own first 8 bytes, hence 36 rather than 44.
        BinaryPrimitives.WriteInt32LittleEndian(w[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(w[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(w[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(w[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(w[24..], frequency);
        // Bytes per second: 44100 Hz stereo gives 176400.
        BinaryPrimitives.WriteInt32LittleEndian(w[28..], frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(w[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(w[34..], 16);
        "data"u8.CopyTo(w[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[40..], data);
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(w[(44 + i * 2)..], AudioClip.ToShort(samples[i]));
        return file;
    }
}
