/*
 * Checks WAV decoding and the sample access of AudioClip against files built in memory. Wav.Make
 * encodes values from -1 to 1 in a chosen sample format, and the tests compare what
 * AudioClip.FromWav makes of them. For broken input, Patch and PatchInt overwrite single header
 * fields at the offsets Wav publishes, so those offsets and the order of writes in Make must
 * change together.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Tests;

/// <summary>Builds small WAV files of the common sample formats.</summary>
internal static class Wav
{
    /// <summary>Where <see cref="Make"/> puts the channel count and the sample rate.</summary>
    public const int ChannelsAt = 34, RateAt = 36;

    /// <summary>A WAV of integer PCM (8, 16, 24 or 32 bits) or float (32 bits) holding <paramref name="values"/> (-1 to 1, interleaved).</summary>
    public static byte[] Make(double[] values, int channels, int rate, int bits, bool asFloat = false, int? claimedDataSize = null)
    {
        int bytesPer = bits / 8;
        var data = new byte[values.Length * bytesPer];
        for (int i = 0; i < values.Length; i++)
        {
            var at = data.AsSpan(i * bytesPer);
            double v = values[i];
            // Each integer format scales by its own full range and clamps, because +1 would land
            // one past the maximum. 8-bit WAV samples are unsigned around 128, so 0.5 becomes 192
            // and -1 becomes 0.
            if (asFloat) BinaryPrimitives.WriteSingleLittleEndian(at, (float)v);
            else if (bits == 8) at[0] = (byte)Math.Clamp(Math.Round(v * 128 + 128), 0, 255);
            else if (bits == 16) BinaryPrimitives.WriteInt16LittleEndian(at, (short)Math.Clamp(Math.Round(v * 32768), short.MinValue, short.MaxValue));
            else if (bits == 24)
            {
                // BinaryPrimitives has no 24-bit writer, so the bytes are laid out by hand, lowest
                // first: 0.5 gives 4194304, or 00 00 40.
                int s = (int)Math.Clamp(Math.Round(v * 8388608), -8388608, 8388607);
                at[0] = (byte)s; at[1] = (byte)(s >> 8); at[2] = (byte)(s >> 16);
            }
            else BinaryPrimitives.WriteInt32LittleEndian(at, (int)Math.Clamp(Math.Round(v * 2147483648.0), int.MinValue, int.MaxValue));
        }
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(36 + data.Length);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        // A chunk the reader must skip before the format.
        w.Write(Encoding.ASCII.GetBytes("LIST"));
        // RIFF pads chunks to an even length without counting the pad byte, so the size says 3
        // while 4 bytes follow. A reader that forgets the pad looks for the next chunk one byte
        // too early.
        w.Write(3);
        w.Write(new byte[] { 1, 2, 3, 0 }); // odd size, padded
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        // Format tag 1 is integer PCM, 3 is IEEE float.
        w.Write((short)(asFloat ? 3 : 1));
        // Lands at offset 34: 12 bytes of RIFF header, 12 of the LIST chunk with its pad, 8 of
        // chunk header and 2 of format tag. The rate follows at 36. Changing anything written
        // before this breaks ChannelsAt and RateAt.
        w.Write((short)channels);
        w.Write(rate);
        // Bytes per second, then bytes per frame: stereo 16-bit at 22050 Hz gives 88200 and 4.
        w.Write(rate * channels * bytesPer);
        w.Write((short)(channels * bytesPer));
        w.Write((short)bits);
        w.Write(Encoding.ASCII.GetBytes("data"));
        // A test can claim a false size here while the real data stays as it is.
        w.Write(claimedDataSize ?? data.Length);
        w.Write(data);
        return ms.ToArray();
    }
}

public sealed class AudioClipTests
{
    /// <summary>
    /// Six values make three stereo frames or six mono ones; -1 is included to reach the lowest
    /// sample value.
    /// </summary>
    private static readonly double[] Values = [0, 0.5, -0.5, 0.25, -1, 0.75];

    [Theory]
    [InlineData(8, false)]
    [InlineData(16, false)]
    [InlineData(24, false)]
    [InlineData(32, false)]
    [InlineData(32, true)]
    public void Every_common_sample_format_decodes_to_16_bit_frames(int bits, bool asFloat)
    {
        var clip = AudioClip.FromWav("beep", Wav.Make(Values, channels: 2, rate: 22050, bits, asFloat));

        // Samples counts frames, not single values: 6 values on 2 channels give 3.
        Assert.Equal(("beep", 2, 22050, 3), (clip.Name, clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal(3f / 22050, clip.Length, 6);
        // Each value times 32768, so 0.5 becomes 16384 and -1 becomes -32768.
        var expected = new short[] { 0, 16384, -16384, 8192, -32768, 24576 };
        // 8-bit sources carry only the top byte.
        int tolerance = bits == 8 ? 256 : 1;
        for (int i = 0; i < expected.Length; i++)
            Assert.InRange(clip.Pcm[i], expected[i] - tolerance, expected[i] + tolerance);
    }

    [Fact]
    public void GetData_gives_the_samples_from_a_frame_on_as_minus_one_to_one()
    {
        var clip = AudioClip.FromWav("beep", Wav.Make(Values, channels: 2, rate: 8000, bits: 16));
        var buffer = new float[10];

        // The offset is in frames but the result counts values: skipping one stereo frame leaves 4
        // of 6, although the buffer has room for 10. An offset equal to the frame count gives 0;
        // only one beyond it throws.
        Assert.Equal(4, clip.GetData(buffer, 1));
        Assert.Equal(new[] { -0.5f, 0.25f, -1f, 0.75f }, buffer[..4]);
        Assert.Equal(0, clip.GetData(buffer, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.GetData(buffer, 4));
    }

    [Fact]
    public void A_data_chunk_that_claims_more_than_the_file_holds_is_read_as_far_as_it_goes()
    {
        var clip = AudioClip.FromWav("cut", Wav.Make(Values, channels: 1, rate: 8000, bits: 16, claimedDataSize: int.MaxValue));

        // Only 12 bytes of data follow the huge claimed size, which makes 6 mono samples of 16
        // bits.
        Assert.Equal(6, clip.Samples);
        Assert.Equal(-32768, clip.Pcm[4]);
    }

    /// <summary>
    /// Pairs a piece of the expected message with the bytes that should cause it. The property
    /// builds new arrays on each read, so patching one cannot affect another.
    /// </summary>
    public static TheoryData<string, byte[]> Broken => new()
    {
        { "no RIFF/WAVE header", Encoding.ASCII.GetBytes("not a wav file at all") },
        { "no valid format chunk", Encoding.ASCII.GetBytes("RIFF\x04\0\0\0WAVE") },
        { "0 channels", Patch(Wav.Make(Values, 1, 8000, 16), Wav.ChannelsAt, 0) },
        { "9 channels", Patch(Wav.Make(Values, 1, 8000, 16), Wav.ChannelsAt, 9) },
        { "sample rate 0", PatchInt(Wav.Make(Values, 1, 8000, 16), Wav.RateAt, 0) },
        { "no samples", Wav.Make([], 1, 8000, 16) },
        { "data chunk comes before its format chunk", Encoding.ASCII.GetBytes("RIFF\x10\0\0\0WAVEdata\x02\0\0\0\0\0") },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Bytes_that_are_not_a_readable_wav_are_refused_before_decoding(string why, byte[] bytes)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("bad", bytes));
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void Without_an_audio_device_there_is_no_playable_sound_yet()
    {
        var clip = AudioClip.FromWav("beep", Wav.Make(Values, 1, 8000, 16));

        Assert.False(clip.TryGetSound(out _));
        Assert.False(clip.IsLoaded);
    }

    [Theory]
    [InlineData(0, 8000, 0)]
    [InlineData(9, 8000, 9)]
    [InlineData(2, 0, 2)]
    [InlineData(2, 8000, 3)]
    public void A_clip_made_from_samples_checks_its_shape(int channels, int rate, int sampleCount)
    {
        // The cases are 0 channels, 9 channels, rate 0, and 3 samples that do not divide into 2
        // channels. In the other cases the sample count fits, so just one value is wrong.
        // ThrowsAny also accepts classes derived from ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => new AudioClip("x", new short[sampleCount], channels, rate));
    }

    /// <summary>
    /// Changes the given array in place and returns it, so the call fits into an initializer. The
    /// channel field is two bytes wide; the rate needs the four bytes of PatchInt.
    /// </summary>
    private static byte[] Patch(byte[] wav, int at, short value)
    {
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(at), value);
        return wav;
    }

    private static byte[] PatchInt(byte[] wav, int at, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(at), value);
        return wav;
    }
}
