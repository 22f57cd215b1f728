/*
 * Switches the hub's HUD between named views, each described by one row of ViewTable. The table is
 * parsed once into Views, and each view method passes its own name to ApplyView, which walks the
 * row and sets animator bools, the settings switch and the powerup spots. Cells marked "-" keep
 * what the previous view left, so the result can depend on the order in which views are shown.
 * Cells marked "c" are answered by a function that ShowDefault and StoryMode supply. Column order
 * has to match ViewBools, because cells are matched by position alone.
 */
namespace Game.World;

public partial class main_menu_script
{
    /// <summary>The HUD's animator bools, in the order of the view rows below ("task" lives on the task animator).</summary>
    public static readonly string[] ViewBools =
    {
        "play", "map", "oxygen", "coin", "shell", "custom", "shop", "task", "zen_btn", "custom_mode", "custom_top", "gallery_button", "story_skip",
    };

    // The views: one cell per bool of ViewBools, then the settings button's "switch" and the
    // powerup spots: 1 set, 0 cleared, - left as it is, c decided by the view.
    internal const string ViewTable = """
        view                        play map oxy coin shell custom shop task zen c_mode c_top gallery skip switch spots
        ShowDefault                 1    c   1   1    1     c      c    1    c   0      0     c       0    1      1
        HideAll                     0    0   0   0    0     0      0    0    0   0      0     0       0    0      -
        HideExceptTask              0    0   0   0    0     0      0    1    0   0      0     0       0    0      0
        RewardMode                  0    0   1   1    1     0      0    0    0   0      0     0       0    0      -
        PreparationMode             0    -   1   1    1     0      0    0    0   0      0     0       -    0      0
        CustomizationCoinPopupMode  0    0   0   1    1     0      0    0    0   0      1     0       -    0      -
        CustomizationMode           0    0   1   1    1     0      0    0    0   0      0     0       -    0      -
        GalleryStorageMode          0    -   0   0    0     0      0    0    0   0      0     0       0    0      0
        StoryMode                   0    0   0   0    0     0      0    0    0   0      0     0       c    0      -
        ShowShop                    0    0   1   1    1     0      0    0    0   0      0     0       0    0      -
        StoryCustomization          -    -   -   1    1     -      -    -    -   0      0     0       0    -      -
        """;

    /// <summary>Each view's cells, by the view's name.</summary>
    internal static readonly IReadOnlyDictionary<string, string[]> Views = ViewTable
        .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
        .Skip(1)
        .Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        .ToDictionary(cells => cells[0], cells => cells[1..]);

    /// <summary>
    /// The numbers below are positions in ViewBools: 1 map, 5 custom, 6 shop, 8 zen_btn, 11
    /// gallery_button. A null answer leaves the bool as it was, so map is only ever cleared here
    /// and gallery_button only ever set, while the other three are written each time.
    /// </summary>
    public void ShowDefault()
    {
        SaveSystem.ProgressData? p = Progress;
        ApplyView(nameof(ShowDefault), bool? (index) => index switch
        {
            1 => p?.metaTutorialState == SaveSystem.MetaTutorialState.FINISHED ? false : null,
            5 => (MetaGame.Instance?.IsGeneralCustomizationsUnlocked() ?? false) || p?.customTutorialState == SaveSystem.CustomTutorialState.COMPLETED,
            6 => ShopExists,
            8 => p?.zenTutorialState is SaveSystem.ZenTutorialState.PLAY or SaveSystem.ZenTutorialState.COMPLETED,
            11 => p != null && p.unlockedGalleries > 0 && (p.playerGalleryInventory?.Count ?? 0) > 1 ? true : null,
            _ => null,
        });
        HighlightGalleryButton();
        Neighbours.SettingsButton.Current.SetSwitch(true);
        powerupSpots?.SetActive(true);
    }

    public void HideAll() => ApplyView(nameof(HideAll));

    /// <summary>
    /// Keeps the "task" bool set while the rest of the HUD goes, which is why the task menu calls
    /// it on opening.
    /// </summary>
    public void HideExceptTask() => ApplyView(nameof(HideExceptTask));

    public void RewardMode() => ApplyView(nameof(RewardMode));

    /// <summary>
    /// Leaves map and story_skip as the view before had them.
    /// </summary>
    public void PreparationMode() => ApplyView(nameof(PreparationMode));

    public void CustomizationCoinPopupMode() => ApplyView(nameof(CustomizationCoinPopupMode));

    public void CustomizationMode() => ApplyView(nameof(CustomizationMode));

    public void GalleryStorageMode() => ApplyView(nameof(GalleryStorageMode));

    /// <summary>
    /// As with the other views, nameof ties the method to its row: renaming the method without
    /// renaming the row makes the lookup in ApplyView throw.
    /// </summary>
    public void ShowShop() => ApplyView(nameof(ShowShop));

    /// <summary>
    /// Changes only part of the HUD: coin and shell are set, the customization, gallery and skip
    /// bools are cleared, and the rest, including the settings switch, stays as it was.
    /// </summary>
    public void StoryCustomization() => ApplyView(nameof(StoryCustomization));

    /// <summary>The view while a story task plays; the skip button shows once the story is under way and the task is not special.</summary>
    public void StoryMode()
    {
        SaveSystem.ProgressData? p = Progress;
        Tasks? running = MetaGame.Instance?.currentTask;
        // In chapter 1 this takes at least three completed tasks: with two it is false, with three
        // it is true. From chapter 2 on it is true regardless of the count.
        bool underWay = p != null && (p.metaChapter > 1 || (p.completedTasks?.Count ?? 0) > 2);
        // Position 12 is story_skip, the row's one "c" cell. If the condition fails the answer is
        // null, not false, so the bool keeps its earlier value.
        ApplyView(nameof(StoryMode), bool? (index) => index == 12 && underWay && (running == null || !running.isSpecialTask) ? true : null);
    }

    /// <summary>
    /// Turns each cell into true, false or null and applies those that are not null. A "c" cell
    /// without a decide function also gives null and changes nothing. The view's name has to be a
    /// key of Views, otherwise the lookup throws.
    /// </summary>
    private void ApplyView(string view, Func<int, bool?>? decide = null)
    {
        string[] cells = Views[view];
        // The 13 bools take cells 0 to 12, the settings switch cell 13 and the powerup spots cell
        // 14. A shorter row simply leaves its last targets alone.
        for (int i = 0; i < cells.Length && i < ViewBools.Length + 2; i++)
        {
            bool? value = cells[i] switch
            {
                "1" => true,
                "0" => false,
                "c" => decide?.Invoke(i),
                _ => null,
            };
            if (value is not { } v)
            {
                continue;
            }
            if (i < ViewBools.Length)
            {
                // "task" has an animator of its own, so sending it to metaAnimator with the others
                // would not move the task button.
                if (ViewBools[i] == "task")
                {
                    taskAnimator?.SetBool("task", v);
                }
                else
                {
                    metaAnimator?.SetBool(ViewBools[i], v);
                }
            }
            else if (i == ViewBools.Length)
            {
                Neighbours.SettingsButton.Current.SetSwitch(v);
            }
            else
            {
                powerupSpots?.SetActive(v);
            }
        }
    }

    public void ShowSideTaskIndicators() => sideTaskIndicatorParent?.SetActive(true);

    public void HideSideTaskIndicators() => sideTaskIndicatorParent?.SetActive(false);

    public void HighlightShopButton() => shopBtnMark?.SetBool("pulse", WorldNeighbours.Popups.Current.AreNewItemsAvailable());

    /// <summary>
    /// Pulses while at least one gallery item is marked new. Null entries are passed over, and a
    /// missing inventory stops the pulse.
    /// </summary>
    public void HighlightGalleryButton() =>
        galleryBtnMark?.SetBool("pulse", Progress?.playerGalleryInventory?.Any(g => g != null && g.isNew) == true);

    public void HighlightCustomizationButton()
    {
    }
}
