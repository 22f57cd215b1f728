using Game.Flow;
using Game.World;

namespace Game.Scenes.Meta.Customization;

/// <summary>
/// Developer option of the scene "meta": "--show custom_panel" opens the decorating panel on the hut's
/// spot with its items' pictures rendered; "--show shop_grid" opens the shop on its grid. Both play as
/// the preset player past the intro, with a few items owned and the general spots unlocked.
/// </summary>
public class CustomizationShowcase : Behaviour
{
    public string show = "";

    private int _frames;

    /// <summary>What "--show" can show here.</summary>
    public static readonly string[] Shows = { "custom_panel", "shop_grid" };

    public static void AddIfAsked(GameObject host)
    {
        if (ProgramOptions.Current.Extra.TryGetValue("show", out string? what) && Shows.Contains(what))
        {
            host.AddComponent<CustomizationShowcase>().show = what;
        }
    }

    protected override void Awake()
    {
        if (SaveSystem.Instance is { } store && store.progressData?.completedTasks?.Contains("Task000_Intro") != true && store.LoadIntroSkip())
        {
            store.SaveMeta(true);
        }
    }

    protected override void Update()
    {
        // the shop's own tiles lie under the deals: the showcase looks at them through the coins tab
        if (show == "shop_grid" && _frames == 40 && Shop.Instance is { isOpen: true } shop)
        {
            shop.JumpToCategory(1);
        }
        if (++_frames != 20 || MetaGame.Instance is not { isMetaProgressLoaded: true } game || SaveSystem.Instance is not { progressData: { } p } store)
        {
            if (_frames == 20)
            {
                _frames--;
            }
            return;
        }
        store.AddItemToInventory("lamp_kelp");
        store.AddItemToInventory("lamp_pearl");
        p.coin = Math.Max(p.coin, 400);
        p.shells = Math.Max(p.shells, 30);
        game.UnlockGeneralCustomizations();
        if (show == "custom_panel")
        {
            CustomizationSpot? spot = game.customizations.OfType<CustomizationSpot>().FirstOrDefault(s => s.GameObject.Name == "custom_house_01");
            if (spot != null)
            {
                main_menu_script.Instance?.SwitchCustomMode(false, false);
                CustomizationUI.Instance?.OpenCustomizationPanel(true, spot, null);
            }
        }
        else
        {
            main_menu_script.Instance?.OpenShop(null);
        }
    }
}
