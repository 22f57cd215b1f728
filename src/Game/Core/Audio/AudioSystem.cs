namespace Game.Core;

/// <summary>
/// Plays the interface sounds of every screen by number on one source of its own, so callers
/// need no reference to it; without an instance nothing plays.
/// </summary>
public class AudioSystem : Singleton<AudioSystem>
{
    public Template? refAudioItem;
    public List<AudioClip?> uiSounds = new();

    private AudioSource? _source;

    public enum UISound
    {
        CLICK_01 = 0,
        CLICK_02 = 1,
        POPUP_OPEN = 2,
        TASK_MENU_OPEN = 3,
        TASK_MENU_CLOSE = 4,
        RESULTS_STAR_01 = 5,
        RESULTS_STAR_02 = 6,
        RESULTS_STAR_03 = 7,
        RESULTS_START_WIN = 8,
        RESULTS_ITEM_FLY = 9,
        RESULTS_ITEM_END = 10,
        TASK_MENU_STAR_SPEND = 11,
        META_TASK_COMPLETED = 12,
        OPEN_SHOP = 13,
        SPEND_COINS = 14,
        OXYGEN_FLY = 15,
        OXYGEN_IMPACT = 16,
        RESULTS_START_FAIL = 17,
        TASK_STAR_FLY = 18,
        TASK_STAR_HIT = 19,
        GET_SMALL_REWARD = 20,
        OPEN_SMALL_REWARD = 21,
        OPEN_CHEST_REWARD = 22,
        NEW_TASK_APPEAR = 23,
        TASK_CHECKMARK = 24,
        POWERUP_EQUIP_HAMMER = 25,
        POWERUP_EQUIP_JELLYFISH = 26,
        POWERUP_EQUIP_LIGHTNING = 27,
        POWERUP_EQUIP_RAINBOW = 28,
        POWERUP_EQUIP_BOMB = 29,
        POWERUP_CHARGED = 30,
    }

    /// <summary>The manager's own source (found or added at creation).</summary>
    public AudioSource? Source => _source;

    protected override void Awake()
    {
        base.Awake();
        _source = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        _source.PlayOnAwake = false;
        // The interface sounds belong to the "sfx" group, so the sound switch silences them too.
        _source.OutputAudioMixerGroup ??= Resources.Load<Platform.Audio.AudioMixer>(Game.Content.Sounds.GameSounds.MixerPath)?.FindGroup("sfx");
    }

    public static void PlayUiSound(UISound effect)
    {
        AudioSystem? a = Instance;
        if (a == null || a._source == null)
        {
            return;
        }
        a._source.Pitch = 1f;
        int i = (int)effect;
        if (i >= 0 && i < a.uiSounds.Count && a.uiSounds[i] != null)
        {
            a._source.PlayOneShot(a.uiSounds[i], 1f);
        }
    }

    /// <summary>Fills <see cref="uiSounds"/> from the resources "Sounds/UI/&lt;name&gt;", one per sound, in number order; a missing one stays empty.</summary>
    public static List<AudioClip?> LoadUiSounds()
    {
        var list = new List<AudioClip?>();
        foreach (UISound s in Enum.GetValues<UISound>().OrderBy(v => (int)v))
        {
            list.Add(Resources.Load<AudioClip>("Sounds/UI/" + s));
        }
        return list;
    }
}
