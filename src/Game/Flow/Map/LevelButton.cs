using System.Globalization;
using Game.World;
using Platform.UI;

namespace Game.Flow;

/// <summary>
/// One level's tile on the map: its number, its star once won, and a press that pays the oxygen
/// and sends the bubble to the tile, whose landing starts that level.
/// </summary>
public class LevelButton : Behaviour
{
    public GameObject?[] stars = Array.Empty<GameObject?>();
    public GameObject? center;
    public GameObject? button;
    public UISprite?[] centerSprites = Array.Empty<UISprite?>();
    public GameObject? chapterCenter;
    public int levelIndex;
    public int chapterLevelIndex;
    public int chapter;
    public Text? num;

    /// <summary>The grid row the map put the tile in.</summary>
    public int row;

    /// <summary>The tile is the saved position's.</summary>
    public bool isNext;

    protected override void Start()
    {
        if (num != null)
        {
            num.Value = (levelIndex + 1).ToString(CultureInfo.InvariantCulture);
        }
    }

    public void OnPressed()
    {
        main_menu_script? hub = main_menu_script.Instance;
        SaveSystem? store = SaveSystem.Instance;
        if (store?.progressData is not { } p)
        {
            return;
        }
        // a second press while the bubble of the first one flies is no press at all, not a shortage
        if (hub is { bPlayInProgress: true })
        {
            return;
        }
        if (p.oxygen >= MapScript.LevelPrice)
        {
            if (SceneController.Instance is { } sc)
            {
                sc.zen_mode = false;
                sc.bl_trench_mode = false;
                sc.main_mode = true;
            }
            // a flat price: the booster's cheaper level is the pre-level popup's offer
            store.AddOxygenToSave(-MapScript.LevelPrice);
            store.SaveMeta(false);
            GetComponent<Animator>()?.SetTrigger("onPress");
            MapScript.Instance?.SelectLevel(chapter, chapterLevelIndex, levelIndex);
            if (hub != null)
            {
                hub.bPlayInProgress = true;
                hub.OxygenFlyToPlay(center ?? GameObject);
            }
            else
            {
                SceneController.Instance?.SwitchGame();
            }
            return;
        }
        WorldCloud.LogEvent("outofoxygen", ("chapter", p.puzzleChapter), ("level", p.level + 1));
        if (Neighbours.Cloud.IsPresent && !p.firstOxygenDepleteHappened)
        {
            p.firstOxygenDepleteHappened = true;
            WorldCloud.LogEvent("outofoxygen_first", ("chapter", p.puzzleChapter), ("level", p.level + 1));
            store.SaveMeta(false);
        }
        hub?.ShowOxygenPopup(false);
    }

    public void SetStars(int count)
    {
        for (int i = 0; i < stars.Length; i++)
        {
            stars[i]?.SetActive(i < count);
        }
    }

    /// <summary>A won level shows its star; the saved position is next; any other tile is locked and takes no press.</summary>
    public void SetState(int starCount, bool next)
    {
        SetStars(starCount);
        isNext = next;
        Animator? a = GetComponent<Animator>();
        bool locked = !next && starCount == 0;
        if (next)
        {
            a?.SetBool("isNext", true);
        }
        else if (locked)
        {
            a?.SetBool("isLocked", true);
            if (button?.GetComponent<Button>() is { } b)
            {
                b.Interactable = false;
            }
        }
        if (center?.GetComponent<Image>() is { } image && centerSprites.Length >= 3)
        {
            image.Sprite = centerSprites[next ? 1 : locked ? 2 : 0];
        }
    }
}
