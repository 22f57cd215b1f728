/*
 * Checks WavFile, Synth and the loading of sounds through Resources against values worked out by
 * hand. The WAV tests either write a clip and read it back, or feed the reader bytes from the Wav
 * helper, which can build files of other bit depths and with an additional chunk. The Synth tests
 * look at the finished samples: length, zero crossings, range and repeatability. Only the test
 * that loads by path needs a HeadlessHost, because it uses a data folder and logs an error.
 */
using System.Buffers.Binary;
using Platform.Audio;

namespace Platform.Tests.Audio;

public class WavAndSynthTests
{
    /// <summary>
    /// The integer form may be off by one step of 1/32767, while the float form must come back
    /// equal but for the 1e-6 allowed below.
    /// </summary>
    [Theory]
    [InlineData(false, 1f / 32767f)]
    [InlineData(true, 0f)]
    public void AClipSurvivesAWriteAndARead(bool asFloat, float tolerance)
    {
        // Two interleaved channels, so six values are three samples per channel; 1 and -1 check
        // that full scale does not wrap round.
        var samples = new float[] { 0f, 0.5f, -0.5f, 1f, -1f, 0.25f };
        var clip = new AudioClip("x", 2, 44100, samples);
        AudioClip back = WavFile.Read("x", WavFile.ToBytes(clip, asFloat));
        Assert.Equal(2, back.Channels);
        Assert.Equal(44100, back.Frequency);
        Assert.Equal(3, back.Samples);
        for (int i = 0; i < samples.Length; i++)
        {
            Assert.InRange(back.Data[i], samples[i] - tolerance - 1e-6f, samples[i] + tolerance + 1e-6f);
        }
    }

    [Fact]
    public void ReadsEightAndTwentyFourBitFilesAndSkipsUnknownChunks()
    {
        // Eight-bit samples are unsigned around 128: (128-128)/128 = 0, (255-128)/128 = 127/128
        // and (0-128)/128 = -1.
        byte[] eight = Wav(1, 8000, 8, new byte[] { 128, 255, 0 }, extraChunk: true);
        Assert.Equal(new[] { 0f, 127f / 128f, -1f }, WavFile.Read("e", eight).Data);

        // Three bytes each, lowest first: 0x400000 / 0x800000 = 0.5, and 0xC00000 has its sign bit
        // set and gives -0.5.
        byte[] s24 = Wav(1, 8000, 24, new byte[] { 0, 0, 0x40, 0, 0, 0xC0 });
        Assert.Equal(new[] { 0.5f, -0.5f }, WavFile.Read("t", s24).Data);
    }

    [Fact]
    public void DamagedFilesAreRefusedWithAReasonAndACutDataChunkReadsWhatIsThere()
    {
        Assert.Throws<InvalidDataException>(() => WavFile.Read("n", "not a sound at all"u8));
        // 36 bytes are the 12-byte RIFF header and the 24-byte fmt chunk, so the cut falls just
        // before the data chunk.
        byte[] noData = Wav(1, 8000, 16, Array.Empty<byte>())[..36];
        Assert.Contains("no data", Assert.Throws<InvalidDataException>(() => WavFile.Read("n", noData)).Message);
        byte[] weird = Wav(1, 8000, 12, new byte[] { 1, 2, 3 });
        Assert.Throws<InvalidDataException>(() => WavFile.Read("n", weird));

        // Samples 0x4000, 0xC000 and 0x2000. Without the last byte, five of the six announced
        // bytes remain, and the half sample is dropped.
        byte[] full = Wav(1, 8000, 16, new byte[] { 0, 0x40, 0, 0xC0, 0, 0x20 });
        AudioClip cut = WavFile.Read("c", full.AsSpan(0, full.Length - 1));
        Assert.Equal(new[] { 0.5f, -0.5f }, cut.Data);
    }

    [Fact]
    public void SoundsLoadByPathAndABrokenFileIsLoggedAndAbsent()
    {
        using var host = new HeadlessHost();
        // The broken file logs an error, and a line not declared here would make the host throw
        // when disposed.
        host.ExpectError("broken.wav");
        string root = Path.Combine(host.DataDir, "res");
        Directory.CreateDirectory(Path.Combine(root, "Sounds"));
        File.WriteAllBytes(Path.Combine(root, "Sounds", "ping.wav"), WavFile.ToBytes(new AudioClip("ping", 1, 22050, new float[100])));
        // Both marks stand at their proper offsets but nothing follows, so the file fails for its
        // missing chunks and not for its header.
        File.WriteAllText(Path.Combine(root, "Sounds", "broken.wav"), "RIFF....WAVE");
        Resources.RootDirectory = root;
        AudioClip? ping = Resources.Load<AudioClip>("Sounds/ping");
        Assert.Equal(100, ping!.Samples);
        Assert.Same(ping, Resources.Load<AudioClip>("Sounds/ping"));
        Assert.Null(Resources.Load<AudioClip>("Sounds/broken"));
        Assert.Contains(host.Errors, e => e.Contains("broken.wav"));
    }

    [Fact]
    public void SynthTonesHaveTheirPitchAndLengthAndRepeatForTheSameSeed()
    {
        float[] tone = new Synth(22050).Tone(0f, 1f, 440f, volume: 0.5f).ToSamples();
        Assert.Equal(22050, tone.Length);
        // A sine crosses zero twice a cycle, so 440 Hz gives about 880 crossings in one second;
        // the range allows ten either way.
        int crossings = 0;
        for (int i = 1; i < tone.Length; i++)
        {
            // The comparisons bind tighter than !=, so this asks whether the two signs differ; an
            // exact zero counts as not negative.
            if (tone[i - 1] < 0f != tone[i] < 0f)
            {
                crossings++;
            }
        }
        Assert.InRange(crossings, 870, 890);

        // The tone ends at 0.1 + 0.3 = 0.4 s and the echo adds 0.3 s of tail, three times its 0.1
        // s delay. Another seed must change the samples.
        float[] Sweep(int seed) => new Synth(22050, seed).Tone(0.1f, 0.3f, 200f, 800f, Waveform.Square).Noise(0f, 0.2f, 0.3f).Echo(0.1f, 0.4f).ToSamples();
        Assert.Equal(Sweep(3), Sweep(3));
        Assert.NotEqual(Sweep(3), Sweep(4));
        Assert.Equal(0.4f + 0.3f, Sweep(3).Length / 22050f, 2);
        Assert.All(Sweep(3), s => Assert.InRange(s, -1f, 1f));
    }

    [Fact]
    public void ALazyClipIsMadeOnceOnFirstUse()
    {
        int made = 0;
        AudioClip clip = Synth.Lazy("pop", s =>
        {
            made++;
            s.Tone(0f, 0.1f, 600f, 200f, envelope: Envelope.Pluck(0.1f));
        });
        // Checked before Length, since reading Length is what runs the recipe; the second read
        // must use the samples already made.
        Assert.False(clip.IsLoaded);
        Assert.Equal(0.1f, clip.Length, 2);
        Assert.Equal(0.1f, clip.Length, 2);
        Assert.Equal(1, made);
        Assert.True(clip.IsLoaded);
    }

    /// <summary>
    /// Builds a WAV file chunk by chunk, without checking that the values fit together, so that
    /// tests can ask for odd formats.
    /// </summary>
    private static byte[] Wav(int channels, int rate, int bits, byte[] data, bool extraChunk = false)
    {
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // Holds the place of the RIFF size, which is known only at the end: the whole length less
        // the 8 bytes of mark and size.
        w.Write(0);
        w.Write("WAVE"u8);
        if (extraChunk)
        {
            w.Write("LIST"u8);
            // An odd size of 3 is followed by a pad byte that it does not count; a reader that
            // forgets the pad would miss the fmt chunk.
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 });
        }
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        byte[] bytes = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }
}
