namespace Game.Scenes.Flow;

/// <summary>
/// The transition's two bubble sounds, synthesised on first use: a swell of water with a stream of
/// bubbles rising through it, and a deeper one whose bubbles tumble down. Registered as
/// "Sounds/Flow/" + their names.
/// </summary>
public static class FlowSounds
{
    public const string Folder = "Sounds/Flow/";

    public static readonly string[] BubbleTransitionNames = { "bubble_transition_01", "bubble_transition_02" };

    [ContentRegistration]
    public static void Register()
    {
        Resources.Register(Folder + BubbleTransitionNames[0], Synth.Lazy(BubbleTransitionNames[0], s => Transition(s, 260f, 2600f, 1f), seed: 71));
        Resources.Register(Folder + BubbleTransitionNames[1], Synth.Lazy(BubbleTransitionNames[1], s => Transition(s, 180f, 1700f, -1f), seed: 72));
    }

    public static AudioClip?[] BubbleTransitions()
        => BubbleTransitionNames.Select(n => Resources.Load<AudioClip>(Folder + n)).ToArray();

    /// <summary>A rush of water that opens and closes, with bubbles chirping upward; <paramref name="rise"/> −1 lets them fall.</summary>
    private static void Transition(Synth s, float lowCut, float highCut, float rise)
    {
        s.Noise(0f, 0.55f, 0.55f, new Envelope(0.3f, 0.25f, 0f, 0.05f), lowCut, highCut);
        s.Noise(0.45f, 0.5f, 0.45f, new Envelope(0.05f, 0.45f, 0f, 0.05f), highCut, lowCut);
        const int bubbles = 11;
        for (int i = 0; i < bubbles; i++)
        {
            float at = 0.05f + i * 0.07f + s.NextRandom() * 0.04f;
            float step = rise > 0f ? i : bubbles - 1 - i;
            float pitch = 380f * MathF.Pow(1.09f, step) * (0.9f + 0.2f * s.NextRandom());
            float length = 0.04f + 0.04f * s.NextRandom();
            // a bubble is a short sine that slides upward as it pops
            s.Tone(at, length, pitch, pitch * 2.1f, volume: 0.35f, envelope: Envelope.Pluck(length));
        }
        s.Normalize(0.8f);
    }
}
