/*
 * Holds the board's state in public fields and prepares it when the scene starts. Methods hand
 * work to one another through these fields as well as through arguments: TrenchStep, for one,
 * writes levelName just before it calls load_level, and the bl_ counters carry its descent from
 * frame to frame. Start first puts the fail timer and part of the trench state at their starting
 * values, then branches. Level editor mode gets the level list and loses the queue previews, a
 * test play resets and loads its named level, and any other start ends without loading one here.
 */
namespace Game.Puzzle;

/// <summary>
/// The puzzle board's controller: owns the level list, builds a level onto the board, runs the
/// dropper, the two-slot queue, the fail countdown and the win checks each frame, and hands the
/// result to the results screen. Split by concern over the game_controller.*.cs files.
/// </summary>
public partial class game_controller : Singleton<game_controller>
{
    public List<levels> levelsObj = new();
    public bool GlimmetAttractionForce;
    public GameObject? aim_line_scale;
    public AudioClip? bomb_explosion_sfx;
    public AudioClip? colorClearSfx;
    public GameObject?[] cheatMenus = Array.Empty<GameObject?>();
    public Template? coinEarnedPrefab;
    public GameObject?[]? copy_of_glimmet_list;
    public GameObject? dropper_obj;
    public GameObject? dropper_textures;
    public Sprite? extra_turn_sprite;
    public GameObject?[]? in_radius;
    public GameObject? instantiatedUIObjs;
    public ScreenText? levelNameText;
    public AudioClip?[] lightning_chain_sfx = Array.Empty<AudioClip?>();
    public GameObject?[]? lightning_glimmets;
    public AudioClip?[] match_sfx = Array.Empty<AudioClip?>();
    public AudioClip?[] misc_sfx = Array.Empty<AudioClip?>();
    public GameObject? next_next_sprite;
    public GameObject? next_glimmet_obj;
    public GameObject? next_sprite;
    public Sprite?[] glimmet_amulets = Array.Empty<Sprite?>();
    public GameObject? glimmet_guide_obj;
    public Sprite?[] glimmet_materials = Array.Empty<Sprite?>();
    public Template? glimmet_obj;
    public ScreenText? glimmets_left_text;
    /// <summary>
    /// May be null, in which case Start, ResetTrenchState and TrenchStep skip the readout.
    /// TrenchStep also rewrites a zero-length text when neither depth nor language has changed.
    /// </summary>
    public ScreenText? bl_depth_text;
    public GameObject? planted_glimmets_obj;
    public GameObject? planted_shapes_obj;
    public GameObject? powerups_prefab;
    public Camera? puzzleCam;
    public GameObject? puzzleTutorial;
    public Template? refAudioItem;
    public GameObject? results;
    public GameObject? snapCam;
    public GameObject? swapper_highlight;
    public GameObject? swapperObj;
    public Template?[] tileList = Array.Empty<Template?>();
    public GameObject? UIElementsObject;
    public List<Chapters>? chapters;
    public GameObject? backgroundParent;
    public GameObject? currentBackground;
    public Sprite?[] startTextGerman = Array.Empty<Sprite?>();
    public Sprite?[] startTextFrench = Array.Empty<Sprite?>();
    public Sprite?[] startTextSpanish = Array.Empty<Sprite?>();
    public Sprite?[] startTextItalian = Array.Empty<Sprite?>();
    public Sprite?[] startTextPortugese = Array.Empty<Sprite?>();
    public Sprite?[] startTextHungarian = Array.Empty<Sprite?>();
    public Template?[] startTexts = Array.Empty<Template?>();
    public Template? flyingJellyfish;
    public Template? colorClearRocket;
    public Template? colorLockProjectile;
    public List<GameObject>? flyingColorLockProjectiles;
    public GameObject? tapToContinue;
    public bool bControlsDisabled;
    public bool bHideLevel;
    public bool bTutorialBlocked;
    public bool dropper_freeze;
    /// <summary>
    /// Either this or level_failed halts the descent: TrenchStep zeroes bl_scroll_delta and returns
    /// before it can add rows or load a segment.
    /// </summary>
    public bool level_clear;
    public bool level_failed;
    public bool levelEditorMode;
    public bool lightning_under_cast;
    public bool no_special_on_this_level = true;
    public List<GameObject> glimmet_movement = new();
    public bool remove_order0;
    public bool remove_order1;
    public bool remove_order2;
    public int for3_stars;
    public int for2_stars;
    public int for1_star;
    public bool request_glimmet_drop;
    /// <summary>
    /// Marks a colour set-up as pending. TrenchStep raises it after each pair of filler rows, with
    /// a delay of 1 and the tries back at 0; ResetTrenchState clears it so that it cannot outlive
    /// the run.
    /// </summary>
    public bool zen_mode_init;
    public float chain;
    public float chain_fade;
    public int chainDropCount;
    public int difficulty;
    public int earnedCoin;
    public float guide_y_max_jump_distance = 2f;
    public float hammer_powerup;
    public float level_failed_timer = -10f;
    /// <summary>
    /// Must be set before load_level is called: Start copies a test play's name here, and
    /// TrenchStep the drawn segment's name or the checkpoint's.
    /// </summary>
    public string levelName = "level0";
    public List<matchData> match_data = new();
    public int matchChain;
    public int matching_id;
    public float maxX;
    public float minX;
    public float mean_of_glimmet_x = 4f;
    public int multiplier;
    public int next_id;
    public int next_next_id;
    public int saved_next_next_id;
    public Color[] glimmet_colors = Array.Empty<Color>();
    public int glimmet_count;
    public int[] glimmet_id_count = new int[16];
    public float glimmet_scale = 0.25f;
    public Color[] glimmetAmuletGlowColors = Array.Empty<Color>();
    public int glimmets_left;
    public int runeGlimmetsCount;
    public int special_id_count;
    public int style;
    public float tileScale = 0.1f;
    public int zen_color_count;
    public float zen_mode_init_delay;
    public uint zen_mode_init_tries;
    public uint zen_mode_init_tries_last;
    public int[]? zen_glimmet_ids;
    public int[]? zen_glimmet_ids_chosen;
    public int runeStartCount;
    public int chapter;
    public int level;
    public int swapCounter;
    public int dropCounter;
    public bool bLightningCalled;
    public bool dropper_blocked;
    public bool loading;
    public bool glimmet_guide_fade_in;
    public bool glimmet_guide_fade_out;
    public bool showResults;
    public bool showRetry;
    public bool swap;
    public bool swappedAlready;
    public GameObject?[]? rune_glimmets;
    public GameObject? tile;
    public GameObject? glimmet;
    public Vector3 dropper_jump_to_pos;
    public float dropper_last_x;
    public Vector3 dropperOldPosition;
    public float dropperSpeed;
    public List<int> existing_ids = new();
    public float guide_y;
    public float guide_y_last;
    public float idle_time;
    public int lightning_glimmet_index;
    public int lightning_glimmets_left;
    public float lightning_timer;
    public float mouse_y;
    public int moves_since_swap;
    public float glimmet_count_check_delay = 0.5f;
    public float glimmet_guide_alpha;
    public float glimmet_guide_fade_delay;
    public float glimmet_guide_scale;
    public string glimmet_limit_text_last = "";
    public string runes_for_3_stars_text_last = "";
    public string runes_for_2_stars_text_last = "";
    public string runes_for_1_star_text_last = "";
    public float glimmet_lock = 0.5f;
    public float play_audio_delay;
    public int remove_count;
    public float rune_idle_trigger_timer = 0.1f;
    public byte rune_glimmets_index;
    public byte rune_glimmets_left;
    public float set_next_id_delay = 0.1f;
    public float start_timer;
    public float swapTimer;
    public List<TextAsset> testLevels = new();
    public bool bl_trench_mode;
    /// <summary>
    /// Counts segments, not the depth shown to the player, which DepthText works out from
    /// bl_scroll_total. It is 0 until the first segment loads.
    /// </summary>
    public int bl_depth;
    /// <summary>
    /// While false, TrenchStep loads a segment on the next frame that sinks, without waiting for
    /// bl_scroll to reach its threshold.
    /// </summary>
    public bool bl_trench_init;
    public bool bl_scrolling;
    public float bl_scroll_delta;
    /// <summary>
    /// Distance sunk since the last segment, running negative and zeroed at each load. The second
    /// segment comes at -8, later ones at -11; bl_scroll_total takes the same steps but is not
    /// zeroed between segments.
    /// </summary>
    public float bl_scroll;
    public float bl_scroll_total;
    /// <summary>
    /// How far below bl_scroll_total filler rows are built. With bl_yy at -14.72, the first pair
    /// comes once the descent passes 0.72 units; bl_yy then drops to -16.32, so the next pair comes
    /// just past 2.32.
    /// </summary>
    public int blt_preload = 14;
    /// <summary>
    /// Stays 0 for the first segment and drops 11.52 for each later one, so the third has -23.04.
    /// </summary>
    public float bl_y_shift;
    public float bl_yy = -14.72f;
    /// <summary>
    /// TrenchStep compares bl_depth with entry 0, which makes the second segment the checkpoint
    /// level in place of a drawn one.
    /// </summary>
    public int[] bl_checkpoint = { 2, 100, 200, 500, 1000 };

#pragma warning disable CS8981 // the level list entry keeps its given name
    /// <summary>One entry of the level list.</summary>
    public class levels
    {
        public int chapter;
        public int chapterLevel;
        public int levelTotal;
        public int testLevel = -1;
        public TextAsset? level;
    }
#pragma warning restore CS8981

    /// <summary>The bookkeeping of one match group.</summary>
    public class matchData
    {
        public int matching_id;
        public int nMatchingStarted;
        public int nShrinkStarted;
    }

    /// <summary>The board's random source; tests seed it through <see cref="SeedRandom"/>.</summary>
    internal Random Rng { get; private set; } = new(Random.Shared.Next());

    /// <summary>
    /// Replaces the generator, so seed before the draws that must repeat: numbers already drawn are
    /// not replayed, and code holding the old Rng would go on drawing from it.
    /// </summary>
    internal void SeedRandom(int seed) => Rng = new Random(seed);

    protected override void Start()
    {
        if (SceneManager.ActiveScene.Name == LevelEditorScene)
        {
            // the editor was reached (its start is gated): its test play may come back to it
            Tools.DeveloperGate.NoteEditorOpened();
        }
        if (bl_depth_text != null)
        {
            bl_depth_text.Text = "";
        }
        // These assignments repeat the fields' initial values, so nothing stored in them earlier
        // reaches the first level. The wider trench reset, including bl_yy and bl_scroll_total, is
        // in ResetTrenchState.
        bl_trench_init = false;
        bl_checkpoint = new[] { 2, 100, 200, 500, 1000 };
        level_failed_timer = -10f;
        bl_scroll = 0f;
        lightning_under_cast = false;
        if (dropper_obj != null)
        {
            // Otherwise the jump target would start at the zero vector instead of where the
            // dropper stands.
            dropper_jump_to_pos = dropper_obj.Transform.Position;
        }
        if (levelEditorMode)
        {
            LoadAllLevels();
            if (next_sprite != null && next_sprite.Transform.Parent != null)
            {
                // Removes the preview's whole holder, not just the sprite.
                Destroy(next_sprite.Transform.Parent.GameObject);
            }
            if (next_next_sprite != null && next_next_sprite.Transform.Parent != null)
            {
                Destroy(next_next_sprite.Transform.Parent.GameObject);
            }
            // Leaves before the test-play branch, so a test_mode flag that is still set cannot
            // load a level into the editor.
            return;
        }
        global_vars? g = global_vars.Instance;
        if (g != null && g.test_mode)
        {
            // A null or empty name keeps the current levelName, "level0" unless something has
            // changed it.
            if (!string.IsNullOrEmpty(g.level_name))
            {
                levelName = g.level_name;
            }
            // A test play starts its level like any other, or its first match would pay at a multiplier of 0.
            ResetForLevel();
            load_level("");
        }
    }
}
