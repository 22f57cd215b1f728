/*
 * Holds the recipes for the interface, board and transition sounds and registers them, with the
 * music tracks and the mixer, under their resource paths. A recipe is a function that receives a
 * synth and layers tones and noise on it; the three tables only store these functions. Register
 * walks the tables and hands each recipe to Synth.Lazy with a seed, and the lookup methods later
 * rebuild the same path from folder and name. The private helpers add their layers to the synth
 * they are given and, except Transition, return that same synth, so calls can be chained.
 */
namespace Game.Content.Sounds;

/// <summary>
/// The game's own sounds, synthesised on first use and registered by resource path:
/// "Sounds/UI/" + the name of each interface sound (in the order of its number),
/// "Sounds/Board/" + a board sound, "Sounds/Flow/" + a sound of the switch between world and
/// puzzle, "Sounds/Music/" + a mode's track (<see cref="MusicTracks"/>), and the mixer "Sounds/Mixer"
/// with the groups "sfx" and "music". Every sound the game makes by code has its home here.
/// </summary>
public static class GameSounds
{
    /// <summary>
    /// The folder constants end in a slash because names are appended directly, as in "Sounds/UI/"
    /// + "CLICK_01". Registration and lookup both build paths from these constants, so the two stay
    /// in step when one changes.
    /// </summary>
    public const string UiFolder = "Sounds/UI/";
    public const string BoardFolder = "Sounds/Board/";
    public const string FlowFolder = "Sounds/Flow/";
    public const string MusicFolder = "Sounds/Music/";
    /// <summary>
    /// A complete path rather than a folder: nothing is appended to it, and AllPaths does not list
    /// it.
    /// </summary>
    public const string MixerPath = "Sounds/Mixer";

    /// <summary>Interface sounds by number.</summary>
    public static readonly string[] UiSoundNames =
    {
        "CLICK_01", "CLICK_02", "POPUP_OPEN", "TASK_MENU_OPEN", "TASK_MENU_CLOSE",
        "RESULTS_STAR_01", "RESULTS_STAR_02", "RESULTS_STAR_03", "RESULTS_START_WIN", "RESULTS_ITEM_FLY",
        "RESULTS_ITEM_END", "TASK_MENU_STAR_SPEND", "META_TASK_COMPLETED", "OPEN_SHOP", "SPEND_COINS",
        "OXYGEN_FLY", "OXYGEN_IMPACT", "RESULTS_START_FAIL", "TASK_STAR_FLY", "TASK_STAR_HIT",
        "GET_SMALL_REWARD", "OPEN_SMALL_REWARD", "OPEN_CHEST_REWARD", "NEW_TASK_APPEAR", "TASK_CHECKMARK",
        "POWERUP_EQUIP_HAMMER", "POWERUP_EQUIP_JELLYFISH", "POWERUP_EQUIP_LIGHTNING", "POWERUP_EQUIP_RAINBOW", "POWERUP_EQUIP_BOMB",
        "POWERUP_CHARGED",
    };

    /// <summary>
    /// Recipes for the interface sounds, keyed by the names in UiSoundNames. Register looks up each
    /// name of that array here, so a name without a recipe throws KeyNotFoundException during
    /// registration, and a recipe whose name is not in the array is never registered. The order of
    /// entries here has no effect: number and seed both come from the array.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, Action<Synth>> Ui = new Dictionary<string, Action<Synth>>
    {
        ["CLICK_01"] = s => s.Tone(0f, 0.045f, 1800f, 1250f, volume: 0.5f, envelope: Envelope.Pluck(0.045f)).Noise(0f, 0.012f, 0.25f, cutoffFrom: 7000f),
        ["CLICK_02"] = s => s.Tone(0f, 0.07f, 950f, 600f, Waveform.Triangle, 0.55f, Envelope.Pluck(0.07f)).Noise(0f, 0.015f, 0.2f, cutoffFrom: 3000f),
        ["POPUP_OPEN"] = s => s.Tone(0f, 0.16f, 320f, 950f, volume: 0.45f, envelope: new Envelope(0.01f, 0.2f, 0.3f, 0.05f))
            .Noise(0f, 0.18f, 0.12f, new Envelope(0.06f, 0.12f, 0f, 0.02f), 600f, 3500f),
        ["TASK_MENU_OPEN"] = s => Notes(s, Waveform.Triangle, 0.09f, 0.5f, N(72), N(79)),
        ["TASK_MENU_CLOSE"] = s => Notes(s, Waveform.Triangle, 0.09f, 0.5f, N(79), N(72)),
        ["RESULTS_STAR_01"] = s => Bell(s, 0f, N(76), 0.7f).Echo(0.12f, 0.3f, 2),
        ["RESULTS_STAR_02"] = s => Bell(s, 0f, N(79), 0.7f).Echo(0.12f, 0.3f, 2),
        ["RESULTS_STAR_03"] = s => Bell(s, 0f, N(84), 0.8f).Bell2(0.05f, N(91), 0.6f, 0.25f).Echo(0.12f, 0.3f, 2),
        ["RESULTS_START_WIN"] = s =>
        {
            // Four notes 0.11 s apart start at 0, 0.11, 0.22 and 0.33 s. The bell and the low held
            // tone below enter at 0.44 s, one step after the last note, so a change of step or
            // note count has to move them too.
            Notes(s, Waveform.Triangle, 0.11f, 0.45f, N(72), N(76), N(79), N(84));
            Bell(s, 0.44f, N(84), 1f, 0.5f);
            s.Tone(0.44f, 0.9f, N(60), volume: 0.2f, envelope: Envelope.Pad(0.02f, 0.5f));
        },
        ["RESULTS_ITEM_FLY"] = s => s.Noise(0f, 0.32f, 0.3f, new Envelope(0.12f, 0.2f, 0f, 0.05f), 500f, 5000f)
            .Tone(0.02f, 0.3f, 500f, 1400f, volume: 0.18f, envelope: new Envelope(0.1f, 0.25f, 0f, 0.04f)),
        ["RESULTS_ITEM_END"] = s => s.Tone(0f, 0.15f, 180f, 90f, volume: 0.6f, envelope: Envelope.Pluck(0.15f)).Bell2(0.02f, N(88), 0.3f, 0.35f),
        ["TASK_MENU_STAR_SPEND"] = s => Sparkle(s, 0f, 6, 0.035f, N(86)),
        ["META_TASK_COMPLETED"] = s =>
        {
            // The notes 60, 64 and 67 form a major chord held for 1.3 s under the melody. All
            // three start together, so their volumes of 0.16 add up.
            foreach (int n in new[] { 60, 64, 67 })
            {
                s.Tone(0f, 1.3f, N(n), volume: 0.16f, envelope: Envelope.Pad(0.08f, 0.6f), vibratoHz: 5f, vibratoDepth: 0.004f);
            }
            Notes(s, Waveform.Sine, 0.12f, 0.35f, N(72), N(76), N(79), N(84), N(88));
            // Five notes at a step of 0.12 s put the next beat at 0.6 s, where this closing bell
            // falls.
            Bell(s, 0.6f, N(96), 0.7f, 0.3f);
        },
        ["OPEN_SHOP"] = s => Bell(s, 0f, N(83), 0.4f, 0.45f).Bell2(0.08f, N(88), 0.6f, 0.45f).Noise(0f, 0.05f, 0.2f, cutoffFrom: 6000f),
        ["SPEND_COINS"] = s => s.Tone(0f, 0.07f, N(83), wave: Waveform.Square, volume: 0.28f, envelope: Envelope.Pluck(0.08f))
            .Tone(0.07f, 0.3f, N(88), wave: Waveform.Square, volume: 0.28f, envelope: Envelope.Pluck(0.3f)),
        ["OXYGEN_FLY"] = s => Bubbles(s, 0f, 7, 0.05f, 400f, 1200f),
        ["OXYGEN_IMPACT"] = s => s.Tone(0f, 0.12f, 300f, 900f, volume: 0.5f, envelope: Envelope.Pluck(0.12f)).Bell2(0.05f, N(84), 0.35f, 0.3f),
        ["RESULTS_START_FAIL"] = s =>
        {
            Notes(s, Waveform.Triangle, 0.22f, 0.45f, N(67), N(63), N(60));
            // Enters at 3 × 0.22 = 0.66 s, the beat after the third note, and slides down from
            // note 55 to 53 while that third note still rings (it lasts 0.88 s, until 1.32 s).
            s.Tone(0.66f, 0.6f, N(55), N(53), Waveform.Triangle, 0.4f, Envelope.Pad(0.01f, 0.4f), 6f, 0.01f);
        },
        ["TASK_STAR_FLY"] = s => s.Tone(0f, 0.35f, 700f, 2100f, volume: 0.25f, envelope: new Envelope(0.05f, 0.3f, 0.2f, 0.08f), vibratoHz: 18f, vibratoDepth: 0.02f)
            .Noise(0f, 0.35f, 0.08f, new Envelope(0.1f, 0.2f, 0f, 0.05f), 3000f, 8000f),
        ["TASK_STAR_HIT"] = s => Bell(s, 0f, N(91), 0.5f, 0.5f).Tone(0f, 0.06f, 2500f, 1500f, volume: 0.2f, envelope: Envelope.Pluck(0.06f)),
        ["GET_SMALL_REWARD"] = s =>
        {
            Bell(s, 0f, N(79), 0.4f, 0.4f);
            Bell(s, 0.09f, N(83), 0.4f, 0.4f);
            // The last of three rising bells 0.09 s apart; it rings 0.7 s against 0.4 s for the
            // others, which closes the figure.
            Bell(s, 0.18f, N(86), 0.7f, 0.45f);
        },
        ["OPEN_SMALL_REWARD"] = s => s.Tone(0f, 0.08f, 250f, 700f, volume: 0.5f, envelope: Envelope.Pluck(0.08f)).Noise(0.02f, 0.08f, 0.2f, cutoffFrom: 4000f).Also(x => Sparkle(x, 0.06f, 4, 0.04f, N(88))),
        ["OPEN_CHEST_REWARD"] = s =>
        {
            // Noise and a wavering saw tone fill the first 0.35 s; the chord waits until 0.38 s,
            // so the two parts do not overlap.
            s.Noise(0f, 0.35f, 0.25f, new Envelope(0.05f, 0.3f, 0.2f, 0.05f), 400f, 900f);
            s.Tone(0f, 0.35f, 110f, 140f, Waveform.Saw, 0.12f, new Envelope(0.05f, 0.3f, 0.3f, 0.05f), 9f, 0.03f);
            foreach (int n in new[] { 72, 76, 79, 84 })
            {
                // The four bells share one start time and so sound as a chord. Their volumes add,
                // which is why each is well below the 0.4 to 0.5 used for most single bells here.
                Bell(s, 0.38f, N(n), 1.1f, 0.22f);
            }
            // Eight glints 0.045 s apart start between 0.45 and 0.765 s, inside the ring of the
            // chord, which lasts until 1.48 s.
            Sparkle(s, 0.45f, 8, 0.045f, N(91));
        },
        ["NEW_TASK_APPEAR"] = s => Bell(s, 0f, N(76), 0.45f, 0.35f).Bell2(0.12f, N(81), 0.6f, 0.35f),
        ["TASK_CHECKMARK"] = s => s.Noise(0f, 0.02f, 0.35f, cutoffFrom: 5000f).Tone(0.02f, 0.08f, N(84), volume: 0.3f, envelope: Envelope.Pluck(0.1f)).Bell2(0.09f, N(91), 0.4f, 0.4f),
        ["POWERUP_EQUIP_HAMMER"] = s => s.Tone(0f, 0.2f, 150f, 60f, volume: 0.7f, envelope: Envelope.Pluck(0.2f))
            .Tone(0.01f, 0.5f, 620f, volume: 0.3f, envelope: Envelope.Pluck(0.5f), fmRatio: 1.41f, fmIndex: 3f)
            .Noise(0f, 0.05f, 0.3f, cutoffFrom: 2500f),
        ["POWERUP_EQUIP_JELLYFISH"] = s => s.Tone(0f, 0.5f, 300f, 800f, volume: 0.4f, envelope: new Envelope(0.03f, 0.5f, 0.3f, 0.1f), vibratoHz: 9f, vibratoDepth: 0.06f)
            .Also(x => Bubbles(x, 0.1f, 4, 0.07f, 600f, 1100f)),
        ["POWERUP_EQUIP_LIGHTNING"] = s => Crackle(s, 0f, 0.45f, 0.5f).Tone(0f, 0.4f, 90f, 60f, Waveform.Saw, 0.22f, new Envelope(0.005f, 0.4f, 0f, 0.05f), 40f, 0.08f),
        ["POWERUP_EQUIP_RAINBOW"] = s => Notes(s, Waveform.Sine, 0.045f, 0.35f, N(72), N(74), N(76), N(79), N(81), N(84), N(86), N(88)).Echo(0.09f, 0.3f, 2),
        ["POWERUP_EQUIP_BOMB"] = s => s.Noise(0f, 0.3f, 0.18f, Envelope.Pad(0.02f, 0.05f), 5000f, 7000f)
            .Noise(0.3f, 0.5f, 0.7f, Envelope.Pluck(0.5f), 1500f, 120f)
            .Tone(0.3f, 0.45f, 90f, 35f, volume: 0.7f, envelope: Envelope.Pluck(0.45f)),
        ["POWERUP_CHARGED"] = s => s.Tone(0f, 0.25f, 400f, 1600f, Waveform.Triangle, 0.3f, new Envelope(0.02f, 0.25f, 0.4f, 0.03f))
            .Bell2(0.24f, N(88), 0.8f, 0.45f).Bell2(0.24f, N(95), 0.6f, 0.2f),
    };

    /// <summary>
    /// Board sounds by name. The board's clip fields take them in this order: misc_sfx = drop, swap;
    /// match_sfx = match_start, match_shrink, match_rune, match_final_rune; lightning_chain_sfx and
    /// rocketImpactSounds, glimmetCollideSfx, clayCollideSfx = their _0.._2 variants.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, Action<Synth>> Board = new Dictionary<string, Action<Synth>>
    {
        ["drop"] = s => s.Tone(0f, 0.14f, 520f, 170f, volume: 0.6f, envelope: Envelope.Pluck(0.14f)).Noise(0f, 0.03f, 0.15f, cutoffFrom: 2000f),
        ["swap"] = s => s.Noise(0f, 0.14f, 0.25f, new Envelope(0.04f, 0.1f, 0f, 0.02f), 800f, 4000f).Tone(0f, 0.06f, 500f, 800f, volume: 0.3f, envelope: Envelope.Pluck(0.06f))
            .Tone(0.07f, 0.06f, 800f, 500f, volume: 0.3f, envelope: Envelope.Pluck(0.06f)),
        ["match_start"] = s => Bell(s, 0f, N(84), 0.5f, 0.45f).Tone(0f, 0.1f, N(96), volume: 0.12f, envelope: Envelope.Pluck(0.1f)),
        ["match_shrink"] = s => s.Tone(0f, 0.13f, 700f, 1100f, volume: 0.5f, envelope: Envelope.Pluck(0.13f)),
        ["match_rune"] = s => Bell(s, 0f, N(88), 0.9f, 0.4f).Also(x => Sparkle(x, 0.03f, 5, 0.05f, N(93))),
        ["match_final_rune"] = s =>
        {
            foreach (int n in new[] { 76, 81, 84, 88 })
            {
                Bell(s, 0f, N(n), 1.4f, 0.22f);
            }
            // Nine glints start between 0.1 and 0.5 s, over a chord that rings for 1.4 s.
            Sparkle(s, 0.1f, 9, 0.05f, N(96));
        },
        ["bomb_explosion"] = s => s.Noise(0f, 0.9f, 0.9f, Envelope.Pluck(0.9f), 3500f, 90f).Tone(0f, 0.7f, 95f, 28f, volume: 0.8f, envelope: Envelope.Pluck(0.7f)),
        ["color_clear"] = s => s.Tone(0f, 0.45f, 300f, 2400f, Waveform.Saw, 0.18f, new Envelope(0.02f, 0.45f, 0.3f, 0.05f))
            .Noise(0f, 0.5f, 0.2f, new Envelope(0.1f, 0.4f, 0f, 0.05f), 1000f, 8000f).Also(x => Sparkle(x, 0.3f, 6, 0.04f, N(91))),
        ["lightning_chain_0"] = s => Crackle(s, 0f, 0.25f, 0.6f),
        ["lightning_chain_1"] = s => Crackle(s, 0f, 0.3f, 0.6f).Tone(0f, 0.2f, 1200f, 300f, Waveform.Saw, 0.15f, Envelope.Pluck(0.2f)),
        ["lightning_chain_2"] = s => Crackle(s, 0f, 0.22f, 0.6f).Tone(0f, 0.15f, 900f, 200f, Waveform.Square, 0.12f, Envelope.Pluck(0.15f)),
        ["rocket_impact_0"] = s => Knock(s, 260f, 0.12f),
        ["rocket_impact_1"] = s => Knock(s, 300f, 0.1f).Bell2(0f, N(86), 0.2f, 0.2f),
        ["rocket_impact_2"] = s => Knock(s, 230f, 0.14f),
        ["rune_launch"] = s => s.Tone(0f, 0.3f, 500f, 1500f, volume: 0.35f, envelope: new Envelope(0.02f, 0.3f, 0.2f, 0.05f), vibratoHz: 14f, vibratoDepth: 0.02f),
        ["rune_arrive"] = s => Bell(s, 0f, N(91), 0.6f, 0.45f).Bell2(0.06f, N(96), 0.5f, 0.3f),
        ["color_lock_hit"] = s => s.Tone(0f, 0.18f, 1400f, volume: 0.35f, envelope: Envelope.Pluck(0.18f), fmRatio: 2.76f, fmIndex: 2.5f).Noise(0f, 0.02f, 0.2f, cutoffFrom: 6000f),
        ["color_lock_open"] = s => s.Tone(0f, 0.08f, 1000f, volume: 0.35f, envelope: Envelope.Pluck(0.1f), fmRatio: 2.76f, fmIndex: 2f)
            .Tone(0.08f, 0.4f, 1500f, volume: 0.35f, envelope: Envelope.Pluck(0.4f), fmRatio: 2.76f, fmIndex: 1.5f).Also(x => Sparkle(x, 0.1f, 4, 0.05f, N(93))),
        ["bumper"] = s => s.Tone(0f, 0.35f, 180f, 420f, volume: 0.6f, envelope: Envelope.Pluck(0.35f), vibratoHz: 22f, vibratoDepth: 0.08f),
        ["bubble_pop"] = s => s.Tone(0f, 0.06f, 900f, 2200f, volume: 0.5f, envelope: Envelope.Pluck(0.06f)),
        ["glimmet_collide_0"] = s => Tink(s, 2400f),
        ["glimmet_collide_1"] = s => Tink(s, 2800f),
        ["glimmet_collide_2"] = s => Tink(s, 2100f),
        ["clay_collide_0"] = s => Knock(s, 140f, 0.09f),
        ["clay_collide_1"] = s => Knock(s, 170f, 0.08f),
        ["clay_collide_2"] = s => Knock(s, 120f, 0.1f),
        ["stone_crack"] = s => s.Noise(0f, 0.18f, 0.7f, Envelope.Pluck(0.18f), 4000f, 600f).Tone(0f, 0.1f, 220f, 120f, volume: 0.4f, envelope: Envelope.Pluck(0.1f)),
        ["stone_break"] = s => s.Noise(0f, 0.45f, 0.8f, Envelope.Pluck(0.45f), 3000f, 200f).Also(x => Knock(x, 110f, 0.2f)),
        ["holder_break"] = s => s.Noise(0f, 0.25f, 0.5f, Envelope.Pluck(0.25f), 2500f, 400f).Tone(0f, 0.25f, 420f, 160f, Waveform.Triangle, 0.35f, Envelope.Pluck(0.25f)),
        ["hammer"] = s => s.Tone(0f, 0.3f, 120f, 45f, volume: 0.8f, envelope: Envelope.Pluck(0.3f)).Noise(0f, 0.2f, 0.5f, Envelope.Pluck(0.2f), 2500f, 300f),
        ["win"] = s => Notes(s, Waveform.Triangle, 0.12f, 0.45f, N(67), N(72), N(76), N(79), N(84)).Echo(0.15f, 0.25f, 2),
        ["lose"] = s => Notes(s, Waveform.Triangle, 0.2f, 0.4f, N(64), N(60), N(57), N(52)),
    };

    /// <summary>
    /// The transition's two bubble sounds: a swell of water with a stream of bubbles rising through
    /// it, and a deeper one whose bubbles tumble down.
    /// </summary>
    public static readonly string[] BubbleTransitionNames = { "bubble_transition_01", "bubble_transition_02" };

    /// <summary>
    /// Unlike the other tables, this one stores a seed beside each recipe. It must stay below
    /// BubbleTransitionNames in the class: static fields are initialised in the order they are
    /// written, and this initialiser indexes that array, which would still be null if it came
    /// later.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, (Action<Synth> Build, int Seed)> Flow = new Dictionary<string, (Action<Synth> Build, int Seed)>
    {
        // The keys are taken from the name array, so each name is spelled only once. The numbers
        // are the low and high cutoff of the water noise, then the direction of the bubbles, where
        // the sign alone counts.
        [BubbleTransitionNames[0]] = (s => Transition(s, 260f, 2600f, 1f), 71),
        [BubbleTransitionNames[1]] = (s => Transition(s, 180f, 1700f, -1f), 72),
    };

    /// <summary>Every registered sound path (tests read it).</summary>
    public static IEnumerable<string> AllPaths
        => UiSoundNames.Select(n => UiFolder + n).Concat(Board.Keys.Select(n => BoardFolder + n)).Concat(Flow.Keys.Select(n => FlowFolder + n)).Concat(MusicTracks.Names.Select(n => MusicFolder + n));

    /// <summary>
    /// The number is a zero-based index into UiSoundNames: 2 gives "Sounds/UI/POPUP_OPEN". A number
    /// outside the array throws IndexOutOfRangeException. Reordering the array changes which sound
    /// a number means.
    /// </summary>
    public static string UiPath(int number) => UiFolder + UiSoundNames[number];

    /// <summary>The transition's bubble sounds, for the scene controller to choose from.</summary>
    public static AudioClip?[] BubbleTransitions() => BubbleTransitionNames.Select(n => Resources.Load<AudioClip>(FlowFolder + n)).ToArray();

    /// <summary>A board sound by name, for the moments that have no clip field of their own; null when unknown.</summary>
    public static AudioClip? BoardClip(string name) => Resources.Load<AudioClip>(BoardFolder + name);

    /// <summary>
    /// The seed counter is local and restarts at 1, so every call hands out the same seeds to the
    /// same names.
    /// </summary>
    [ContentRegistration]
    public static void Register()
    {
        // One counter runs through the interface sounds and then the board sounds: 31 interface
        // names take 1 to 31, and the board sounds go on from 32 to 63. Adding an interface sound
        // therefore shifts the seed of every board sound, and with it the pitches and timings that
        // recipes draw from NextRandom.
        int seed = 1;
        foreach (string name in UiSoundNames)
        {
            Resources.Register(UiFolder + name, Synth.Lazy(name, Ui[name], seed: seed++));
        }
        // Seeds here follow the order in which the dictionary yields its entries, so moving or
        // inserting a board recipe also changes the seeds of those after it.
        foreach ((string name, Action<Synth> build) in Board)
        {
            Resources.Register(BoardFolder + name, Synth.Lazy(name, build, seed: seed++));
        }
        // The transition sounds bring their own seeds, 71 and 72, so additions to the other tables
        // leave them sounding as they did.
        foreach ((string name, (Action<Synth> build, int flowSeed)) in Flow)
        {
            Resources.Register(FlowFolder + name, Synth.Lazy(name, build, seed: flowSeed));
        }
        foreach (string name in MusicTracks.Names)
        {
            // The clip only wraps a function, so registering does not render the track here. A
            // name added to MusicTracks.Names without a matching style would register without
            // complaint and throw ArgumentException once its samples are asked for.
            Resources.Register(MusicFolder + name, MusicTracks.Clip(name));
        }
        Resources.Register(MixerPath, new AudioMixer("Mixer", "sfx", "music"));
    }

    /// <summary>Frequency of a MIDI note number (69 is A 440 Hz).</summary>
    private static float N(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>
    /// Plays the frequencies as a run, one every step seconds, starting at 0. The whole run lasts
    /// (count + 3) × step: two notes at 0.09 s end at 0.45 s. With no frequencies the synth comes
    /// back unchanged.
    /// </summary>
    private static Synth Notes(Synth s, Waveform wave, float step, float volume, params float[] freqs)
    {
        for (int i = 0; i < freqs.Length; i++)
        {
            bool last = i == freqs.Length - 1;
            // Each note lasts 1.6 steps and so overlaps the next by 0.6 of a step, while the last
            // rings for 4. The envelope gets the same length as the tone, so the note has faded
            // when the tone ends.
            s.Tone(i * step, last ? step * 4f : step * 1.6f, freqs[i], wave: wave, volume: volume, envelope: Envelope.Pluck(last ? step * 4f : step * 1.6f));
        }
        return s;
    }

    /// <summary>
    /// A struck bell from two layers: a frequency-modulated tone whose ratio of 3.5 gives overtones
    /// that are not whole multiples of the note, hence the metallic ring, and an octave above it at
    /// a quarter of the volume that lasts 60% as long. At volume 0.4 and decay 1 s the octave has
    /// volume 0.1 and lasts 0.6 s.
    /// </summary>
    private static Synth Bell(Synth s, float start, float freq, float decay, float volume = 0.4f)
        => s.Tone(start, decay, freq, volume: volume, envelope: Envelope.Pluck(decay), fmRatio: 3.5f, fmIndex: 1.8f)
            .Tone(start, decay * 0.6f, freq * 2f, volume: volume * 0.25f, envelope: Envelope.Pluck(decay * 0.6f));

    /// <summary>
    /// The same sound as Bell in extension form, so a bell can follow another call in a chain. The
    /// volume has no default here and must be given.
    /// </summary>
    private static Synth Bell2(this Synth s, float start, float freq, float decay, float volume) => Bell(s, start, freq, decay, volume);

    /// <summary>
    /// Runs more on this same synth at once and returns it, which lets helpers that are not
    /// extensions, such as Sparkle or Knock, stand in the middle of a chain. Times inside more
    /// still count from the start of the sound, not from the previous call.
    /// </summary>
    private static Synth Also(this Synth s, Action<Synth> more)
    {
        more(s);
        return s;
    }

    private static Synth Sparkle(Synth s, float start, int count, float step, float baseFreq)
    {
        for (int i = 0; i < count; i++)
        {
            // A draw of 0.5 puts the glint at 1.25 times baseFreq. Each glint takes one draw, so a
            // changed count also shifts the draws of whatever random layer follows on this synth.
            float f = baseFreq * (1f + 0.5f * s.NextRandom());
            // Glints fade in even steps; dividing by count + 1 keeps the last one audible. For a
            // count of 4 the volumes are 0.15, 0.12, 0.09 and 0.06. The cast to float prevents an
            // integer division, which would give 0 for each i.
            s.Tone(start + i * step, 0.12f, f, volume: 0.15f * (1f - i / (float)(count + 1)), envelope: Envelope.Pluck(0.12f));
        }
        return s;
    }

    private static Synth Bubbles(Synth s, float start, int count, float step, float low, float high)
    {
        for (int i = 0; i < count; i++)
        {
            // Picks the starting pitch between low and high: with 400 and 1200 Hz, a draw of 0.5
            // gives 800 Hz.
            float f = low + (high - low) * s.NextRandom();
            // Each bubble slides up to 1.8 times its starting pitch within 0.05 s. A step of 0.05
            // sets the bubbles end to end, and a larger one leaves gaps.
            s.Tone(start + i * step, 0.05f, f, f * 1.8f, volume: 0.35f, envelope: Envelope.Pluck(0.05f));
        }
        return s;
    }

    private static Synth Crackle(Synth s, float start, float duration, float volume)
    {
        float t = start;
        // The number of bursts is not fixed: they are added until the time passes the end. The
        // test looks at the start of a burst only, so the last one can ring slightly beyond start
        // + duration.
        while (t < start + duration)
        {
            // The constant 0.008 s keeps a burst from having no length when the draw is 0, and it
            // also guarantees that t advances and the loop ends.
            float len = 0.008f + 0.03f * s.NextRandom();
            s.Noise(t, len, volume * (0.4f + 0.6f * s.NextRandom()), Envelope.Pluck(len), 6000f, 2500f);
            // A short random gap follows each burst. If every draw were 0.5, bursts of 0.023 s
            // would start 0.028 s apart, nine of them in 0.25 s.
            t += len + 0.01f * s.NextRandom();
        }
        return s;
    }

    /// <summary>
    /// A dull thud: a tone that falls to 60% of its pitch, with a burst of darkening noise over its
    /// first half. Knock(s, 260, 0.12) falls from 260 to 156 Hz, with 0.06 s of noise. It has no
    /// start parameter and sounds at time 0.
    /// </summary>
    private static Synth Knock(Synth s, float freq, float length)
        => s.Tone(0f, length, freq, freq * 0.6f, volume: 0.6f, envelope: Envelope.Pluck(length)).Noise(0f, length * 0.5f, 0.35f, Envelope.Pluck(length * 0.5f), 1200f, 300f);

    /// <summary>
    /// A small glassy hit made of a modulated tone and a 0.01 s click of noise at its front. Like
    /// Knock, it sits at time 0.
    /// </summary>
    private static Synth Tink(Synth s, float freq)
        => s.Tone(0f, 0.12f, freq, volume: 0.35f, envelope: Envelope.Pluck(0.12f), fmRatio: 2.1f, fmIndex: 1.2f).Noise(0f, 0.01f, 0.15f, cutoffFrom: 8000f);

    /// <summary>A rush of water that opens and closes, with bubbles chirping upward; <paramref name="rise"/> −1 lets them fall.</summary>
    private static void Transition(Synth s, float lowCut, float highCut, float rise)
    {
        s.Noise(0f, 0.55f, 0.55f, new Envelope(0.3f, 0.25f, 0f, 0.05f), lowCut, highCut);
        // The second rush mirrors the first, with its cutoff moving from high back to low. It
        // starts at 0.45 s, while the first runs until 0.55 s, so they cross for 0.1 s around the
        // brightest point and no hole is heard.
        s.Noise(0.45f, 0.5f, 0.45f, new Envelope(0.05f, 0.45f, 0f, 0.05f), highCut, lowCut);
        const int bubbles = 11;
        for (int i = 0; i < bubbles; i++)
        {
            // Bubbles are spaced 0.07 s apart and shifted by 0.04 s times the draw, so a draw of 1
            // still leaves them in order. The last one starts at 0.75 s plus its shift, before the
            // second rush ends at 0.95 s.
            float at = 0.05f + i * 0.07f + s.NextRandom() * 0.04f;
            // Counts 0 to 10 when rising and 10 to 0 otherwise; a rise of exactly 0 counts as
            // falling.
            float step = rise > 0f ? i : bubbles - 1 - i;
            // Each step raises the pitch by 9%, from 380 Hz at step 0 to about 900 Hz at step 10.
            // The random factor, 1 at a draw of 0.5, is wide enough to swap the order of two
            // neighbours, so the line wanders while its overall direction holds.
            float pitch = 380f * MathF.Pow(1.09f, step) * (0.9f + 0.2f * s.NextRandom());
            float length = 0.04f + 0.04f * s.NextRandom();
            // a bubble is a short sine that slides upward as it pops
            s.Tone(at, length, pitch, pitch * 2.1f, volume: 0.35f, envelope: Envelope.Pluck(length));
        }
        // Must stay last, so that the level is set for both rushes and the bubbles together; a
        // layer added after it would not be counted.
        s.Normalize(0.8f);
    }
}
