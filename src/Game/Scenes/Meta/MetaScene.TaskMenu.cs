/*
 * Builds the task menu, its chapter bar and card, the shared dimming backdrop and the reward
 * screen in code, and stores the made objects in the fields of the hub and the two reward
 * controllers. BuildTaskMenu is the way in: it needs hub.taskMenu to be set, fills that object,
 * then calls the other builders in turn and lets the chapter bar work out its tasks last. After
 * that the animators take over: the "open" parameter starts an opening clip, whose events set the
 * chapter and ask for the task buttons. TaskMenuEvents carries the second of these to the current
 * hub. Most places are worked out from PanelRightOffset, so moving that one value shifts the
 * column, counter, bar and card together.
 */
using Game.Flow;
using Game.Scenes.Meta;
using Game.Scenes.Puzzle;
using Game.World;
using Platform.Localization;
using Platform.UI;

namespace Game.Scenes;

public static partial class MetaScene
{
    /// <summary>
    /// The task column and the chapter card both take this colour, so they read as one set.
    /// </summary>
    private static readonly Color MenuPanel = new(0.04f, 0.16f, 0.26f, 0.9f);

    /// <summary>The column of task buttons sits right of the middle; stars fly in from the counter above it.</summary>
    public static readonly Vector2 PanelRightOffset = new(685f, 0f);

    /// <summary>What the ad box can hold: coins, shells and gallery resources (the last entry is kept for the chests).</summary>
    public static readonly int[] AdCoinRewards = { 50, 100, 150, 250 };
    public static readonly int[] AdShellRewards = { 1, 2, 3, 5 };
    /// <summary>
    /// In all three tables readonly protects the array reference but not the entries: code that
    /// writes to an element changes it for later readers too.
    /// </summary>
    public static readonly int[] AdResourceRewards = { 5, 10, 15, 25 };

    /// <summary>The task menu inside the hub, the chapter bar on top of it, and the reward screen over everything.</summary>
    public static void BuildTaskMenu(main_menu_script hub)
    {
        // Without a menu object nothing is built, the backdrop and the reward screen included, so
        // hub.taskMenu has to be assigned before this call.
        if (hub.taskMenu == null)
        {
            return;
        }
        Transform menu = hub.taskMenu.Transform;
        // The panel clips fade this group through the empty path, which means the Animator's own
        // object, so both components belong on the menu itself.
        menu.GameObject.AddComponent<CanvasGroup>();
        menu.GameObject.AddComponent<Animator>().Controller = TaskPanelController();
        // Answers the opening clip's "CreateTaskButtons" event, and so sits on the same object as
        // the Animator.
        menu.GameObject.AddComponent<TaskMenuEvents>();
        menu.GameObject.AddComponent<Game.World.AnimationEvents>();

        // Made before the panel and the close button, so it lies behind them: only taps that miss
        // those reach it and close the menu.
        RectTransform exiter = UIFactory.CreateObject("TaskMenuExiter", menu, null);
        exiter.Stretch();
        Image shade = exiter.GameObject.AddComponent<Image>();
        // Almost invisible, yet the Image is needed to give the full-screen button a surface that
        // can be tapped.
        shade.Color = new Color(0f, 0f, 0f, 0.01f);
        exiter.GameObject.AddComponent<Button>().OnClick.AddListener(hub.OnCloseTaskMenuButton);
        hub.taskMenuExiter = exiter.GameObject;

        // tall enough that the fifth slot's button, 600 below the first, still sits inside it
        Image panel = Game.Art.GameArt.Frame(UIFactory.CreatePanel("TaskMenuPanel", menu, MenuPanel, new Vector2(640f, 950f), 36), "panel_popup");
        // The centre is at 685 - 220 = 465, so the 640 wide panel runs from x 145 to 785. The
        // opening clips end on the same x; change the 220 there as well, or the panel will land
        // elsewhere once it has opened.
        panel.RectTransform.AnchoredPosition = new Vector2(PanelRightOffset.X - 220f, 0f);
        // This field and taskPanel hold one and the same object, so hiding or moving it through
        // either shows in both.
        hub.taskMenuPanel = panel.GameObject;
        hub.taskPanel = panel.GameObject;

        RectTransform right = UIFactory.CreateObject("TaskMenuPanelRight", menu, new Vector2(10f, 10f));
        right.AnchoredPosition = PanelRightOffset;
        hub.taskMenuPanelRight = right.GameObject;

        Text stars = UIFactory.CreateText("TaskStarText", menu, "0", 56f, TaskMenuTemplates.StarGold, TextAnchor.MiddleCenter, new Vector2(140f, 80f));
        // Lands at x 215, level with the chapter bar, which is also at height 380.
        stars.RectTransform.AnchoredPosition = new Vector2(PanelRightOffset.X - 470f, 380f);
        stars.FontStyle = FontStyle.Bold;
        hub.taskStarTxt = stars;
        HubArt.Icon(stars.Transform, "StarIcon", "star", 72f, new Vector2(-86f, 2f));

        // At (755, 450) the button sits in the panel's top right corner, 30 in from the right edge
        // at 785 and 25 below the top edge at 475.
        Button close = Title.SettingsMenuBuilder.Close(menu, new Vector2(PanelRightOffset.X + 70f, 450f));
        close.GameObject.Name = "TaskExitButton";
        close.OnClick.AddListener(hub.OnCloseTaskMenuButton);
        close.GameObject.AddComponent<Animator>().Controller = HudAnimators.WithPulses(TaskMenuTemplates.Rest("task_exit"), ("onClick", HudAnimators.Pop("task_exit_click", 0.9f, 0.2f)));
        hub.taskExitBtn = close.GameObject;

        hub.taskBtnPrefab = TaskMenuTemplates.TaskButton();
        hub.starPrefab = TaskMenuTemplates.Star();

        // With no task animator, or no button under it, the glow is skipped and taskGlowAnimator
        // keeps the value it had.
        if (hub.taskAnimator?.GetComponentInChildren<Button>() is { } hudTask)
        {
            hub.taskGlowAnimator = BuildTaskGlow(hudTask);
        }
        BuildBackdrop(hub);

        RewardController bar = BuildChapterBar(menu);
        BuildRewardScreen();
        // Has to wait until the bar's fill, icons, chest and card are assigned; here the reward
        // screen exists by then as well.
        bar.CalculateTasksToReward();
        TaskMenuShowcase.AddIfAsked(bar.GameObject);
    }

    /// <summary>
    /// The one dimming backdrop the popups share. It waits, clear, at the back of the hub's canvas;
    /// the task menu and the reward screen pull it behind themselves when they open.
    /// </summary>
    private static void BuildBackdrop(main_menu_script hub)
    {
        // The backdrop is shared, so when one exists already a further call leaves it alone
        // instead of stacking a second shade.
        if (PopupFade.Instance != null)
        {
            return;
        }
        Image shade = UIFactory.CreateImage("PopupFade", hub.Transform, new Color(0.01f, 0.04f, 0.08f, 0f));
        shade.RectTransform.Stretch();
        // The image covers the whole canvas, so as a raycast target it could take taps even while
        // it is clear.
        shade.RaycastTarget = false;
        shade.Transform.SetSiblingIndex(0);
        shade.GameObject.AddComponent<PopupFade>();
    }

    /// <summary>A ring around the HUD's task button that pulses while a task is affordable; "highlight_star" pops the button.</summary>
    private static Animator BuildTaskGlow(Button hudTask)
    {
        RectTransform button = hudTask.GetComponent<RectTransform>()!;
        // Adds 28 on each side: a button 140 wide gets a ring of 196. Only the width is read, so
        // the ring is square whatever the button's height.
        float size = button.SizeDelta.X + 56f;
        // The clips below find this child by its name, so "Glow" must match the path they use.
        Image ring = UIFactory.CreateImage("Glow", hudTask.Transform, Color.White, Game.Art.GameArt.Icon("glow", size), new Vector2(size, size));
        ring.Type = ImageType.Simple;
        // The ring is a child of the button and larger than it; as a raycast target it would widen
        // the area that can be tapped.
        ring.RaycastTarget = false;
        ring.GameObject.AddComponent<CanvasGroup>().Alpha = 0f;
        Animator a = hudTask.GameObject.AddComponent<Animator>();
        // The callback fills a clip for each side of "highlight": off holds the ring at alpha 0,
        // on loops the pulse.
        AnimatorController c = HudAnimators.Toggle("task_glow", "highlight", (clip, on) =>
        {
            if (!on)
            {
                clip.SetNumber("Glow", typeof(CanvasGroup), "Alpha", KeyInterpolation.Linear, (0f, 0f));
                return;
            }
            clip.Loop = true;
            // The first and last keys are equal, 0.35 at 0 and at 1.2 seconds, so the loop
            // restarts without a jump; the scale keys follow the same rule and peak at the same
            // 0.6 seconds.
            clip.SetNumber("Glow", typeof(CanvasGroup), "Alpha", KeyInterpolation.Linear, (0f, 0.35f), (0.6f, 0.95f), (1.2f, 0.35f));
            clip.SetLocalScale("Glow", (0f, Vector3.One), (0.6f, new Vector3(1.1f, 1.1f, 1f)), (1.2f, Vector3.One));
        }, blend: 0.3f);
        a.Controller = HudAnimators.WithPulses(c, ("highlight_star", HudAnimators.Pop("task_highlight_star", 1.25f, 0.45f)));
        return a;
    }

    /// <summary>Opens with "open" (or "open_new" for a new chapter) and fills the column at the end of its opening.</summary>
    private static AnimatorController TaskPanelController()
    {
        var c = new AnimatorController("task_panel");
        foreach (string b in new[] { "open", "open_new", "highlight" })
        {
            c.AddParameter(b, AnimatorControllerParameterType.Bool);
        }
        c.AddParameter("highlight_star", AnimatorControllerParameterType.Trigger);
        var closedClip = new AnimationClip("task_panel_closed");
        // A single key at time 0 works as a constant: for as long as this state lasts the menu is
        // held at alpha 0.
        closedClip.SetNumber("", typeof(CanvasGroup), "Alpha", KeyInterpolation.Linear, (0f, 0f));
        // The panel starts "from" units right of its resting place and slides in over 0.3 seconds.
        // With 300 it travels from x 765 to 465, with 700 from 1165 to 465, so a new chapter's
        // panel comes in faster over the same time.
        AnimationClip Opening(string name, float from)
        {
            var clip = new AnimationClip(name);
            clip.SetNumber("", typeof(CanvasGroup), "Alpha", KeyInterpolation.Linear, (0f, 0f), (0.3f, 1f));
            clip.SetLocalPosition("TaskMenuPanel", (0f, new Vector3(PanelRightOffset.X - 220f + from, 20f, 0f)), (0.3f, new Vector3(PanelRightOffset.X - 220f, 20f, 0f)));
            // The chapter is set while the menu is still clear, and the buttons are made only once
            // it is fully shown. Both events are looked up by name, so renaming a handler means
            // changing the string here too.
            clip.AddEvent(0f, "SetChapter");
            clip.AddEvent(0.3f, "CreateTaskButtons");
            return clip;
        }
        var openClip = new AnimationClip("task_panel_open");
        openClip.SetNumber("", typeof(CanvasGroup), "Alpha", KeyInterpolation.Linear, (0f, 1f));
        AnimatorState closed = c.StateMachine.AddState("closed", closedClip);
        AnimatorState opening = c.StateMachine.AddState("opening", Opening("task_panel_opening", 300f));
        AnimatorState openingNew = c.StateMachine.AddState("opening_new", Opening("task_panel_opening_new", 700f));
        AnimatorState open = c.StateMachine.AddState("open", openClip);
        c.StateMachine.DefaultState = closed;
        // Must be added before the transition that asks for "open" alone. With "open" and
        // "open_new" both set, either one matches, and the earlier is taken; the other way round
        // the new chapter opening would not play.
        closed.AddTransition(openingNew).AddCondition(AnimatorConditionMode.If, 0f, "open").AddCondition(AnimatorConditionMode.If, 0f, "open_new");
        closed.AddTransition(opening).AddCondition(AnimatorConditionMode.If, 0f, "open");
        // Exit time 1 is the end of the clip, so the opening runs its full 0.3 seconds and reaches
        // the event on its last key.
        opening.AddTransition(open, hasExitTime: true).ExitTime = 1f;
        openingNew.AddTransition(open, hasExitTime: true).ExitTime = 1f;
        // Only the open state looks for "open" being cleared. If that happens halfway through an
        // opening, the slide still finishes, the buttons are still made, and the menu closes after
        // that.
        open.AddTransition(closed).AddCondition(AnimatorConditionMode.IfNot, 0f, "open");
        return c;
    }

    /// <summary>
    /// Draws the bar under the menu but puts its controller on an object of its own without a
    /// parent, so switching the menu off does not switch the controller off. The returned bar has
    /// all its fields set and is ready for CalculateTasksToReward.
    /// </summary>
    private static RewardController BuildChapterBar(Transform menu)
    {
        var holder = new GameObject("RewardController");
        RewardController bar = holder.AddComponent<RewardController>();
        // Larger than the 28 high fill by 8 at each end and 6 above and below, which leaves an
        // even rim.
        Image back = Game.Art.GameArt.Frame(UIFactory.CreatePanel("ChapterBar", menu, new Color(0f, 0f, 0f, 0.45f), new Vector2(RewardController.BarLength + 16f, 40f), 18), "gauge_back");
        back.RectTransform.AnchoredPosition = new Vector2(PanelRightOffset.X - 190f, 380f);
        Image fill = UIFactory.CreateImage("Fill", back.Transform, Color.White, Game.Art.GameArt.Icon("gauge_chapter", RewardController.BarLength));
        fill.RectTransform.SizeDelta = new Vector2(RewardController.BarLength, 28f);
        // As a filled image it shows only the share given by FillAmount, counted from 0 to 1; it
        // starts empty.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        bar.fillImg = fill;
        RectTransform end = UIFactory.CreateObject("FillEnd", back.Transform, new Vector2(10f, 10f));
        bar.fillPs = end.GameObject;
        var icons = new GameObject?[3];
        for (int i = 0; i < 3; i++)
        {
            Image icon = HubArt.Icon(fill.Transform, "BarReward" + i, "chest", 48f, Vector2.Zero);
            // Anchored to the left end of the fill, so an icon's x offset is its distance along
            // the bar: half of BarLength is the middle. FillAmount cuts only the fill's own
            // picture, so these children show on an empty bar too.
            icon.RectTransform.AnchorMin = new Vector2(0f, 0.5f);
            icon.RectTransform.AnchorMax = new Vector2(0f, 0.5f);
            icons[i] = icon.GameObject;
        }
        bar.barRewards = icons;
        Image chest = HubArt.Icon(back.Transform, "ChapterChest", "chest", 84f, Vector2.Zero);
        // Puts the chest's middle 40 past the end of the fill; being 84 wide, it overlaps that end
        // by 2.
        chest.RectTransform.AnchoredPosition = new Vector2(RewardController.BarLength * 0.5f + 40f, 0f);
        chest.GameObject.AddComponent<Animator>().Controller = HudAnimators.WithPulses(TaskMenuTemplates.Rest("chapter_chest"), ("fill", HudAnimators.Pop("chapter_chest_fill", 1.15f, 0.3f)));
        bar.rewardChest = chest.GameObject;
        BuildChapterCard(menu, bar);
        return bar;
    }

    /// <summary>The chapter's card beside the task column: its number, its picture and its title, filled as the menu opens.</summary>
    private static void BuildChapterCard(Transform menu, RewardController bar)
    {
        Image card = Game.Art.GameArt.Frame(UIFactory.CreatePanel("ChapterCard", menu, MenuPanel, new Vector2(360f, 330f), 30), "panel");
        // Counts leftwards from the task column: its centre at 465, less half its width (320)
        // gives its left edge at 145, less a gap of 70, less half the card's width (180), which
        // comes to -105. Resizing either one means changing its half here.
        card.RectTransform.AnchoredPosition = new Vector2(PanelRightOffset.X - 220f - 320f - 70f - 180f, 300f);
        Text counter = UIFactory.CreateText("ChapterCounter", card.Transform, "", 34f, TaskMenuTemplates.StarGold, TextAnchor.MiddleCenter, new Vector2(320f, 50f));
        counter.RectTransform.AnchoredPosition = new Vector2(0f, 130f);
        counter.FontStyle = FontStyle.Bold;
        counter.GameObject.AddComponent<Localize>().Target = counter;
        bar.chapterCounter = counter;
        Image picture = UIFactory.CreateImage("ChapterPicture", card.Transform, Color.White, null, new Vector2(320f, 160f));
        picture.RectTransform.AnchoredPosition = new Vector2(0f, 20f);
        picture.RaycastTarget = false;
        bar.chapterImg = picture;
        Text title = UIFactory.CreateText("ChapterTitle", card.Transform, "", 40f, new Color(1f, 0.93f, 0.75f), TextAnchor.MiddleCenter, new Vector2(330f, 70f));
        title.RectTransform.AnchoredPosition = new Vector2(0f, -110f);
        title.GameObject.AddComponent<Localize>().Target = title;
        bar.chapterText = title;
    }

    /// <summary>
    /// Builds the reward screen on a canvas of its own instead of under the menu, so it does not
    /// depend on the menu being shown. Children are made from back to front, since later siblings
    /// draw over earlier ones.
    /// </summary>
    private static UniversalRewardController BuildRewardScreen()
    {
        Canvas canvas = UIFactory.CreateCanvas("RewardCanvas", new Vector2(1920f, 1080f), 0f, 30);
        // the chest, its items and their buttons stay inside the window whatever its shape
        canvas.GetComponent<CanvasScaler>()!.ScreenMatchMode = ScreenMatchMode.Expand;
        RectTransform root = UIFactory.CreateObject("RewardScreen", canvas.Transform);
        root.Stretch();
        UniversalRewardController screen = root.GameObject.AddComponent<UniversalRewardController>();
        RectTransform chests = UIFactory.CreateObject("RewardParent", root.Transform);
        chests.Stretch();
        screen.rewardParent = chests;
        RectTransform items = UIFactory.CreateObject("ItemsParent", root.Transform);
        items.Stretch();
        // the row sits a little low, under the opened chest and clear of the counters along the top
        items.AnchoredPosition = new Vector2(0f, -60f);
        screen.itemsParent = items;
        // The position in the array is the number given to Chest, 0 to 3, so the order carries
        // meaning.
        screen.refRewards = Enumerable.Range(0, 4).Select(i => (Template?)TaskMenuTemplates.Chest(i)).ToArray();
        // Entry k belongs to entry k of TaskMenuTemplates.Items; the length is read from there, so
        // an item added to that table gets its template without a change here.
        screen.itemTemplates = Enumerable.Range(0, TaskMenuTemplates.Items.Length).Select(k => (Template?)TaskMenuTemplates.Item(k)).ToArray();
        // the chapter chest names itself over the screen, and stays in view opened above its items
        Text title = UIFactory.CreateText("Title", root.Transform, "", 80f, new Color(1f, 0.86f, 0.45f), TextAnchor.MiddleCenter, new Vector2(1400f, 110f));
        title.RectTransform.AnchoredPosition = new Vector2(0f, 335f);
        title.FontStyle = FontStyle.Bold;
        title.RaycastTarget = false;
        Outline titleEdge = title.GameObject.AddComponent<Outline>();
        titleEdge.EffectColor = new Color(0.25f, 0.12f, 0.02f, 0.9f);
        titleEdge.EffectDistance = new Vector2(3f, -3f);
        title.GameObject.AddComponent<Localize>();
        title.GameObject.SetActive(false);
        screen.titleText = title;
        Image opened = Game.Art.GameArt.Show(UIFactory.CreateImage("OpenedChest", root.Transform, Color.White, null, new Vector2(250f, 200f)), "chest_open");
        // The picture covers heights 75 to 275, just under the title, whose box covers 280 to 390.
        opened.RectTransform.AnchoredPosition = new Vector2(0f, 175f);
        opened.RaycastTarget = false;
        opened.GameObject.SetActive(false);
        // Made after the chests and items, so it has to be moved to the back or it would cover
        // them.
        opened.Transform.SetSiblingIndex(0);
        screen.openedChest = opened.GameObject;
        Text tap = UIFactory.CreateText("TapText", root.Transform, "", 52f, Color.White, TextAnchor.MiddleCenter, new Vector2(1000f, 90f));
        // The same height as the button row below, so the two overlap if both are shown.
        tap.RectTransform.AnchoredPosition = new Vector2(0f, -380f);
        tap.GameObject.AddComponent<Localize>();
        tap.GameObject.SetActive(false);
        screen.tapText = tap;

        RectTransform buttons = UIFactory.CreateObject("RewardButtons", root.Transform, new Vector2(900f, 140f));
        buttons.AnchoredPosition = new Vector2(0f, -380f);
        // Hidden, the two buttons sit over the bottom of a story conversation: they take no taps then.
        CanvasGroup buttonsGroup = buttons.GameObject.AddComponent<CanvasGroup>();
        // These three values equal the "off" clip further down, so the row is hidden and dead to
        // taps even before its Animator first runs.
        buttonsGroup.Alpha = 0f;
        buttonsGroup.BlocksRaycasts = false;
        buttonsGroup.Interactable = false;
        Button watch = UIFactory.CreateButton("WatchAdButton", buttons.Transform, "+", new Vector2(300f, 120f), new Color(0.45f, 0.85f, 0.4f));
        // With the other button at 200 and both 300 wide, they cover -350 to -50 and 50 to 350,
        // leaving a gap of 100.
        watch.RectTransform.AnchoredPosition = new Vector2(-200f, 0f);
        watch.OnClick.AddListener(screen.OnWatchAdPressed);
        Button skip = UIFactory.CreateButton("SkipButton", buttons.Transform, ">", new Vector2(300f, 120f), new Color(0.5f, 0.6f, 0.7f));
        skip.RectTransform.AnchoredPosition = new Vector2(200f, 0f);
        skip.OnClick.AddListener(screen.OnSkipPressed);
        Animator buttonsAnimator = buttons.GameObject.AddComponent<Animator>();
        AnimatorController c = HudAnimators.Toggle("reward_buttons", "active", (clip, on) =>
        {
            clip.SetNumber("", typeof(CanvasGroup), "Alpha", KeyInterpolation.Linear, (0f, on ? 1f : 0f));
            // Alpha alone would leave unseen buttons that still take taps, so both flags switch
            // along with it. They are on or off, hence constant keys of 1 or 0 where alpha is
            // linear.
            clip.SetNumber("", typeof(CanvasGroup), "BlocksRaycasts", KeyInterpolation.Constant, (0f, on ? 1f : 0f));
            clip.SetNumber("", typeof(CanvasGroup), "Interactable", KeyInterpolation.Constant, (0f, on ? 1f : 0f));
        }, blend: 0.2f);
        buttonsAnimator.Controller = HudAnimators.WithPulses(c, ("onClickExtra", HudAnimators.Pop("reward_extra", 0.9f, 0.2f)), ("onClickSkip", HudAnimators.Pop("reward_skip", 0.9f, 0.2f)));
        screen.buttonsAnimator = buttonsAnimator;

        screen.adCoinRewards = AdCoinRewards;
        screen.adShellRewards = AdShellRewards;
        screen.adResourceRewards = AdResourceRewards;
        return screen;
    }
}

/// <summary>The task panel's animation events, passed on to the hub.</summary>
public class TaskMenuEvents : Behaviour
{
    /// <summary>
    /// Called by name from the opening clips, so the name must stay equal to the event string. With
    /// no hub instance it does nothing.
    /// </summary>
    public void CreateTaskButtons() => main_menu_script.Instance?.CreateTaskButtons();
}
