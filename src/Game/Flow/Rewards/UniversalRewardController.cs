using Game.World;
using Platform.Localization;
using Platform.UI;

namespace Game.Flow;

/// <summary>
/// The full-screen reward: a chest flies from where the reward was earned to the middle, opens on
/// a tap and shows its items one by one, may offer one extra box for a rewarded ad, and closes on
/// a tap. The reward is granted and saved the moment the screen opens; the show only shows it.
/// </summary>
public partial class UniversalRewardController : Singleton<UniversalRewardController>, IRewardScreen
{
    public enum RewardTypes
    {
        BAR = 0,
        CHAPTER_CHEST = 1,
        GALLERY_FIRST = 2,
        POWERUP = 3,
    }

    public enum RewardStates
    {
        INIT = 0,
        FLY = 1,
        OPEN_WAIT = 2,
        OPEN = 3,
        EXTRA_WAIT = 4,
        OPEN_EXTRA = 5,
        EXIT_WAIT = 6,
        EXIT = 7,
    }

    /// <summary>Item kinds, the index of each item template.</summary>
    public const int COIN = 0, SHELL = 1, OXYGEN = 2, PICTURE = 3, AD_BOX = 4, WOOD = 5, STONE = 6, CRYSTAL = 7;

    public const float ItemSpacing = 512f;
    public const float FlySpeed = 700f;
    public const float OpenScale = 7f;

    public RewardStates rewardState = RewardStates.INIT;
    public RewardTypes rewardType = RewardTypes.BAR;
    public Template?[] refRewards = Array.Empty<Template?>();
    public Template?[] itemTemplates = Array.Empty<Template?>();
    public RectTransform? rewardParent;
    public RectTransform? itemsParent;
    public GameObject? rewardChest;
    public Text? tapText;
    public Animator? buttonsAnimator;
    public float flyStartDistance;
    public float flyCurrentDistance;
    public float timer;
    public bool bShowItemsDelayed;
    public List<RewardItem> items = new();
    public int itemDisplayIndex;
    public SaveSystem.GalleryItemDescriptor? itemDesc;
    public int[] adCoinRewards = Array.Empty<int>();
    public int[] adShellRewards = Array.Empty<int>();
    public int[] adResourceRewards = Array.Empty<int>();
    public string adRewardType = "";
    public int adRewardCount;
    public RewardItem? adBox;
    public bool isAdBoxOpened;
    public bool isOpen;

    /// <summary>The screen's title (the chapter chest names itself); hidden for the other kinds.</summary>
    public Text? titleText;

    /// <summary>The opened chest left standing over the items once the closed one has gone.</summary>
    public GameObject? openedChest;

    /// <summary>The title term of each kind of screen; an empty term shows no title.</summary>
    public static string TitleTerm(RewardTypes type) => type == RewardTypes.CHAPTER_CHEST ? "UI_CHAPTER_CHEST" : "";

    /// <summary>A tap on the screen this frame; tests give their own.</summary>
    public Func<bool> tapped = () => Input.GetMouseButtonDown(0) || (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began);

    private IDisposable? _member;

    private static SaveSystem? Store => SaveSystem.Instance;

    private static bool InPuzzle => Neighbours.WorldSwitch.Current.IsPuzzleActive;

    protected override void Awake()
    {
        base.Awake();
        if (ReferenceEquals(instance, this))
        {
            _member = WorldNeighbours.RewardScreen.Join(this);
        }
    }

    protected override void OnManagerDestroyed()
    {
        _member?.Dispose();
        _member = null;
    }

    void IRewardScreen.OpenRewardScreen(int rewardType, SaveSystem.Reward reward, int screenX, int screenY, int chestIndex) =>
        OpenRewardScreen((RewardTypes)rewardType, reward, screenX, screenY, chestIndex);

    public void OpenRewardScreen(RewardTypes type, SaveSystem.Reward data, float x, float y, int rewardIndex)
    {
        Debug.Log("Open Reward Screen: " + type + ", Reward Index: " + rewardIndex);
        WorldCloud.SetScreen("reward");
        MetaGame? game = MetaGame.Instance;
        main_menu_script? hub = main_menu_script.Instance;
        if (!InPuzzle)
        {
            hub?.HideSideTaskIndicators();
            if (game?.customization_mode == true)
            {
                WorldNeighbours.Customization.Current.CloseCustomizationPanel(false);
            }
            if (game?.metaCam?.GetComponent<IStoryTouchCamera>() is { } cam)
            {
                cam.bDisableScroll = true;
            }
            hub?.powerupSpots?.SetActive(false);
            hub?.HideAll();
        }
        if (game != null)
        {
            game.customization_mode = false;
        }
        if (PopupFade.Instance is { } fade && Transform.Parent != null)
        {
            fade.FadeIn(Transform.Parent, Transform.GetSiblingIndex(), 2f);
        }
        rewardType = type;
        rewardIndex = Math.Clamp(rewardIndex, 0, 3);
        if (rewardIndex < refRewards.Length && refRewards[rewardIndex] is { } chest && rewardParent != null)
        {
            rewardChest = Instantiate(chest, rewardParent.Transform);
            if (rewardChest.GetComponent<RectTransform>() is { } rt)
            {
                if (RectTransformUtility.ScreenPointToLocalPointInRectangle(rewardParent, new Vector2(x, y), out Vector2 local))
                {
                    rt.AnchoredPosition = local;
                }
                rt.Transform.LocalScale = Vector3.One;
            }
            rewardChest.Transform.LocalRotation = type == RewardTypes.BAR ? Quat.Euler(-15f, -5f, 0f) : Quaternion.Identity;
        }
        ShowTitle(TitleTerm(type));
        openedChest?.SetActive(false);
        rewardState = RewardStates.FLY;
        flyStartDistance = ChestPosition().Length();
        SpawnRewards(rewardIndex, data);
        isOpen = true;
    }

    private Vector2 ChestPosition() => rewardChest?.GetComponent<RectTransform>()?.AnchoredPosition ?? Vector2.Zero;

    /// <summary>Grants the reward at once, saves, and lines up the items that show it.</summary>
    public void SpawnRewards(int rewardIndex, SaveSystem.Reward reward)
    {
        items = new List<RewardItem>();
        itemDesc = null;
        adBox = null;
        SaveSystem? store = Store;
        SaveSystem.ProgressData? p = store?.progressData;
        if (rewardType == RewardTypes.POWERUP)
        {
            int kind = PowerupKind(reward.powerupId);
            if (kind >= 0)
            {
                InstItem(kind, 0);
            }
        }
        else if (store != null && p != null)
        {
            store.AddCoinsToSave(reward.coin);
            store.AddShellsToSave(reward.shell);
            int oxygenAsCoins = 0;
            if (p.oxygen <= 80)
            {
                store.AddOxygenToSave(reward.oxygen);
            }
            else if (reward.oxygen > 0)
            {
                // A nearly full tank takes the oxygen as coins instead.
                oxygenAsCoins = reward.oxygen;
                store.AddCoinsToSave(oxygenAsCoins);
            }
            SaveSystem.GalleryItemDescriptor? granted = reward.itemRarity < 0 ? reward.uniqueItem : store.GetRandomGalleryItemByRarity(reward.itemRarity);
            if (granted?.itemID is { } id)
            {
                store.AddGalleryItemToInventory(id, SaveSystem.GalleryType.NONE, SaveSystem.GalleryItemState.PLAN);
                itemDesc = granted;
            }
            else if (reward.itemRarity >= 0 || reward.uniqueItem != null)
            {
                // No row to grant: the rest of the reward still comes, the item is left out of the row.
                Debug.LogWarning("Reward's gallery item is missing (rarity " + reward.itemRarity + "): shown without it");
            }
            if (reward.coin > 0 || oxygenAsCoins > 0)
            {
                InstItem(COIN, reward.coin + oxygenAsCoins);
            }
            if (reward.shell > 0)
            {
                InstItem(SHELL, reward.shell);
            }
            if (oxygenAsCoins == 0 && reward.oxygen > 0)
            {
                InstItem(OXYGEN, reward.oxygen);
            }
            if (p.unlockedGalleries > 0 && (p.playerGalleryInventory?.Count ?? 0) > 0)
            {
                ResourceBonus(store, reward);
            }
            if (itemDesc != null)
            {
                // The item renderer draws the gallery template. A template it lacks gives no picture:
                // then the item's name stands in its place, never a picture that could be anything.
                RewardItem? picture = InstItem(PICTURE, 0);
                UISprite? sprite = picture?.item != null && CustomizationRenderer.Instance is { } renderer
                    ? renderer.LoadReward(itemDesc.prefabName ?? itemDesc.itemID ?? "", itemDesc.type ?? "", true)
                    : null;
                if (picture?.item is { } image && sprite != null)
                {
                    CustomizationRenderer.Instance!.SetPicture(image, sprite);
                    image.SetNativeSize();
                }
                if (picture != null)
                {
                    NameItem(picture, ItemName(itemDesc), pictured: sprite != null);
                }
            }
            if (store.IsAdAvailable())
            {
                DrawAdBox(rewardIndex, p);
                adBox = InstItem(AD_BOX, 0);
            }
        }
        LayoutItems();
        if (rewardType == RewardTypes.CHAPTER_CHEST && RewardController.Instance is { } bar)
        {
            bar.bRewarded = true;
            bar.currentTaskCount = 0;
        }
        store?.SaveMeta(false);
    }

    private void ResourceBonus(SaveSystem store, SaveSystem.Reward reward)
    {
        if (rewardType == RewardTypes.GALLERY_FIRST)
        {
            InstItem(STONE, reward.stone);
            store.AddResourceToSave("stone", reward.stone);
            return;
        }
        if (WorldRandom.RangeInclusive(0, 1) != 0 || adResourceRewards.Length == 0)
        {
            return;
        }
        int k = WorldRandom.RangeInclusive(0, 2);
        int amount = adResourceRewards[WorldRandom.RangeInclusive(0, adResourceRewards.Length - 1)];
        InstItem(WOOD + k, amount);
        store.AddResourceToSave(ResourceNames[k], amount);
    }

    private static readonly string[] ResourceNames = { "wood", "stone", "crystal" };

    private static readonly string[] AdKinds = { "coin", "shell", "wood", "stone", "crystal" };

    /// <summary>What the ad box holds, drawn when the screen opens.</summary>
    private void DrawAdBox(int rewardIndex, SaveSystem.ProgressData p)
    {
        int k;
        if (rewardIndex == 0)
        {
            k = 1;
        }
        else if (p.unlockedGalleries > 0 && (p.playerGalleryInventory?.Count ?? 0) >= 2)
        {
            k = WorldRandom.RangeInclusive(0, 1) == 0 ? WorldRandom.RangeInclusive(2, 4) : WorldRandom.RangeInclusive(0, 4);
        }
        else
        {
            k = WorldRandom.RangeInclusive(0, 1);
        }
        int[] pool = k switch
        {
            0 => adCoinRewards,
            1 => adShellRewards,
            _ => adResourceRewards,
        };
        adRewardType = AdKinds[k];
        adRewardCount = DrawAmount(pool, allEntries: rewardIndex >= 3);
    }

    /// <summary>
    /// An amount from an ad array: bar rewards keep the last, largest entry for the chest; an array of
    /// one entry still gives that entry, and an empty one gives nothing.
    /// </summary>
    public static int DrawAmount(int[] pool, bool allEntries)
    {
        if (pool.Length == 0)
        {
            return 0;
        }
        int count = allEntries || pool.Length == 1 ? pool.Length : pool.Length - 1;
        return pool[WorldRandom.RangeInclusive(0, count - 1)];
    }

    public static int PowerupKind(string? powerupId) => powerupId switch
    {
        "hammer" => 8,
        "jellyfish" => 9,
        "lightning" => 10,
        "rainbow" => 11,
        "bomb" => 12,
        "colorclear" => 13,
        _ => -1,
    };

    /// <summary>An item of a kind under the items' parent; its text shows the value when there is one.</summary>
    public RewardItem? InstItem(int kind, int value)
    {
        if (kind < 0 || kind >= itemTemplates.Length || itemTemplates[kind] is not { } template || itemsParent == null)
        {
            return null;
        }
        GameObject go = Instantiate(template, itemsParent.Transform);
        RewardItem item = go.GetComponent<RewardItem>() ?? go.AddComponent<RewardItem>();
        item.kind = kind;
        item.value = value;
        if (go.GetComponentInChildren<Text>(true) is { } text)
        {
            if (value > 0)
            {
                text.Value = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            else if (kind < 8)
            {
                text.GameObject.SetActive(false);
            }
        }
        items.Add(item);
        return item;
    }

    /// <summary>The name a player reads for a gallery item: its shown name, else its id.</summary>
    public static string ItemName(SaveSystem.GalleryItemDescriptor item)
    {
        string name = item.displayedName is { Length: > 0 } shown ? shown : item.itemID ?? "";
        // a shown name may be a term of the tables
        return Platform.Localization.LocalizationManager.TryGetTranslation(name, out string said) && said.Length > 0 ? said : name;
    }

    /// <summary>
    /// Captions an item with a name: under its picture like an amount, or, with no picture to show,
    /// on a name plate in the picture's place.
    /// </summary>
    private static void NameItem(RewardItem item, string name, bool pictured)
    {
        if (item.GetComponentInChildren<Text>(true) is not { } caption || name.Length == 0)
        {
            return;
        }
        caption.GameObject.SetActive(true);
        caption.Value = name;
        caption.FontSize = 44f;
        caption.ResizeTextForBestFit = true;
        caption.ResizeTextMinSize = 24f;
        caption.ResizeTextMaxSize = 44f;
        caption.RectTransform.SizeDelta = new Vector2(ItemSpacing - 40f, 80f);
        if (!pictured && item.item != null)
        {
            item.item.Sprite = Game.Art.GameArt.Icon("nametag", ItemSpacing - 60f);
            item.item.Color = new Color(0.95f, 0.72f, 0.3f);
            item.item.RectTransform.SizeDelta = new Vector2(ItemSpacing - 60f, (ItemSpacing - 60f) * 64f / 260f);
            caption.RectTransform.AnchoredPosition = item.item.RectTransform.AnchoredPosition;
            caption.Color = Color.White;
            // over the plate, not under it
            caption.Transform.SetAsLastSibling();
        }
    }

    private void ShowTitle(string term)
    {
        if (titleText == null)
        {
            return;
        }
        titleText.GameObject.SetActive(term.Length > 0);
        if (term.Length > 0)
        {
            titleText.GetComponent<Localize>()?.SetTerm(term);
        }
    }

    /// <summary>The anchored x of item i of n: a centred row 512 apart.</summary>
    public static float ItemX(int n, int i) => -n * 0.5f * ItemSpacing + ItemSpacing * 0.5f + i * ItemSpacing;

    private void LayoutItems()
    {
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].GetComponent<RectTransform>() is { } rt)
            {
                rt.AnchoredPosition = new Vector2(ItemX(items.Count, i), 0f);
            }
        }
    }

    private void ShowTap(string term)
    {
        if (tapText == null)
        {
            return;
        }
        tapText.GameObject.SetActive(true);
        tapText.GetComponent<Localize>()?.SetTerm(term);
    }

    private void HideTap() => tapText?.GameObject.SetActive(false);

    private bool AdAvailable => Store?.IsAdAvailable() == true;
}
