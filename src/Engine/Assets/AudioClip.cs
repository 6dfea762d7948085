using System.Buffers.Binary;
using Raylib_cs;

namespace Engine;

/// <summary>
/// A sound held as interleaved 16-bit PCM samples with its channel count and sample rate. Decoding (WAV,
/// through raylib's wave loader) needs no audio device; the playable copy is made on first use once an audio
/// device is open, the way textures reach the GPU.
/// </summary>
public sealed class AudioClip : Asset
{
    /// <summary>Longest sound accepted, in sample frames (ten minutes at 48 kHz); longer headers are refused.</summary>
    public const int MaxFrames = 48_000 * 600;
    public const int MaxChannels = 8;

    private static readonly object DecodeGate = new();
    private static bool _quietSet;

    private Sound _sound;
    private bool _loaded;

    /// <param name="pcm">Interleaved samples, <paramref name="channels"/> per frame.</param>
    public AudioClip(string name, short[] pcm, int channels, int frequency) : base(name)
    {
        if (channels <= 0 || channels > MaxChannels) throw new ArgumentOutOfRangeException(nameof(channels), $"{channels} channels are out of range (1 to {MaxChannels})");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), $"sample rate {frequency} is out of range");
        ArgumentNullException.ThrowIfNull(pcm);
        if (pcm.Length % channels != 0) throw new ArgumentException($"{pcm.Length} samples do not make whole frames of {channels} channels", nameof(pcm));
        if (pcm.Length / channels > MaxFrames) throw new ArgumentException($"audio clip '{name}' is longer than {MaxFrames} frames", nameof(pcm));
        Pcm = pcm;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>Interleaved 16-bit samples; length <see cref="Samples"/> * <see cref="Channels"/>.</summary>
    public short[] Pcm { get; }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Samples => Pcm.Length / Channels;

    /// <summary>Duration in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    public bool IsLoaded => _loaded;

    /// <summary>
    /// Copies samples from frame <paramref name="offsetSamples"/> on into <paramref name="data"/> as values from
    /// -1 to 1 (interleaved); answers how many values were written.
    /// </summary>
    public int GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (offsetSamples < 0 || offsetSamples > Samples) throw new ArgumentOutOfRangeException(nameof(offsetSamples));
        int from = offsetSamples * Channels;
        int n = Math.Min(data.Length, Pcm.Length - from);
        for (int i = 0; i < n; i++) data[i] = Pcm[from + i] / 32768f;
        return n;
    }

    /// <summary>
    /// The playable sound, made on the first call once an audio device is open (main thread only). False without
    /// an audio device or after the clip was destroyed.
    /// </summary>
    public bool TryGetSound(out Sound sound)
    {
        sound = default;
        if (IsDestroyed) return false;
        if (!_loaded)
        {
            if (!Raylib.IsAudioDeviceReady()) return false;
            _sound = Load();
            if (!Raylib.IsSoundValid(_sound)) return false;
            _loaded = true;
        }
        sound = _sound;
        return true;
    }

    private unsafe Sound Load()
    {
        fixed (short* p = Pcm)
        {
            var wave = new Wave { SampleCount = (uint)Samples, SampleRate = (uint)Frequency, SampleSize = 16, Channels = (uint)Channels, Data = p };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    protected internal override void OnDestroyed()
    {
        if (_loaded && Raylib.IsAudioDeviceReady()) Raylib.UnloadSound(_sound);
        _loaded = false;
        _sound = default;
    }

    /// <summary>Decodes a WAV file into a clip; throws <see cref="InvalidDataException"/> when it is not one.</summary>
    public static AudioClip FromWav(string name, ReadOnlySpan<byte> wav)
    {
        var (channels, frequency, pcm) = DecodeWav(wav);
        return new AudioClip(name, pcm, channels, frequency);
    }

    /// <summary>
    /// WAV to interleaved 16-bit PCM through raylib's wave loader (any sample format it reads: integer PCM of 8 to
    /// 32 bits, float, A-law, mu-law, ADPCM). The chunks are checked first so that a hostile header never reaches
    /// the decoder; a data chunk that claims more bytes than the file holds (a recording cut short, or a streamed
    /// file) is read as far as it goes. Any thread.
    /// </summary>
    public static (int channels, int frequency, short[] pcm) DecodeWav(ReadOnlySpan<byte> wav)
    {
        var (channels, frequency, dataSizeAt, dataLength) = ReadHeader(wav);
        var bytes = wav.ToArray();
        // Let the decoder see only the bytes that are there.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(dataSizeAt, 4), (uint)dataLength);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4, 4), (uint)(bytes.Length - 8));
        lock (DecodeGate)
        {
            if (!_quietSet && !Raylib.IsWindowReady())
            {
                // The window sets the same level when it opens; decoding alone should not print info lines.
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                _quietSet = true;
            }
        }
        var wave = Raylib.LoadWaveFromMemory(".wav", bytes);
        unsafe
        {
            try
            {
                if (wave.Data == null || wave.Channels != (uint)channels || wave.SampleRate != (uint)frequency)
                    throw new InvalidDataException("WAV data could not be decoded");
                if (wave.SampleSize != 16)
                {
                    Raylib.WaveFormat(ref wave, (int)wave.SampleRate, 16, (int)wave.Channels);
                    if (wave.Data == null || wave.SampleSize != 16) throw new InvalidDataException("WAV samples could not be converted to 16 bits");
                }
                if (wave.SampleCount > MaxFrames) throw new InvalidDataException($"WAV file is longer than {MaxFrames} frames");
                var pcm = new short[checked((int)(wave.SampleCount * wave.Channels))];
                new ReadOnlySpan<short>(wave.Data, pcm.Length).CopyTo(pcm);
                return (channels, frequency, pcm);
            }
            finally
            {
                if (wave.Data != null) Raylib.UnloadWave(wave);
            }
        }
    }

    /// <summary>The format facts and where the data chunk's size field sits; the data length is cut to the file.</summary>
    private static (int channels, int frequency, int dataSizeAt, int dataLength) ReadHeader(ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAV file (no RIFF/WAVE header)");
        int channels = 0, frequency = 0, blockAlign = 0, bits = 0;
        bool haveFormat = false;
        int at = 12;
        while (at + 8 <= wav.Length)
        {
            var id = wav.Slice(at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(wav.Slice(at + 4, 4));
            int body = at + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > wav.Length) throw new InvalidDataException("WAV format chunk is too short");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(wav.Slice(body + 2, 2));
                uint rate = BinaryPrimitives.ReadUInt32LittleEndian(wav.Slice(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(wav.Slice(body + 12, 2));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(wav.Slice(body + 14, 2));
                if (channels <= 0 || channels > MaxChannels) throw new InvalidDataException($"WAV file has {channels} channels (1 to {MaxChannels} are read)");
                if (rate == 0 || rate > 384_000) throw new InvalidDataException($"WAV sample rate {rate} is out of range");
                if (blockAlign == 0 || bits == 0) throw new InvalidDataException("WAV format chunk has no sample size");
                frequency = (int)rate;
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException("WAV data chunk comes before its format chunk");
                int length = (int)Math.Min(size, (uint)(wav.Length - body));
                length -= length % blockAlign;
                if (length <= 0) throw new InvalidDataException("WAV file has no samples");
                // Compressed formats pack several frames per block; a plain sample is at least one byte.
                long frames = (long)length / blockAlign * Math.Max(1, blockAlign * 8 / Math.Max(1, bits * channels));
                if (frames > MaxFrames) throw new InvalidDataException($"WAV file is longer than {MaxFrames} frames");
                return (channels, frequency, at + 4, length);
            }
            long next = body + (long)size + (size & 1);
            if (next > wav.Length) break;
            at = (int)next;
        }
        throw new InvalidDataException(haveFormat ? "WAV file has no data chunk" : "WAV file has no valid format chunk");
    }
}

/// <summary>
/// The bundle kind "audio": a WAV file stored as it is, loading as an <see cref="AudioClip"/>. Register it with
/// <see cref="AssetKinds.Register"/> to read sounds from bundles.
/// </summary>
public sealed class AudioClipKind() : AssetKindHandler(KindName, typeof(AudioClip))
{
    public const string KindName = "audio";

    public override object Prepare(string name, byte[] bytes) => AudioClip.DecodeWav(bytes);

    public override EngineObject Create(string name, object prepared)
    {
        var (channels, frequency, pcm) = ((int, int, short[]))prepared;
        return new AudioClip(name, pcm, channels, frequency);
    }
}
