/*
 * Fills a pre-level popup with its row of powerup slots and the overlay that explains them.
 * Register files one tip factory per entry of SlotOrder plus the unlock tip, and must run before
 * Build, because TipBackground loads those templates at once. Build makes the overlay first, since
 * each slot keeps a reference to its controller, then the slots, and finally shifts the popup's
 * other parts and hands the results to the Preparation. Slots, tips and planned unlock tasks share
 * SlotOrder's index, so these tables have to change together.
 */
using Game.Art;
using Game.Flow;
using Game.Scenes.Flow;
using Platform.Localization;
using Platform.UI;

namespace Game.Scenes.Meta.Powerups;

/// <summary>
/// The pre-level popup's powerup row as the scene file holds it: the hammer and the five timed
/// powerups, each with its ring, its unlock meter and smoke, and the price of charging it now; and
/// the tip that stands in for the popup while it explains a powerup.
/// </summary>
public static class PowerupSlotsBuilder
{
    /// <summary>
    /// A prefix, completed with a slot's id: the bomb's tip is UI/powerup_tip_bomb. Register and
    /// TipBackground must put the key together alike.
    /// </summary>
    public const string TipPath = "UI/powerup_tip_";
    public const string UnlockTipPath = "UI/powerup_unlock_tip";

    private const float SlotSize = 104f;
    /// <summary>
    /// Distance between slot centres; less the 104 of a slot it leaves a gap of 24.
    /// </summary>
    private const float SlotSpacing = 128f;

    private static readonly Color Panel = new(0.04f, 0.16f, 0.26f, 0.96f);
    private static readonly Color Sand = new(1f, 0.87f, 0.55f);
    private static readonly Color Ink = new(0.25f, 0.12f, 0.02f);

    [ContentRegistration]
    public static void Register()
    {
        for (int i = 0; i < PowerupArt.SlotOrder.Length; i++)
        {
            // The id is copied into a local of the loop body so that each factory keeps its own.
            // Capturing i instead would leave the factories sharing one counter, which stands at 6
            // after the loop, past the end of SlotOrder.
            string id = PowerupArt.SlotOrder[i];
            Template.Register(TipPath + id, () => Tip(id));
        }
        Template.Register(UnlockTipPath, UnlockTip);
    }

    /// <summary>Adds the row to a pre-level popup at the given height, and its tip over the popup's parent.</summary>
    public static void Build(Preparation p, Transform panel, Transform parent, float y)
    {
        PowerupTipController tips = TipBackground(parent, p);
        RectTransform row = UIFactory.CreateObject("PowerupSlots", panel, new Vector2(SlotSpacing * PowerupArt.SlotOrder.Length, SlotSize + 40f));
        row.AnchoredPosition = new Vector2(0f, y);
        var slots = new List<PowerupSlot?>();
        for (int i = 0; i < PowerupArt.SlotOrder.Length; i++)
        {
            // Only index 0 is built as the hammer, whatever id stands there, so the hammer has to
            // stay first in SlotOrder.
            PowerupSlot slot = Slot(row.Transform, PowerupArt.SlotOrder[i], i == 0);
            // Centres the row: with six slots the middle is 2.5, so the first lands at -320 and
            // the last at 320. Dividing by 2f matters, as whole-number division would give 2 and
            // push the row 64 to the right.
            slot.RectTransform().AnchoredPosition = new Vector2((i - ((PowerupArt.SlotOrder.Length - 1) / 2f)) * SlotSpacing, 0f);
            slot.parentPreparation = p;
            slot.puTipContr = tips;
            slots.Add(slot);
        }
        p.powerupSlots = slots.ToArray();
        // the row takes the room between the level's band and the play buttons: the band moves up, the buttons down
        Move(new[] { p.storyNormalTop, p.storyHardTop, p.storyReplayNormalTop, p.storyReplayHardTop, p.zenTop, p.vurezaTop }, 30f);
        // Together the two moves open 92 units. They add to the present positions, so Build
        // belongs after these objects are placed and assigned, and once per popup: a second run
        // would shift them again.
        Move(new[] { p.playStoryButton, p.playZenButton, p.playVurezaButton, p.skipLevelButton }, -62f);
        p.plannedUnlockTasks = PowerupArt.PlannedUnlockTasks;
        p.puTipBg = tips.GameObject;
    }

    /// <summary>
    /// Shifts by dy, upwards when positive. Null entries and objects without a RectTransform are
    /// skipped, so a popup may lack some of these parts; an object listed twice moves twice.
    /// </summary>
    private static void Move(GameObject?[] objects, float dy)
    {
        foreach (GameObject? o in objects)
        {
            if (o?.GetComponent<RectTransform>() is { } rt)
            {
                rt.AnchoredPosition += new Vector2(0f, dy);
            }
        }
    }

    private static RectTransform RectTransform(this Component c) => c.GetComponent<RectTransform>()!;

    /// <summary>
    /// Makes one slot from back to front: later siblings are drawn over earlier ones, so the
    /// creation order below is the layering. The hammer goes through the same build, but its charge
    /// ring is hidden and it gets no charge button, which leaves shellText and chargeButton unset
    /// here.
    /// </summary>
    private static PowerupSlot Slot(Transform parent, string id, bool hammer)
    {
        RectTransform root = UIFactory.CreateObject("Slot_" + id, parent, new Vector2(SlotSize, SlotSize));
        PowerupSlot slot = root.GameObject.AddComponent<PowerupSlot>();
        slot.isCharging = !hammer;
        slot.powerupId = hammer ? "" : id;
        Animator a = root.GameObject.AddComponent<Animator>();
        a.Controller = FlowContent.Flags("powerup_slot", new[] { "unlocked", "charged" }, new[] { "reset", "just_charged" });
        slot.animator = a;

        // the hammer stands on its disc; the timed powerups on their recharge ring
        Image disc = UIFactory.CreateImage("Disc", root.Transform, new Color(0.95f, 0.78f, 0.4f, 0.9f), GameArt.Icon("slot_disc", SlotSize), new Vector2(SlotSize, SlotSize));
        disc.RaycastTarget = false;
        slot.discBg = disc;
        Image back = UIFactory.CreateImage("RingBack", root.Transform, new Color(0.02f, 0.08f, 0.14f, 0.85f), GameArt.Icon("slot_ring", SlotSize - 8f), new Vector2(SlotSize - 8f, SlotSize - 8f));
        back.RaycastTarget = false;
        Image ring = UIFactory.CreateImage("ChargeFill", root.Transform, PowerupArt.Colour(id), GameArt.Icon("slot_ring", SlotSize - 8f), new Vector2(SlotSize - 8f, SlotSize - 8f));
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0f;
        ring.RaycastTarget = false;
        ring.GameObject.SetActive(!hammer);
        slot.chargeFill = ring;
        // At 80 wide over rings of 96 it leaves a band of 8 for the charge, while the disc of 104
        // reaches 4 beyond the rings.
        Image inner = UIFactory.CreateImage("Inner", root.Transform, new Color(0.1f, 0.28f, 0.42f, 1f), GameArt.Icon("slot_disc", SlotSize - 24f), new Vector2(SlotSize - 24f, SlotSize - 24f));
        inner.RaycastTarget = false;
        // lit while charged (the hammer: once its tutorial is done)
        Image glow = GameArt.Show(UIFactory.CreateImage("Glow", root.Transform, new Color(1f, 0.95f, 0.6f, 0.8f), null, new Vector2(SlotSize + 30f, SlotSize + 30f)), "glow");
        glow.RaycastTarget = false;
        Shows(root.GameObject, a, glow.GameObject, "charged");

        Image icon = UIFactory.CreateImage("Icon", root.Transform, Color.White, PowerupArt.Icon(id), new Vector2(SlotSize - 30f, SlotSize - 30f));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        slot.iconImage = icon;
        // Entries 0 and 1 are the same picture and entry 2 is the lock. The slot receives them by
        // position only, so keep the order.
        slot.iconSprites = new UISprite?[] { PowerupArt.Icon(id), PowerupArt.Icon(id), GameArt.Icon("lock", 64f) };

        // smoke hides a slot the story has not reached yet
        Image smoke = UIFactory.CreateImage("Smoke", root.Transform, new Color(0.55f, 0.62f, 0.7f, 0.55f), GameArt.Icon("slot_disc", SlotSize - 12f), new Vector2(SlotSize - 12f, SlotSize - 12f));
        smoke.RaycastTarget = false;
        Animator smokeAnimator = smoke.GameObject.AddComponent<Animator>();
        smokeAnimator.Controller = FlowContent.Flags("powerup_smoke", new[] { "on" }, Array.Empty<string>());
        slot.smokeAnimator = smokeAnimator;
        FlagShows smokeShows = smoke.GameObject.AddComponent<FlagShows>();
        smokeShows.animator = smokeAnimator;
        smokeShows.bools = new[] { "on" };
        smokeShows.group = smoke.GameObject.AddComponent<CanvasGroup>();
        smokeShows.target = smoke.GameObject;

        // the unlock meter under the slot
        Image meterBack = GameArt.Frame(UIFactory.CreatePanel("UnlockMeter", root.Transform, new Color(0f, 0f, 0f, 0.5f), new Vector2(SlotSize - 10f, 16f), 8), "gauge_back");
        // Half a slot is 52, so this is y -64, and at 16 high the meter spans -72 to -56: 4 clear
        // of the slot and just within the row's height of 144.
        meterBack.RectTransform.AnchoredPosition = new Vector2(0f, -(SlotSize / 2f) - 12f);
        meterBack.RaycastTarget = false;
        Image meter = UIFactory.CreateImage("Fill", meterBack.Transform, new Color(0.5f, 0.95f, 0.9f), GameArt.Icon("gauge_fill", SlotSize - 14f));
        meter.RectTransform.Stretch();
        // After the stretch the size counts relative to the parent, so -4 leaves a border of 2 on
        // each side of the fill.
        meter.RectTransform.SizeDelta = new Vector2(-4f, -4f);
        meter.Type = ImageType.Filled;
        meter.FillMethod = FillMethod.Horizontal;
        meter.RaycastTarget = false;
        slot.unlockChargeImage = meter;
        slot.unlockMeter = meterBack.GameObject;

        Button press = root.GameObject.AddComponent<Button>();
        press.TargetGraphic = inner;
        press.OnClick.AddListener(slot.OpenTip);

        if (!hammer)
        {
            // charge now: the shell price on a small green chip under the ring
            Button charge = UIFactory.CreateButton("ChargeButton", root.Transform, "", new Vector2(100f, 48f), Color.White, Ink);
            // Centred at -66 and 48 high, the chip spans -90 to -42. That covers the unlock
            // meter's place, and being created later the chip is drawn on top when both are
            // visible.
            charge.RectTransform.AnchoredPosition = new Vector2(0f, -(SlotSize / 2f) - 14f);
            ArtButton.Dress(charge, "green");
            HubArt.Icon(charge.Transform, "ShellIcon", "shell", 34f, new Vector2(-24f, 0f));
            Text price = UIFactory.CreateText("Price", charge.Transform, "1", 30f, Color.White, TextAnchor.MiddleCenter, new Vector2(50f, 44f));
            price.RectTransform.AnchoredPosition = new Vector2(20f, 0f);
            price.FontStyle = FontStyle.Bold;
            price.RaycastTarget = false;
            charge.OnClick.AddListener(slot.OnChargeButton);
            slot.shellText = price;
            slot.chargeButton = charge.GameObject;
            charge.GameObject.SetActive(false);
        }
        return slot;
    }

    private static void Shows(GameObject host, Animator a, GameObject target, string flag)
    {
        FlagShows shows = host.AddComponent<FlagShows>();
        shows.animator = a;
        shows.bools = new[] { flag };
        shows.target = target;
        shows.group = target.AddComponent<CanvasGroup>();
    }

    /// <summary>
    /// Makes the overlay across the popup's parent and returns its controller. The layers from back
    /// to front are the tap catcher, the display area and the close button, so the catcher doesn't
    /// cover the button.
    /// </summary>
    private static PowerupTipController TipBackground(Transform parent, Preparation p)
    {
        RectTransform root = UIFactory.CreateObject("PowerupTipBackground", parent);
        root.Stretch();
        PowerupTipController tips = root.GameObject.AddComponent<PowerupTipController>();
        tips.prep = p;
        tips.animator = root.GameObject.AddComponent<Animator>();
        tips.animator.Controller = FlowContent.Flags("powerup_tip", new[] { "open" }, Array.Empty<string>());
        // a tap beside the tip closes it, as its close button does
        Image catcher = UIFactory.CreateImage("Exiter", root.Transform, new Color(0f, 0f, 0f, 0.01f));
        catcher.RectTransform.Stretch();
        Button exit = catcher.GameObject.AddComponent<Button>();
        exit.TargetGraphic = catcher;
        exit.OnClick.AddListener(tips.OnCloseButton);
        RectTransform display = UIFactory.CreateObject("TipDisplay", root.Transform, new Vector2(760f, 380f));
        tips.puTipDisplay = display.GameObject;
        // Placed 30 inside the display's upper right corner at (380, 190), but parented to the
        // overlay, so emptying the display doesn't remove it.
        Game.Scenes.Title.SettingsMenuBuilder.Close(root.Transform, new Vector2(350f, 160f)).OnClick.AddListener(tips.OnCloseButton);
        // The tips come in SlotOrder, so index 1 is the jellyfish both here and among the slots.
        tips.puTips = PowerupArt.SlotOrder.Select(id => Resources.Load<Template>(TipPath + id)).ToArray();
        tips.unlockTip = Resources.Load<Template>(UnlockTipPath);
        root.GameObject.SetActive(false);
        return tips;
    }

    /// <summary>
    /// Lays one powerup's tip out in two columns: the picture centred at -230, the words in a box
    /// from -100 to 320. The halo is 240 wide and ends at -110, so it stays clear of the words.
    /// </summary>
    private static GameObject Tip(string id)
    {
        Image panel = GameArt.Frame(UIFactory.CreatePanel("powerup_tip_" + id, null, Panel, new Vector2(760f, 380f), 40), "panel_popup");
        panel.GameObject.AddComponent<Animator>().Controller = FlowContent.Flags("powerup_tip_panel", Array.Empty<string>(), new[] { "tip_bg" });
        Image halo = GameArt.Show(UIFactory.CreateImage("Halo", panel.Transform, new Color(1f, 0.95f, 0.7f, 0.7f), null, new Vector2(240f, 240f)), "glow");
        halo.RectTransform.AnchoredPosition = new Vector2(-230f, 0f);
        halo.RaycastTarget = false;
        Image icon = UIFactory.CreateImage("Icon", panel.Transform, Color.White, PowerupArt.Icon(id), new Vector2(170f, 170f));
        icon.RectTransform.AnchoredPosition = new Vector2(-230f, 0f);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        // The localisation keys are put together from the stem: bomb gives POWERUP_BOMB_NAME and
        // POWERUP_BOMB_TIP. An id that is neither the hammer nor in Timed throws here, because
        // First finds no match.
        string stem = PowerupArt.TermStem(id);
        Text name = UIFactory.CreateText("Name", panel.Transform, "", 56f, Sand, TextAnchor.MiddleLeft, new Vector2(420f, 80f));
        name.RectTransform.AnchoredPosition = new Vector2(110f, 110f);
        name.FontStyle = FontStyle.Bold;
        name.GameObject.AddComponent<Localize>().SetTerm("POWERUP_" + stem + "_NAME");
        Text text = UIFactory.CreateText("Text", panel.Transform, "", 36f, Color.White, TextAnchor.UpperLeft, new Vector2(420f, 200f));
        text.RectTransform.AnchoredPosition = new Vector2(110f, -40f);
        text.GameObject.AddComponent<Localize>().SetTerm("POWERUP_" + stem + "_TIP");
        return panel.GameObject;
    }

    private static GameObject UnlockTip()
    {
        Image panel = GameArt.Frame(UIFactory.CreatePanel("powerup_unlock_tip", null, Panel, new Vector2(760f, 380f), 40), "panel_popup");
        panel.GameObject.AddComponent<Animator>().Controller = FlowContent.Flags("powerup_tip_panel", Array.Empty<string>(), new[] { "tip_bg" });
        // the progress bar is the tip's first child: the tip controller finds it there
        Image bar = UIFactory.CreateImage("ProgressBar", panel.Transform, new Color(0.5f, 0.95f, 0.9f), GameArt.Icon("gauge_fill", 560f), new Vector2(560f, 40f));
        bar.RectTransform.AnchoredPosition = new Vector2(0f, -90f);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        bar.RaycastTarget = false;
        // the track's outline goes over the bar, so the bar can stay the first child
        Image track = UIFactory.CreateImage("Track", panel.Transform, new Color(0.75f, 0.9f, 1f, 0.9f), UISprites.RoundedFrame(18, 3), new Vector2(568f, 48f));
        // The track shares the bar's centre and is 4 larger on each side, so it spans -114 to -66
        // in height, just under the text's box, which ends at -63. Move bar and track together.
        track.RectTransform.AnchoredPosition = new Vector2(0f, -90f);
        track.Type = ImageType.Sliced;
        track.RaycastTarget = false;
        Image lockIcon = UIFactory.CreateImage("Lock", panel.Transform, Color.White, GameArt.Icon("lock", 90f), new Vector2(90f, 90f));
        lockIcon.RectTransform.AnchoredPosition = new Vector2(0f, 120f);
        lockIcon.RaycastTarget = false;
        lockIcon.PreserveAspect = true;
        Text title = UIFactory.CreateText("Title", panel.Transform, "", 48f, Sand, TextAnchor.MiddleCenter, new Vector2(700f, 70f));
        title.RectTransform.AnchoredPosition = new Vector2(0f, 50f);
        title.FontStyle = FontStyle.Bold;
        title.GameObject.AddComponent<Localize>().SetTerm("UI_POWERUP_UNLOCK_TITLE");
        Text text = UIFactory.CreateText("Text", panel.Transform, "", 32f, Color.White, TextAnchor.MiddleCenter, new Vector2(640f, 90f));
        text.RectTransform.AnchoredPosition = new Vector2(0f, -18f);
        text.GameObject.AddComponent<Localize>().SetTerm("UI_POWERUP_UNLOCK_TIP");
        return panel.GameObject;
    }
}
