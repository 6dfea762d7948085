using System.Buffers.Binary;
using Engine;

namespace Duvenor.Runtime.Modules;

/// <summary>
/// A downloaded WAV sound: its bytes as they came, with the facts of its header. Playing goes through the
/// audio service, which takes the bytes.
/// </summary>
public sealed class WavAudioClip : Asset
{
    private WavAudioClip(string name, byte[] bytes, int channels, int frequency, int bitsPerSample, int samples) : base(name)
    {
        Bytes = bytes;
        Channels = channels;
        Frequency = frequency;
        BitsPerSample = bitsPerSample;
        Samples = samples;
    }

    /// <summary>The whole WAV file.</summary>
    public byte[] Bytes { get; }
    public int Channels { get; }
    /// <summary>Samples per second.</summary>
    public int Frequency { get; }
    public int BitsPerSample { get; }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Samples { get; }
    /// <summary>Duration in seconds.</summary>
    public float Length => Frequency > 0 ? (float)Samples / Frequency : 0f;

    /// <summary>Reads the RIFF header; throws <see cref="InvalidDataException"/> for anything that is not a PCM or float WAV.</summary>
    public static WavAudioClip FromWav(string name, byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAV file (no RIFF/WAVE header)");
        int channels = 0, frequency = 0, bits = 0, blockAlign = 0;
        long dataLength = -1;
        int at = 12;
        while (at + 8 <= span.Length)
        {
            var id = span.Slice(at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(at + 4, 4));
            int body = at + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > span.Length) throw new InvalidDataException("WAV format chunk is too short");
                ushort format = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body, 2));
                if (format != 1 && format != 3 && format != 0xFFFE) throw new InvalidDataException("WAV sample format " + format + " is not supported");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 2, 2));
                frequency = (int)BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 12, 2));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 14, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataLength = Math.Min(size, (long)span.Length - body);
                break;
            }
            long next = body + (long)size + (size & 1);
            if (next > span.Length) break;
            at = (int)next;
        }
        if (channels <= 0 || frequency <= 0 || bits <= 0 || blockAlign <= 0) throw new InvalidDataException("WAV file has no valid format chunk");
        if (dataLength < 0) throw new InvalidDataException("WAV file has no data chunk");
        return new WavAudioClip(name, bytes, channels, frequency, bits, (int)(dataLength / blockAlign));
    }
}
