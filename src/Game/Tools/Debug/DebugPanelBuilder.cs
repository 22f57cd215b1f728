/*
 * Gives developers a panel of hub shortcuts, and builds nothing when DeveloperGate is closed.
 * Build makes the opener, the panel with its grid of actions, the reset question and the info
 * line, then hands the hub the references it needs to work them. Panel, question and info line all
 * start inactive. DebugOpenerPresence sits on the canvas, so it keeps running while they are
 * hidden; in each LateUpdate it shows or hides the opener and closes the panel when the hub is no
 * longer in front. DebugInfoText refreshes the info line while that is active.
 */
using System.Globalization;
using Game.Flow;
using Game.World;
using Platform.UI;

namespace Game.Tools;

/// <summary>
/// Builds the hub's debug panel and its opener on a canvas of their own, only behind the developer
/// gate: a player's build has neither. The panel's actions are the hub's own operations.
/// </summary>
public static class DebugPanelBuilder
{
    private static readonly Color PanelColor = new(0.08f, 0.06f, 0.16f, 0.97f);
    private static readonly Color ButtonColor = new(0.3f, 0.22f, 0.5f);
    private static readonly Color Warn = new(0.62f, 0.18f, 0.2f);
    private static readonly Color Sand = new(1f, 0.87f, 0.55f);

    public static void Build(main_menu_script hub)
    {
        if (!DeveloperGate.IsOpen)
        {
            return;
        }
        Canvas canvas = UIFactory.CreateCanvas("DebugCanvas", new Vector2(1920f, 1080f), 0f, 110);
        // Expand keeps the canvas at least 1920 by 1080 units on any screen shape, so the 1500 by
        // 760 panel is not cut off at the sides of a narrow one.
        canvas.GetComponent<CanvasScaler>()!.ScreenMatchMode = ScreenMatchMode.Expand;

        Button opener = UIFactory.CreateButton("DebugButton", canvas.Transform, "Debug", new Vector2(150f, 64f), ButtonColor, Color.White);
        RectTransform o = opener.RectTransform;
        // With the pivot in the same corner as the anchors, the offset below is the plain gap of
        // 24 units to both edges.
        o.AnchorMin = o.AnchorMax = o.Pivot = new Vector2(0f, 0f);
        o.AnchoredPosition = new Vector2(24f, 24f);
        opener.OnClick.AddListener(hub.OpenDebugMenu);

        // The dimmer is the parent of the whole panel, so switching this one object shows or hides
        // everything, the reset question included.
        Image dim = UIFactory.CreateImage("DebugPanel", canvas.Transform, new Color(0f, 0f, 0f, 0.55f));
        dim.RectTransform.Stretch();
        Image panel = UIFactory.CreatePanel("Panel", dim.Transform, PanelColor, new Vector2(1500f, 760f), 28);
        Text title = UIFactory.CreateText("Title", panel.Transform, "Debug panel", 52f, Sand, TextAnchor.MiddleLeft, new Vector2(800f, 80f));
        title.RectTransform.AnchoredPosition = new Vector2(-300f, 315f);
        Button close = UIFactory.CreateButton("CloseButton", panel.Transform, "Close", new Vector2(220f, 76f));
        close.RectTransform.AnchoredPosition = new Vector2(600f, 315f);
        close.OnClick.AddListener(hub.CloseDebugMenu);

        // The order here is the order in the grid. The names are more than labels for the
        // hierarchy: "DebugInfoButton" and "TextButton" are looked for when the buttons are made.
        var actions = new List<(string Name, string Label, Action Act, Color Color)>
        {
            ("StarsButton", "+50 stars", hub.StarsAddCheat, ButtonColor),
            ("CoinsButton", "+10000 coins", hub.CoinsAddCheat, ButtonColor),
            ("ShellsButton", "+50 shells", hub.ShellsAddCheat, ButtonColor),
            ("ResourcesButton", "+50 resources", hub.OnAddResourcesCheat, ButtonColor),
            ("FullOxygenButton", "Full oxygen", hub.FullOxygenCheat, ButtonColor),
            ("SkipTutorialsButton", "Skip tutorials", hub.SkipTutorials, ButtonColor),
            ("SkipIntroButton", "Skip intro", hub.SkipIntro, ButtonColor),
            ("UnlockCustomButton", "Unlock decorations", hub.UnlockAllCustomization, ButtonColor),
            ("GalleryItemsButton", "All gallery plans", hub.GetAllGaleryItems, ButtonColor),
            ("DailyLevelButton", "New daily level", hub.ResetVureza, ButtonColor),
            ("SkipWaitButton", "Open weekly levels", hub.CheatSkipWait, ButtonColor),
            ("DebugInfoButton", "Debug info (OFF)", hub.SwitchDebugObjects, ButtonColor),
            ("TextButton", "Text (ON)", hub.ToggleText, ButtonColor),
            ("HideUIButton", "Hide UI", hub.HideUI, ButtonColor),
        };
        // a chapter's jump only where its preset save is among the resources
        for (int c = 1; c <= 9; c++)
        {
            // A for loop has one variable shared by all its lambdas; without this copy every
            // chapter button would jump to 10, the value left after the loop.
            int chapter = c;
            if (Resources.Load<TextAsset>("skipToChapter" + chapter.ToString(CultureInfo.InvariantCulture)) != null)
            {
                actions.Add(("Chapter" + chapter.ToString(CultureInfo.InvariantCulture) + "Button", "Chapter " + chapter.ToString(CultureInfo.InvariantCulture), () => hub.JumpToChapter(chapter), ButtonColor));
            }
        }
        // Added after the chapters so that it stays the last button however many of them were
        // found.
        actions.Add(("ResetProgressButton", "Reset progress", hub.ResetProgress, Warn));

        const int columns = 4;
        for (int i = 0; i < actions.Count; i++)
        {
            (string name, string label, Action act, Color color) = actions[i];
            Button b = UIFactory.CreateButton(name, panel.Transform, label, new Vector2(330f, 96f), color, Color.White);
            // Index i fills rows from the left: i % 4 picks the column, 360 apart, and i / 4 the
            // row, 122 apart. Index 5 is column 1, row 1, at (-180, 68). With no chapter presets
            // the reset button has index 14 and lands at (180, -176).
            b.RectTransform.AnchoredPosition = new Vector2(-540f + 360f * (i % columns), 190f - 122f * (i / columns));
            b.OnClick.AddListener(act);
            // These two labels carry a state, so the hub is given their Text. The match is by
            // name: renaming an entry in the list without changing it here leaves the hub's field
            // unset.
            if (name == "DebugInfoButton")
            {
                hub.debugButtonText = b.GetComponentInChildren<Text>();
            }
            else if (name == "TextButton")
            {
                hub.textHideButtonText = b.GetComponentInChildren<Text>();
            }
        }

        // what "Debug info" shows: the frame rate and the player's place, over the hub
        Text info = UIFactory.CreateText("DebugInfo", canvas.Transform, "", 26f, Sand, TextAnchor.UpperRight, new Vector2(700f, 140f));
        RectTransform ir = info.RectTransform;
        ir.AnchorMin = ir.AnchorMax = ir.Pivot = new Vector2(1f, 0f);
        ir.AnchoredPosition = new Vector2(-24f, 24f);
        // The line lies over the hub, so it must let clicks through to what is under it.
        info.RaycastTarget = false;
        info.GameObject.AddComponent<DebugInfoText>().text = info;
        // Starts off to agree with the button's first label, "Debug info (OFF)". While the object
        // is inactive its Update does not run either.
        info.GameObject.SetActive(false);
        hub.debugObjects = new GameObject?[] { info.GameObject };

        // Called after the grid is filled, so the question comes later among the panel's children
        // and covers the buttons.
        hub.resetConfirm = ResetQuestion(panel, hub);
        hub.debugPanel = dim.GameObject;
        // The opener belongs in this list because DebugOpenerPresence reads a zero scale on it as
        // the sign that the HUD is hidden.
        hub.hideCanvases = new List<GameObject?> { hub.metaCanvas?.GameObject, opener.GameObject };
        dim.GameObject.SetActive(false);
        // Sits on the panel's own object, so this back key works only while the panel is shown.
        // The one below is on the canvas and is switched by DebugOpenerPresence.
        dim.GameObject.AddComponent<DeveloperBackKey>().onBack = hub.DebugPanelBack;
        // with the HUD hidden for a clean picture the back key brings it back
        DeveloperBackKey restore = canvas.GameObject.AddComponent<DeveloperBackKey>();
        restore.onBack = hub.OpenDebugMenu;
        restore.Enabled = false;
        DeveloperToolOpener.AddWhenAsked(canvas.GameObject, DeveloperToolOpener.DebugPanel);
        // Comes last because it needs the finished opener, panel and back key.
        canvas.GameObject.AddComponent<DebugOpenerPresence>().Set(hub, opener.GameObject, dim.GameObject, restore);
    }

    /// <summary>
    /// Builds the reset question and returns its root, inactive. The shade stretches over the whole
    /// panel and blocks the action buttons until the question is answered; both answers go to the
    /// hub.
    /// </summary>
    private static GameObject ResetQuestion(Image panel, main_menu_script hub)
    {
        Image shade = UIFactory.CreateImage("ResetConfirm", panel.Transform, new Color(0f, 0f, 0f, 0.6f));
        shade.RectTransform.Stretch();
        Image box = UIFactory.CreatePanel("Box", shade.Transform, new Color(0.16f, 0.08f, 0.12f, 1f), new Vector2(900f, 420f), 28);
        UIFactory.CreateText("Question", box.Transform, "Reset all progress?\nThe saved game is lost and the game starts again.", 38f, Color.White, TextAnchor.MiddleCenter, new Vector2(820f, 200f))
            .RectTransform.AnchoredPosition = new Vector2(0f, 70f);
        Button yes = UIFactory.CreateButton("YesButton", box.Transform, "Reset", new Vector2(260f, 90f), Warn, Color.White);
        yes.RectTransform.AnchoredPosition = new Vector2(-160f, -120f);
        yes.OnClick.AddListener(hub.ConfirmResetProgress);
        Button no = UIFactory.CreateButton("NoButton", box.Transform, "Keep", new Vector2(260f, 90f));
        no.RectTransform.AnchoredPosition = new Vector2(160f, -120f);
        no.OnClick.AddListener(hub.CancelResetProgress);
        shade.GameObject.SetActive(false);
        return shade.GameObject;
    }
}

/// <summary>The debug opener shows only over the hub: not over a level, nor while the panel is up.</summary>
public class DebugOpenerPresence : Behaviour
{
    /// <summary>
    /// All four stay null until Set is called; LateUpdate checks for that and does nothing in the
    /// meantime.
    /// </summary>
    private main_menu_script? _hub;
    private GameObject? _opener;
    private GameObject? _panel;
    private DeveloperBackKey? _restore;

    public void Set(main_menu_script hub, GameObject opener, GameObject panel, DeveloperBackKey restore)
    {
        _hub = hub;
        _opener = opener;
        _panel = panel;
        _restore = restore;
    }

    protected override void LateUpdate()
    {
        // A hidden HUD is told by the opener's scale, not its active flag, since this class itself
        // switches that flag for other reasons.
        bool hidden = _opener != null && _opener.Transform.LocalScale == Vector3.Zero;
        if (_restore != null)
        {
            _restore.Enabled = hidden;
        }
        // With the HUD hidden the meta canvas may not count as active, so hidden is accepted in
        // its place. A missing SceneController counts as no level running.
        bool overHub = _hub != null && (hidden || _hub.metaCanvas is { IsActiveAndEnabled: true }) && SceneController.Instance is not { IsPuzzleActive: true };
        if (!overHub && _panel is { ActiveSelf: true })
        {
            // Closed through the hub, the same way as the Close button, rather than by switching
            // the object off here.
            _hub?.CloseDebugMenu();
        }
        // A missing panel also gives false, so the opener shows only when there is a closed panel
        // to open.
        bool show = overHub && _panel is { ActiveSelf: false };
        if (_opener != null && _opener.ActiveSelf != show)
        {
            _opener.SetActive(show);
        }
    }
}

/// <summary>The debug info line: frame rate and the player's place.</summary>
public class DebugInfoText : Behaviour
{
    public Text? text;

    protected override void Update()
    {
        if (text == null)
        {
            return;
        }
        // Without a save system or progress data p is null, and only the frame rate is written.
        SaveSystem.ProgressData? p = SaveSystem.Instance?.progressData;
        // Taken from the last frame alone, not averaged: 0.02 s gives 50. Unscaled time keeps it
        // right when the game's time is slowed or stopped, and a zero delta gives 0 instead of
        // infinity.
        float fps = Time.UnscaledDeltaTime > 0f ? 1f / Time.UnscaledDeltaTime : 0f;
        // The level is stored from zero and shown from one, so a stored 0 reads "level 1"; the
        // chapters are shown as stored.
        text.Value = fps.ToString("0", CultureInfo.InvariantCulture) + " fps"
            + (p == null ? "" : "\nchapter " + p.puzzleChapter.ToString(CultureInfo.InvariantCulture) + ", level " + (p.level + 1).ToString(CultureInfo.InvariantCulture)
                + "\nmeta chapter " + p.metaChapter.ToString(CultureInfo.InvariantCulture) + ", tutorial " + p.metaTutorialState);
    }
}
