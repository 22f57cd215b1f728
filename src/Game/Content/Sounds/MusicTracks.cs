using System.Collections.Concurrent;

namespace Game.Content.Sounds;

/// <summary>
/// The music: one track per mode (the world, a story level, Zen, the trench), each over a minute
/// before it comes round again, composed here from a seeded plan (chords, a melody that answers
/// itself, bass, pads, light percussion and bubbles) and rendered by the synthesiser. A track is a
/// function that returns its samples; clips wrap it, so a track is made once, the first time
/// anyone asks, on whatever thread asks.
/// </summary>
public static class MusicTracks
{
    public const int SampleRate = 22050;
    public const string World = "world", Story = "story", Zen = "zen", Trench = "trench";

    public static readonly string[] Names = { World, Story, Zen, Trench };

    /// <summary>The loudness every track is mastered to (root mean square of the samples).</summary>
    public const float TargetRms = 0.12f;

    // Process-wide on purpose: a track's samples depend only on its name, take a moment to make and
    // are never written after, so every engine of the process (tests run several) shares them.
    [ProcessWide("a track's samples depend only on its name and are never written after")]
    private static readonly ConcurrentDictionary<string, Lazy<float[]>> Rendered = new(StringComparer.Ordinal);
    [ProcessWide("the one rendering of the process's tracks")]
    private static int _prepared;

    /// <summary>The track a mode plays: the world outside the puzzle, else Zen, the trench or the story level.</summary>
    public static string ForMode(bool puzzle, bool zen, bool trench) => !puzzle ? World : zen ? Zen : trench ? Trench : Story;

    /// <summary>The loop of a track, mono at <see cref="SampleRate"/>; made on first call, then shared.</summary>
    public static float[] Samples(string name)
        => Rendered.GetOrAdd(name, n => new Lazy<float[]>(() => Render(StyleOf(n)), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>True once the track's samples exist, so playing it costs the frame nothing.</summary>
    public static bool IsReady(string name) => Rendered.TryGetValue(name, out Lazy<float[]>? l) && l.IsValueCreated;

    /// <summary>A clip of the track that takes its samples from <see cref="Samples"/>.</summary>
    public static AudioClip Clip(string name) => AudioClip.Create(name, 1, SampleRate, () => Samples(name));

    /// <summary>
    /// Starts making every track on a worker thread, once per process: the world's first, as it is
    /// heard first, then the modes'. The worker runs below normal priority, so the frames and the
    /// start of the game keep the processor they need.
    /// </summary>
    public static void PrepareInBackground()
    {
        if (Interlocked.Exchange(ref _prepared, 1) == 1)
        {
            return;
        }
        var worker = new Thread(() =>
        {
            foreach (string name in Names)
            {
                Samples(name);
            }
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "music",
        };
        worker.Start();
    }

    /// <summary>How a track goes: key, tempo, form and the colours of its parts.</summary>
    private sealed record Style(
        int Seed,
        int Root,
        int[] Scale,
        float Bpm,
        string Form,
        Dictionary<char, int[]> Chords,
        Waveform Lead,
        float LeadVolume,
        int LeadOctave,
        int[][] Rhythms,
        float Echo,
        bool Pentatonic,
        float PadVolume,
        float PadAttack,
        Waveform PadWave,
        string BassPattern,
        float BassVolume,
        string Drums,
        float Arp,
        float Bubbles,
        float Sonar);

    private static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    private static readonly int[] Dorian = { 0, 2, 3, 5, 7, 9, 10 };

    private static Style StyleOf(string name) => name switch
    {
        // The world: a clear glassy melody over a slow swell, D major, unhurried.
        World => new Style(
            11, 62, Major, 84f, "AABA",
            new() { ['A'] = new[] { 0, 4, 5, 3, 0, 4, 3, 0 }, ['B'] = new[] { 5, 3, 0, 4, 5, 3, 1, 4 } },
            Waveform.Sine, 0.22f, 1, new[] { new[] { 0, 3, 3, 1, 4, 4 }, new[] { 0, 2, 2, 2, 4, 2, 6, 2 }, new[] { 0, 4, 4, 2, 6, 2 }, new[] { 0, 6, 6, 2 } },
            0.75f, false, 0.06f, 0.5f, Waveform.Triangle, "roots", 0.26f, "calm", 0.05f, 0.4f, 0f),
        // A story level: bouncy and light, F major, a marimba arpeggio under the tune.
        Story => new Style(
            23, 65, Major, 104f, "AABA",
            new() { ['A'] = new[] { 0, 5, 3, 4, 0, 5, 3, 4 }, ['B'] = new[] { 3, 4, 2, 5, 1, 4, 0, 0 } },
            Waveform.Triangle, 0.17f, 1, new[] { new[] { 0, 1, 1, 1, 2, 2, 4, 1, 5, 1, 6, 2 }, new[] { 0, 2, 2, 1, 3, 1, 4, 3, 7, 1 }, new[] { 0, 3, 3, 3, 6, 2 }, new[] { 0, 2, 2, 2, 4, 4 } },
            0.5f, false, 0.045f, 0.15f, Waveform.Triangle, "bounce", 0.28f, "casual", 0.09f, 0.25f, 0f),
        // Zen: long notes that hang in the water, E flat pentatonic, no drums to speak of.
        Zen => new Style(
            37, 63, Major, 64f, "ABA",
            new() { ['A'] = new[] { 0, 3, 5, 3, 0, 3, 4, 4 }, ['B'] = new[] { 5, 3, 0, 4, 5, 1, 3, 4 } },
            Waveform.Sine, 0.2f, 1, new[] { new[] { 0, 8 }, new[] { 0, 4, 4, 4 }, new[] { 0, 6, 6, 2 }, new[] { 2, 6 } },
            1f, true, 0.075f, 1.2f, Waveform.Sine, "whole", 0.24f, "none", 0f, 0.7f, 0f),
        // The trench: deeper and dimmer, A dorian, with a far-off sonar.
        Trench => new Style(
            53, 57, Dorian, 90f, "AABA",
            new() { ['A'] = new[] { 0, 3, 0, 6, 0, 3, 4, 0 }, ['B'] = new[] { 5, 6, 0, 3, 5, 6, 4, 4 } },
            Waveform.Sine, 0.2f, 1, new[] { new[] { 0, 3, 3, 3, 6, 2 }, new[] { 0, 4, 4, 2, 6, 2 }, new[] { 0, 2, 2, 6 }, new[] { 0, 6, 6, 1, 7, 1 } },
            0.75f, false, 0.065f, 0.6f, Waveform.Triangle, "dotted", 0.3f, "deep", 0f, 0.35f, 1f),
        _ => throw new ArgumentException("No track " + name, nameof(name)),
    };

    private static float Freq(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>The MIDI note of a scale degree (degrees beyond the octave go up or down by octaves).</summary>
    private static int Note(Style s, int degree, int octave)
    {
        int o = (int)Math.Floor(degree / 7.0);
        int d = degree - o * 7;
        return s.Root + 12 * (octave + o) + s.Scale[d];
    }

    private static float[] Render(Style s)
    {
        float beat = 60f / s.Bpm;
        float bar = 4f * beat;
        int bars = s.Form.Length * 8;
        float length = bars * bar;
        int loop = (int)(length * SampleRate);
        var rng = new Random(s.Seed);

        // One melody per section letter: a repeated section is heard again as it was, which is
        // what makes a tune of it; the last bar of a section always comes home.
        var melodies = new Dictionary<char, List<(float At, float Dur, int Degree)>>();
        foreach (char part in s.Form.Distinct())
        {
            melodies[part] = Melody(s, s.Chords[part], rng, beat);
        }

        var lead = new Synth(SampleRate, s.Seed);
        var pads = new Synth(SampleRate, s.Seed + 1);
        var bass = new Synth(SampleRate, s.Seed + 2);
        var drums = new Synth(SampleRate, s.Seed + 3);
        var arp = new Synth(SampleRate, s.Seed + 4);
        for (int k = 0; k < s.Form.Length; k++)
        {
            char part = s.Form[k];
            float start = k * 8 * bar;
            bool again = s.Form.IndexOf(part) < k;
            foreach ((float at, float dur, int degree) in melodies[part])
            {
                // A repeat lifts an occasional note an octave, so it is the same tune but not a copy.
                int octave = s.LeadOctave + (again && rng.NextDouble() < 0.12 ? 1 : 0);
                float f = Freq(Note(s, degree, octave));
                float d = MathF.Max(0.08f, dur * 0.92f);
                lead.Tone(start + at, d, f, wave: s.Lead, volume: s.LeadVolume, envelope: new Envelope(0.012f, d * 1.3f, 0.35f, MathF.Min(0.12f, d * 0.4f)),
                    vibratoHz: d > beat ? 4.5f : 0f, vibratoDepth: 0.004f, fmRatio: s.Lead == Waveform.Sine ? 2f : 0f, fmIndex: s.Lead == Waveform.Sine ? 0.5f : 0f);
            }
            int[] chords = s.Chords[part];
            for (int b = 0; b < 8; b++)
            {
                float t = start + b * bar;
                int chord = chords[b];
                Pad(s, pads, t, bar, chord);
                Bass(s, bass, t, beat, chord, b);
                Drums(s, drums, t, beat, b, rng);
                if (s.Arp > 0f)
                {
                    Arpeggio(s, arp, t, beat, chord, b);
                }
                if (s.Bubbles > 0f && rng.NextDouble() < s.Bubbles)
                {
                    Bubble(drums, t + (float)rng.NextDouble() * bar, rng);
                }
                if (s.Sonar > 0f && b % 4 == 0)
                {
                    // A ping that rings out through the water; its echoes are the room.
                    drums.Tone(t + 2f * beat, 0.9f, Freq(Note(s, 4, 2)), volume: 0.07f, envelope: Envelope.Pluck(0.9f));
                }
            }
        }
        lead.Echo(beat * s.Echo, 0.32f, 3);
        arp.Echo(beat * 0.75f, 0.25f, 2);

        var mix = new float[loop];
        Fold(mix, lead.ToSamples());
        Fold(mix, pads.ToSamples());
        Fold(mix, bass.ToSamples());
        Fold(mix, drums.ToSamples());
        Fold(mix, arp.ToSamples());
        Master(mix, 0.72f);
        return mix;
    }

    private static List<(float At, float Dur, int Degree)> Melody(Style s, int[] chords, Random rng, float beat)
    {
        var notes = new List<(float, float, int)>();
        float eighth = beat / 2f;
        int position = 4;
        int[]? motif = null;
        for (int b = 0; b < 8; b++)
        {
            // Bars 1 and 5 set the rhythm that 2 and 6 echo; bars 4 and 8 close the phrase.
            int[] rhythm = b is 1 or 5 && motif != null ? motif : s.Rhythms[rng.Next(s.Rhythms.Length)];
            if (b is 0 or 4)
            {
                motif = rhythm;
            }
            if (b is 3 or 7)
            {
                rhythm = new[] { 0, 4, 4, 4 };
                if (b == 7)
                {
                    rhythm = new[] { 0, 8 };
                }
            }
            int chord = chords[b];
            for (int i = 0; i + 1 < rhythm.Length; i += 2)
            {
                int at = rhythm[i], len = rhythm[i + 1];
                bool strong = at % 4 == 0;
                bool last = i + 2 >= rhythm.Length && b is 3 or 7;
                if (strong || last)
                {
                    position = NearestChordTone(position + rng.Next(-1, 2), chord);
                    if (b == 7 && last)
                    {
                        position = NearestChordTone(position, 0);
                    }
                }
                else
                {
                    int step = rng.NextDouble() < 0.7 ? 1 : 2;
                    position += rng.NextDouble() < 0.5 ? step : -step;
                }
                position = Math.Clamp(position, 0, 11);
                if (s.Pentatonic)
                {
                    // Keep off the fourth and the seventh: nothing in Zen may rub.
                    while (Mod7(position) is 3 or 6)
                    {
                        position += position > 5 ? -1 : 1;
                    }
                }
                notes.Add((b * 8 * eighth + at * eighth, len * eighth, position));
            }
        }
        return notes;
    }

    private static int Mod7(int d) => ((d % 7) + 7) % 7;

    private static int NearestChordTone(int around, int chord)
    {
        int best = around;
        int bestDistance = int.MaxValue;
        for (int d = around - 3; d <= around + 3; d++)
        {
            int rel = Mod7(d - chord);
            if (rel is 0 or 2 or 4 && Math.Abs(d - around) < bestDistance)
            {
                best = d;
                bestDistance = Math.Abs(d - around);
            }
        }
        return best;
    }

    /// <summary>The chord held under the bar, voiced close around middle C and overlapping the next a little.</summary>
    private static void Pad(Style s, Synth pads, float t, float bar, int chord)
    {
        foreach (int tone in new[] { 0, 2, 4 })
        {
            int degree = chord + tone;
            int midi = Note(s, degree, 0);
            while (midi > s.Root + 10)
            {
                midi -= 12;
            }
            pads.Tone(t, bar + 0.3f, Freq(midi), wave: s.PadWave, volume: s.PadVolume, envelope: Envelope.Pad(s.PadAttack, 0.5f), vibratoHz: 0.3f + tone * 0.07f, vibratoDepth: 0.003f);
        }
        // A soft octave above the root breathes with the water.
        pads.Tone(t, bar + 0.3f, Freq(Note(s, chord, 1)), volume: s.PadVolume * 0.5f, envelope: Envelope.Pad(bar * 0.45f, bar * 0.45f));
    }

    private static void Bass(Style s, Synth bass, float t, float beat, int chord, int b)
    {
        float root = Freq(Note(s, chord, -2));
        float fifth = Freq(Note(s, chord + 4, -2));
        switch (s.BassPattern)
        {
            case "roots":
                bass.Tone(t, beat * 1.9f, root, volume: s.BassVolume, envelope: new Envelope(0.02f, 1.2f, 0.5f, 0.1f));
                bass.Tone(t + 2f * beat, beat * 1.9f, b % 2 == 0 ? root : fifth, volume: s.BassVolume * 0.85f, envelope: new Envelope(0.02f, 1.2f, 0.5f, 0.1f));
                break;
            case "bounce":
                for (int i = 0; i < 4; i++)
                {
                    float f = i % 2 == 0 ? root : fifth;
                    bass.Tone(t + i * beat, beat * 0.8f, f, wave: Waveform.Triangle, volume: s.BassVolume, envelope: new Envelope(0.005f, 0.5f, 0.2f, 0.06f));
                    if (i == 3)
                    {
                        bass.Tone(t + 3.5f * beat, beat * 0.45f, root * 2f, wave: Waveform.Triangle, volume: s.BassVolume * 0.6f, envelope: Envelope.Pluck(0.3f));
                    }
                }
                break;
            case "whole":
                bass.Tone(t, beat * 4f, root, volume: s.BassVolume, envelope: Envelope.Pad(0.3f, 0.6f));
                break;
            default:
                bass.Tone(t, beat * 1.4f, root, wave: Waveform.Triangle, volume: s.BassVolume, envelope: new Envelope(0.01f, 0.9f, 0.4f, 0.08f));
                bass.Tone(t + 1.5f * beat, beat * 0.9f, root, wave: Waveform.Triangle, volume: s.BassVolume * 0.8f, envelope: new Envelope(0.01f, 0.6f, 0.3f, 0.06f));
                bass.Tone(t + 3f * beat, beat * 0.9f, fifth, wave: Waveform.Triangle, volume: s.BassVolume * 0.8f, envelope: new Envelope(0.01f, 0.6f, 0.3f, 0.06f));
                break;
        }
    }

    private static void Drums(Style s, Synth d, float t, float beat, int b, Random rng)
    {
        switch (s.Drums)
        {
            case "calm":
                Kick(d, t, 0.3f);
                for (int i = 0; i < 4; i++)
                {
                    Shaker(d, t + (i + 0.5f) * beat, 0.045f);
                }
                if (b % 2 == 1)
                {
                    Tock(d, t + 3f * beat, 0.05f);
                }
                break;
            case "casual":
                Kick(d, t, 0.22f);
                Kick(d, t + 2f * beat, 0.17f);
                Tock(d, t + beat, 0.08f);
                Tock(d, t + 3f * beat, 0.08f);
                for (int i = 0; i < 8; i++)
                {
                    Shaker(d, t + i * beat * 0.5f, i % 2 == 1 ? 0.05f : 0.03f);
                }
                break;
            case "deep":
                Kick(d, t, 0.36f);
                Kick(d, t + 2.5f * beat, 0.24f);
                Shaker(d, t + beat, 0.035f);
                Shaker(d, t + 3f * beat, 0.035f);
                if (rng.NextDouble() < 0.5)
                {
                    Tock(d, t + 3.5f * beat, 0.04f);
                }
                break;
            default:
                // Zen: a swell of surf every other bar and the faintest shaker on the off-beats.
                if (b % 2 == 0)
                {
                    d.Noise(t, 4f * beat, 0.03f, new Envelope(2f * beat, 0f, 1f, 2f * beat), 900f, 500f);
                }
                Shaker(d, t + beat, 0.018f);
                Shaker(d, t + 3f * beat, 0.022f);
                break;
        }
    }

    private static void Kick(Synth d, float t, float volume) => d.Tone(t, 0.22f, 110f, 42f, volume: volume, envelope: Envelope.Pluck(0.22f));

    private static void Shaker(Synth d, float t, float volume) => d.Noise(t, 0.05f, volume, Envelope.Pluck(0.05f), 6000f, 3500f);

    private static void Tock(Synth d, float t, float volume) => d.Tone(t, 0.06f, 820f, 700f, Waveform.Triangle, volume, Envelope.Pluck(0.06f));

    private static void Bubble(Synth d, float t, Random rng)
    {
        int count = 2 + rng.Next(3);
        for (int i = 0; i < count; i++)
        {
            float f = 500f + 700f * (float)rng.NextDouble();
            d.Tone(t + i * 0.07f, 0.05f, f, f * 1.8f, volume: 0.06f, envelope: Envelope.Pluck(0.05f));
        }
    }

    /// <summary>A plucked ripple of the chord's tones, eighth by eighth.</summary>
    private static void Arpeggio(Style s, Synth arp, float t, float beat, int chord, int b)
    {
        int[] order = b % 2 == 0 ? new[] { 0, 2, 4, 7, 4, 2, 0, 2 } : new[] { 0, 4, 2, 4, 7, 4, 2, 4 };
        for (int i = 0; i < 8; i++)
        {
            float f = Freq(Note(s, chord + order[i], 0));
            arp.Tone(t + i * beat * 0.5f, 0.25f, f, volume: s.Arp, envelope: Envelope.Pluck(0.25f), fmRatio: 4f, fmIndex: 0.6f);
        }
    }

    /// <summary>Adds a layer into the loop, wrapping what rings past the end onto the beginning so the loop joins without a seam.</summary>
    private static void Fold(float[] mix, float[] layer)
    {
        for (int i = 0; i < layer.Length; i++)
        {
            mix[i % mix.Length] += layer[i];
        }
    }

    /// <summary>
    /// Brings every track to about the same loudness (<see cref="TargetRms"/>) without letting its
    /// loudest moment pass <paramref name="peak"/>, and rounds off the peaks softly.
    /// </summary>
    private static void Master(float[] mix, float peak)
    {
        float max = 0f;
        double sum = 0;
        foreach (float v in mix)
        {
            max = MathF.Max(max, MathF.Abs(v));
            sum += v * v;
        }
        if (max < 1e-6f)
        {
            return;
        }
        float rms = (float)Math.Sqrt(sum / mix.Length);
        float k = MathF.Min(peak / max, TargetRms / rms);
        for (int i = 0; i < mix.Length; i++)
        {
            mix[i] = MathF.Tanh(mix[i] * k * 1.1f) / 1.1f;
        }
    }
}
