namespace Platform.Audio;

public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
}

/// <summary>
/// Loudness over a note: a linear rise over <see cref="Attack"/>, an exponential fall to
/// <see cref="Sustain"/> over <see cref="Decay"/>, and a linear fade over the last <see cref="Release"/> seconds.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A struck sound that dies away over <paramref name="decay"/> seconds.</summary>
    public static Envelope Pluck(float decay) => new(0.004f, decay, 0f, 0.01f);

    /// <summary>A held sound with soft edges.</summary>
    public static Envelope Pad(float attack, float release) => new(attack, 0f, 1f, release);

    public float At(float t, float duration)
    {
        if (t < 0f || t > duration)
        {
            return 0f;
        }
        float level;
        if (Attack > 0f && t < Attack)
        {
            level = t / Attack;
        }
        else if (Decay > 0f)
        {
            // About -60 dB at the end of the decay time.
            float k = MathF.Exp(-6.9f * (t - Attack) / Decay);
            level = Sustain + (1f - Sustain) * k;
        }
        else
        {
            level = Sustain <= 0f && Decay <= 0f ? 1f : Sustain;
        }
        float tail = duration - t;
        if (Release > 0f && tail < Release)
        {
            level *= tail / Release;
        }
        return level;
    }
}

/// <summary>
/// A small synthesiser for the game's own sounds: tones and frequency sweeps of simple waves (with
/// vibrato and a touch of frequency modulation for bells), filtered noise, envelopes, echoes.
/// Layers are mixed into one mono buffer; the same calls and seed always give the same samples.
/// </summary>
public sealed class Synth
{
    private readonly Random _random;
    private float[] _buffer = new float[1024];
    private int _length;

    public Synth(int sampleRate = 22050, int seed = 1)
    {
        if (sampleRate < 4000)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate));
        }
        SampleRate = sampleRate;
        _random = new Random(seed);
    }

    public int SampleRate { get; }

    /// <summary>Length of what has been written so far, in seconds.</summary>
    public float Duration => _length / (float)SampleRate;

    /// <summary>A random number in [0, 1) from the synth's own seeded source (for sound variations).</summary>
    public float NextRandom() => (float)_random.NextDouble();

    /// <summary>
    /// Adds a note from <paramref name="start"/> seconds: its frequency slides exponentially from
    /// <paramref name="freqFrom"/> to <paramref name="freqTo"/> (a steady tone without it).
    /// </summary>
    public Synth Tone(
        float start,
        float duration,
        float freqFrom,
        float? freqTo = null,
        Waveform wave = Waveform.Sine,
        float volume = 0.5f,
        Envelope? envelope = null,
        float vibratoHz = 0f,
        float vibratoDepth = 0f,
        float fmRatio = 0f,
        float fmIndex = 0f)
    {
        Envelope env = envelope ?? Envelope.Pad(0.005f, 0.02f);
        float f1 = freqTo ?? freqFrom;
        int first = (int)(start * SampleRate);
        int count = (int)(duration * SampleRate);
        Ensure(first + count);
        double phase = 0;
        double modPhase = 0;
        float ratio = freqFrom > 0f ? f1 / freqFrom : 1f;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)SampleRate;
            float u = count > 1 ? i / (float)(count - 1) : 0f;
            float f = ratio == 1f ? freqFrom : freqFrom * MathF.Pow(ratio, u);
            if (vibratoHz > 0f)
            {
                f *= 1f + vibratoDepth * MathF.Sin(2f * MathF.PI * vibratoHz * t);
            }
            float fm = 0f;
            if (fmIndex > 0f)
            {
                modPhase += f * fmRatio / SampleRate;
                fm = fmIndex * MathF.Sin((float)(2 * Math.PI * modPhase)) * env.At(t, duration);
            }
            phase += f / SampleRate;
            float p = (float)(phase - Math.Floor(phase));
            float s = Wave(wave, p, fm);
            _buffer[first + i] += s * volume * env.At(t, duration);
        }
        return this;
    }

    /// <summary>Adds noise through a low-pass filter whose cut-off slides from one frequency to another.</summary>
    public Synth Noise(float start, float duration, float volume = 0.4f, Envelope? envelope = null, float cutoffFrom = 6000f, float? cutoffTo = null)
    {
        Envelope env = envelope ?? Envelope.Pluck(duration);
        float c1 = cutoffTo ?? cutoffFrom;
        int first = (int)(start * SampleRate);
        int count = (int)(duration * SampleRate);
        Ensure(first + count);
        float y = 0f;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)SampleRate;
            float u = count > 1 ? i / (float)(count - 1) : 0f;
            float cutoff = cutoffFrom * MathF.Pow(c1 / cutoffFrom, u);
            float a = 1f - MathF.Exp(-2f * MathF.PI * MathF.Min(cutoff, SampleRate * 0.45f) / SampleRate);
            float x = (float)(_random.NextDouble() * 2.0 - 1.0);
            y += a * (x - y);
            // A one-pole filter loses level as it closes; give some back so low rumbles stay audible.
            float makeup = MathF.Min(4f, 1f / MathF.Sqrt(MathF.Max(a, 0.02f)));
            _buffer[first + i] += y * makeup * volume * env.At(t, duration);
        }
        return this;
    }

    /// <summary>Repeats what is there so far after each <paramref name="delay"/>, each repeat <paramref name="feedback"/> as loud.</summary>
    public Synth Echo(float delay, float feedback, int repeats = 3)
    {
        int d = Math.Max(1, (int)(delay * SampleRate));
        int original = _length;
        Ensure(original + d * repeats);
        var dry = new float[original];
        Array.Copy(_buffer, dry, original);
        float g = 1f;
        for (int r = 1; r <= repeats; r++)
        {
            g *= feedback;
            int offset = d * r;
            for (int i = 0; i < original; i++)
            {
                _buffer[offset + i] += dry[i] * g;
            }
        }
        return this;
    }

    /// <summary>Scales the whole sound so its loudest sample is <paramref name="peak"/>.</summary>
    public Synth Normalize(float peak = 0.9f)
    {
        float max = 0f;
        for (int i = 0; i < _length; i++)
        {
            max = MathF.Max(max, MathF.Abs(_buffer[i]));
        }
        if (max > 1e-6f)
        {
            float k = peak / max;
            for (int i = 0; i < _length; i++)
            {
                _buffer[i] *= k;
            }
        }
        return this;
    }

    /// <summary>The mixed samples; anything beyond full scale is softly limited.</summary>
    public float[] ToSamples()
    {
        var result = new float[_length];
        for (int i = 0; i < _length; i++)
        {
            float v = _buffer[i];
            result[i] = MathF.Abs(v) <= 0.8f ? v : MathF.Sign(v) * (0.8f + 0.2f * MathF.Tanh((MathF.Abs(v) - 0.8f) / 0.2f));
        }
        return result;
    }

    public AudioClip ToClip(string name) => new(name, 1, SampleRate, ToSamples());

    /// <summary>A clip that is synthesised by <paramref name="build"/> the first time it is played.</summary>
    public static AudioClip Lazy(string name, Action<Synth> build, int sampleRate = 22050, int seed = 1)
        => AudioClip.Create(name, 1, sampleRate, () =>
        {
            var s = new Synth(sampleRate, seed);
            build(s);
            return s.ToSamples();
        });

    private static float Wave(Waveform w, float p, float fm)
    {
        switch (w)
        {
            case Waveform.Square:
                return p < 0.5f ? 0.6f : -0.6f;
            case Waveform.Triangle:
                return p < 0.5f ? 4f * p - 1f : 3f - 4f * p;
            case Waveform.Saw:
                return (2f * p - 1f) * 0.7f;
            default:
                return MathF.Sin(2f * MathF.PI * p + fm);
        }
    }

    private void Ensure(int length)
    {
        if (length > _buffer.Length)
        {
            Array.Resize(ref _buffer, Math.Max(length, _buffer.Length * 2));
        }
        _length = Math.Max(_length, length);
    }
}
