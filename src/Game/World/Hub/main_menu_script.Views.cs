namespace Game.World;

public partial class main_menu_script
{
    /// <summary>The HUD's animator bools, in the order of the view rows below ("task" lives on the task animator).</summary>
    public static readonly string[] ViewBools =
    {
        "play", "map", "oxygen", "coin", "shell", "custom", "shop", "task", "zen_btn", "custom_mode", "custom_top", "gallery_button", "story_skip",
    };

    // One cell per bool of ViewBools, then the settings button's "switch" and the powerup spots:
    // 1 set, 0 cleared, - left as it is, c decided by the view.
    //                                               play map oxy coin shell custom shop task zen c_mode c_top gallery skip switch spots
    internal const string DefaultRow =               "1    c   1   1    1     c      1    1    c   0      0     c       0    1      1";
    internal const string HideAllRow =               "0    0   0   0    0     0      0    0    0   0      0     0       0    0      -";
    internal const string HideExceptTaskRow =        "0    0   0   0    0     0      0    1    0   0      0     0       0    0      0";
    internal const string RewardRow =                "0    0   1   1    1     0      0    0    0   0      0     0       0    0      -";
    internal const string PreparationRow =           "0    -   1   1    1     0      0    0    0   0      0     0       -    0      0";
    internal const string CustomizationCoinPopupRow = "0   0   0   1    1     0      0    0    0   0      1     0       -    0      -";
    internal const string CustomizationRow =         "0    0   1   1    1     0      0    0    0   0      0     0       -    0      -";
    internal const string GalleryStorageRow =        "0    -   0   0    0     0      0    0    0   0      0     0       0    0      0";
    internal const string StoryRow =                 "0    0   0   0    0     0      0    0    0   0      0     0       c    0      -";
    internal const string ShopRow =                  "0    0   1   1    1     0      0    0    0   0      0     0       0    0      -";
    internal const string StoryCustomizationRow =    "-    -   -   1    1     -      -    -    -   0      0     0       0    -      -";

    public void ShowDefault()
    {
        SaveSystem.ProgressData? p = Progress;
        ApplyView(DefaultRow, bool? (index) => index switch
        {
            1 => p?.metaTutorialState == SaveSystem.MetaTutorialState.FINISHED ? false : null,
            5 => (MetaGame.Instance?.IsGeneralCustomizationsUnlocked() ?? false) || p?.customTutorialState == SaveSystem.CustomTutorialState.COMPLETED,
            8 => p?.zenTutorialState is SaveSystem.ZenTutorialState.PLAY or SaveSystem.ZenTutorialState.COMPLETED,
            11 => p != null && p.unlockedGalleries > 0 && (p.playerGalleryInventory?.Count ?? 0) > 1 ? true : null,
            _ => null,
        });
        HighlightGalleryButton();
        Neighbours.SettingsButton.Current.SetSwitch(true);
        powerupSpots?.SetActive(true);
    }

    public void HideAll() => ApplyView(HideAllRow);

    public void HideExceptTask() => ApplyView(HideExceptTaskRow);

    public void RewardMode() => ApplyView(RewardRow);

    public void PreparationMode() => ApplyView(PreparationRow);

    public void CustomizationCoinPopupMode() => ApplyView(CustomizationCoinPopupRow);

    public void CustomizationMode() => ApplyView(CustomizationRow);

    public void GalleryStorageMode() => ApplyView(GalleryStorageRow);

    public void ShowShop() => ApplyView(ShopRow);

    public void StoryCustomization() => ApplyView(StoryCustomizationRow);

    /// <summary>The view while a story task plays; the skip button shows once the story is under way and the task is not special.</summary>
    public void StoryMode()
    {
        SaveSystem.ProgressData? p = Progress;
        Tasks? running = MetaGame.Instance?.currentTask;
        bool underWay = p != null && (p.metaChapter > 1 || (p.completedTasks?.Count ?? 0) > 2);
        ApplyView(StoryRow, bool? (index) => index == 12 && underWay && (running == null || !running.isSpecialTask) ? true : null);
    }

    internal static string[] Cells(string row) => row.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    private void ApplyView(string row, Func<int, bool?>? decide = null)
    {
        string[] cells = Cells(row);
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

    public void HighlightGalleryButton() =>
        galleryBtnMark?.SetBool("pulse", Progress?.playerGalleryInventory?.Any(g => g != null && g.isNew) == true);

    public void HighlightCustomizationButton()
    {
    }
}
