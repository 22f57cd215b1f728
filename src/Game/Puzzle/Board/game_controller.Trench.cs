using System.Globalization;
using Platform.Localization;

namespace Game.Puzzle;

public partial class game_controller
{
    public const string TrenchChapter = "SpecialChapters/ChapterBL";
    public const string TrenchCheckpointLevel = "bl_checkpoint";

    /// <summary>Height of the view the board is laid out for.</summary>
    private const float DesignedViewHeight = 12.8f;

    private GameObject? _trenchShaft;

    private bool _trenchRunAsked;

    // the readout is written again only when its number or the language changes
    private (float Depth, string Language) _depthKey = (float.NaN, "");

    /// <summary>
    /// Starts a trench run where no level flow carries the trench flag (the developer trench
    /// scene, tests): the same level start the trench flag takes.
    /// </summary>
    public void StartTrenchRun()
    {
        _trenchRunAsked = true;
        LoadLevelByIndex(chapter, level);
    }

    /// <summary>Whether this level start is a trench run; a run asked for directly counts once.</summary>
    private bool TakeTrenchRun()
    {
        bool asked = _trenchRunAsked;
        _trenchRunAsked = false;
        return asked || PuzzleNeighbours.TrenchMode;
    }

    /// <summary>
    /// Puts the trench run back at its top. Every level start does this, so a story level after a
    /// trench run is built where story levels belong, and a second run starts again at depth 0.
    /// The rune count goes back too: a trench segment never counts runes, so a count left from an
    /// earlier level would otherwise stay stale for the whole run. So does the colour set-up.
    /// </summary>
    internal void ResetTrenchState()
    {
        bl_depth = 0;
        bl_trench_init = false;
        bl_scrolling = false;
        bl_scroll_delta = 0f;
        bl_scroll = 0f;
        bl_scroll_total = 0f;
        bl_y_shift = 0f;
        bl_yy = -14.72f;
        special_id_count = -1;
        // A run left while its new rows waited for their colours would leave the colour set-up
        // pending: a story level never runs it, so its glimmets would stay hidden behind their rims.
        // (A Zen level arms it again as it builds, after the wait its continuation asked for.)
        zen_mode_init = false;
        zen_mode_init_tries = 0;
        if (bl_depth_text != null)
        {
            bl_depth_text.Text = "";
        }
        HideTrenchShaft();
    }

    /// <summary>
    /// The lower edge of the view the trench sinks by: the bottom of the designed 12.8-unit view
    /// (at 16:9, the bottom of the screen seen through the main camera), so a taller window shows
    /// more of the shaft below without changing when the trench counts, wakes or sinks.
    /// </summary>
    public float TrenchViewBottom()
    {
        Camera? cam = Camera.Main;
        if (cam == null)
        {
            return bl_scroll_total + 6.4f - DesignedViewHeight;
        }
        return BoardView.IsDesigned(cam) ? cam.ScreenToWorldPoint(Vector3.Zero).Y : BoardView.ViewportToWorld(cam, Vector3.Zero).Y;
    }

    /// <summary>The depth readout for a descent: 4 before any descent, 0 after 8 units, then one more per 2 units.</summary>
    public static string DepthText(float scrollTotal)
    {
        float d = MathF.Round(MathF.Abs((scrollTotal + 8f) * 0.5f), MidpointRounding.ToEven);
        return LocalizationManager.GetTranslation("PUZZLE_DEPTH", ("DEPTH", d.ToString("0", CultureInfo.InvariantCulture)));
    }

    /// <summary>The descent, once a frame in a trench level: readout, sinking, filler rows and the next segment.</summary>
    private void TrenchStep(float dt)
    {
        EnsureTrenchShaft();
        if (bl_depth_text != null)
        {
            var key = (MathF.Round(MathF.Abs((bl_scroll_total + 8f) * 0.5f), MidpointRounding.ToEven), LocalizationManager.CurrentLanguage);
            if (key != _depthKey || bl_depth_text.Text.Length == 0)
            {
                _depthKey = key;
                bl_depth_text.Text = DepthText(bl_scroll_total);
            }
        }

        // a lost run is over: the view stays where the player lost, under the results
        if (level_failed || level_clear)
        {
            bl_scrolling = false;
            bl_scroll_delta = 0f;
            return;
        }

        bl_scrolling = true;
        float limit = TrenchViewBottom() + 5.5f;
        foreach (glimmet_script g in BoardGlimmets())
        {
            if (g.Transform.Position.Y > limit)
            {
                bl_scrolling = false;
                bl_scroll_delta = 0f;
                break;
            }
        }
        if (!bl_scrolling)
        {
            return;
        }

        float d = 2f * dt;
        bl_scroll_delta = d;
        bl_scroll_total -= d;
        bl_scroll -= d;

        if (bl_yy > bl_scroll_total - blt_preload)
        {
            blt_generate_glimmets(-3.84f, bl_yy, 9, true, false);
            blt_generate_glimmets(-3.36f, bl_yy - 0.8f, 8, true, false);
            bl_yy -= 1.6f;
            // The new glimmets take colours that do not touch their own.
            zen_mode_init_delay = 1f;
            glimmet_count_check_delay = 1f;
            zen_mode_init = true;
            zen_mode_init_tries = 0;
        }

        float threshold = bl_depth == 1 ? -8f : -11f;
        if ((bl_scroll <= threshold && bl_scroll != 0f) || !bl_trench_init)
        {
            levelName = DrawLevelName(TrenchChapter, int.MaxValue, out _);
            bl_depth += 1;
            if (bl_depth >= 2)
            {
                bl_y_shift -= 11.52f;
            }
            bl_scroll = 0f;
            if (bl_depth == bl_checkpoint[0])
            {
                levelName = TrenchCheckpointLevel;
            }
            Debug.Log("Trench segment " + bl_depth + ": " + levelName);
            if (bl_depth == 1)
            {
                // A run starts on an empty board, whatever the last level left there.
                ClearLevel();
            }
            load_level("");
        }
    }

    /// <summary>The walls of the shaft come with the first trench frame and go when a story level starts.</summary>
    private void EnsureTrenchShaft()
    {
        if (_trenchShaft != null)
        {
            if (!_trenchShaft.ActiveSelf)
            {
                _trenchShaft.SetActive(true);
            }
            return;
        }
        Template? t = Resources.Load<Template>(TrenchShaftTemplatePath);
        if (t != null)
        {
            _trenchShaft = Instantiate(t, Transform);
        }
    }

    private void HideTrenchShaft()
    {
        if (_trenchShaft != null && _trenchShaft.ActiveSelf)
        {
            _trenchShaft.SetActive(false);
        }
    }

    /// <summary>Resource path of the shaft template (walls and the murk below the field).</summary>
    public const string TrenchShaftTemplatePath = "Puzzle/Trench/Shaft";
}
