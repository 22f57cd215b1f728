using Game.Core;
using Game.Flow;
using Game.World;
using Platform.UI;

namespace Game.Tests.Flow;

/// <summary>
/// A new player's walk: on the hub, the title and the results every button a player can see and
/// reach is pressed, then Escape, and from wherever that leads the player finds a way back to the
/// hub or the title with the buttons and Escape alone, and can still play a level.
/// </summary>
public class NoDeadEndWalkTests
{
    /// <summary>
    /// Buttons whose own screens are built elsewhere and are not part of this walk's road: each is
    /// named with the reason it is left out.
    /// </summary>
    private static readonly Dictionary<string, string> LeftOut = new();

    /// <summary>The buttons a tap reaches now: shown, not faded out, inside the window and on top at their centre.</summary>
    internal static List<Button> Pressable()
    {
        var found = new List<Button>();
        var screen = new Rect(0f, 0f, Platform.Rendering.Screen.Width, Platform.Rendering.Screen.Height);
        foreach (Canvas c in EventSystem.Current.Canvases.ToArray())
        {
            foreach (Button b in c.GetComponentsInChildren<Button>())
            {
                if (!b.IsActiveAndEnabled || !b.Interactable || Alpha(b) < 0.05f)
                {
                    continue;
                }
                Vector2 centre = b.RectTransform.ScreenRect.Center;
                if (!screen.Contains(centre) || EventSystem.Current.RaycastTop(centre) is not { } top
                    || (top != b.GameObject && !top.Transform.IsChildOf(b.Transform)))
                {
                    continue;
                }
                found.Add(b);
            }
        }
        return found;
    }

    /// <summary>
    /// Where a player taps to go on: a conversation's box (its continue button is the clear pane
    /// over the box), else the middle of the screen.
    /// </summary>
    private static Vector2 TapPoint()
    {
        foreach (Canvas c in EventSystem.Current.Canvases.ToArray())
        {
            foreach (Button b in c.GetComponentsInChildren<Button>())
            {
                if (b.GameObject.Name == "ContinueButton" && b.IsActiveAndEnabled && b.Interactable
                    && EventSystem.Current.RaycastTop(b.RectTransform.ScreenRect.Center) == b.GameObject)
                {
                    return b.RectTransform.ScreenRect.Center;
                }
            }
        }
        return new Vector2(Platform.Rendering.Screen.Width / 2f, Platform.Rendering.Screen.Height / 2f);
    }

    private static float Alpha(Button b)
    {
        float a = b.TargetGraphic?.Color.A ?? 1f;
        for (Transform? t = b.Transform; t != null; t = t.Parent)
        {
            foreach (CanvasGroup g in t.GameObject.GetComponents<CanvasGroup>())
            {
                a *= g.Alpha;
            }
        }
        return a;
    }

    internal static string PathOf(Button b)
    {
        var names = new List<string>();
        for (Transform? t = b.Transform; t != null; t = t.Parent)
        {
            names.Add(t.GameObject.Name);
        }
        names.Reverse();
        // the canvas and the button say enough; the parts between change with the layout
        return names[0] + "/" + names[^1];
    }

    private static void Press(FlowWorld w, Button b)
    {
        w.Host.Input.Tap(b.RectTransform.ScreenRect.Center);
        w.Host.StepSeconds(1.5f);
    }

    private static void Escape(FlowWorld w)
    {
        SwitchTests.Back(w);
        w.Host.StepSeconds(1f);
    }

    // The title's play builds the world anew: the walk always asks for the live instances.
    private static SceneController? Sc => SceneController.Instance;

    private static main_menu_script? Hub => main_menu_script.Instance;

    private static bool InLevel => Sc is { IsPuzzleActive: true };

    private static bool Busy(FlowWorld w) => Sc is { } c && (c.bGameTransition || c.bLoadingTransition || c.loadingScreen is { ActiveSelf: true });

    private static Button? Find(string name) => Pressable().FirstOrDefault(b => b.GameObject.Name == name);

    /// <summary>At the hub with its play button in reach, or at the title with its play button in reach.</summary>
    private static bool Home(FlowWorld w) =>
        !Busy(w) && (TitleScreen.Instance != null
            ? Find("PlayButton") != null
            : Hub is { } hub && !InLevel && Pressable().Any(b => b == hub.playBtnInteract));

    /// <summary>
    /// Looks for the way home as a player would: Escape first, then the buttons that lead out
    /// (close, continue, back to the reef, the pause menu's leave with its yes), never anything else.
    /// </summary>
    private static bool FindWayHome(FlowWorld w, out string trail)
    {
        var steps = new List<string>();
        // In a level: the results' ways on and the pause menu's leave with its yes. In the world only
        // closing and continuing: a yes there may be the account's deletion.
        string[] levelWays = { "BackToReefButton", "ContinueButton", "YesButton", "ExitLevelButton", "CloseButton", "GiveUpButton" };
        string[] worldWays = { "CloseButton", "ContinueButton" };
        bool answeredNo = false;
        for (int round = 0; round < 40; round++)
        {
            w.Host.StepUntil(() => !Busy(w), 900);
            if (Home(w))
            {
                trail = string.Join(" > ", steps);
                return true;
            }
            // In a level Escape opens the pause menu, whose leave is the way out; on a screen of
            // the world it closes the top popup.
            List<Button> reach = Pressable();
            if (reach.Count == 0)
            {
                // a story scene or a conversation runs: the player taps to go on, or waits
                steps.Add("tap");
                w.Host.Input.Tap(TapPoint());
                w.Host.StepSeconds(2f);
                continue;
            }
            // Escape over the world asks whether to leave the game: the player answers no
            if (QuitConfirm.Current is { noButton: { } no })
            {
                steps.Add("No");
                Press(w, no);
                answeredNo = true;
                continue;
            }
            Button? way = (InLevel ? levelWays : worldWays).Select(Find).FirstOrDefault(b => b != null);
            if (way != null && (round % 2 == 1 || InLevel || answeredNo))
            {
                steps.Add(PathOf(way));
                Press(w, way);
            }
            else
            {
                steps.Add("Escape");
                Escape(w);
            }
        }
        MetaGame? story = MetaGame.Instance;
        trail = string.Join(" > ", steps) + " | buttons now: " + string.Join(", ", Pressable().Select(PathOf))
            + $" | task {story?.currentTask?.name} waits on {string.Join(", ", story?.currentActions.Where(a => a.state != MetaGame.ActionCopy.State.COMPLETED).Select(a => a.actionObject.name + " " + a.actionObject.actionType + " " + a.state) ?? [])}"
            + $" | camera rig home: {story?.bCameraAtSavedPos}";
        return false;
    }

    /// <summary>
    /// Presses each button of a screen, then Escape, and checks that the way home is there each
    /// time; what a button opens is walked the same way, one step deeper.
    /// </summary>
    private static void Walk(FlowWorld w, string screen, Action open)
    {
        open();
        WalkFrom(w, screen, open, new List<string>(), Pressable().Select(PathOf).ToHashSet(), depth: 2);
        PlaysALevel(w);
    }

    private static void WalkFrom(FlowWorld w, string screen, Action open, List<string> road, HashSet<string> seen, int depth)
    {
        List<string> here = Pressable().Select(PathOf).Distinct().Where(p => !LeftOut.ContainsKey(p)).ToList();
        Assert.True(road.Count > 0 || here.Count > 0, $"{screen} shows no button");
        foreach (string path in here)
        {
            if (road.Count > 0 && seen.Contains(path))
            {
                // a button of the screen below, already walked from there
                continue;
            }
            Assert.True(FindWayHome(w, out string before), $"{screen}: no way home before {path}: {before}");
            var next = new List<string>(road) { path };
            if (!FollowRoad(w, open, next))
            {
                continue;
            }
            HashSet<string> under = Pressable().Select(PathOf).ToHashSet();
            Escape(w);
            string where = screen + ": " + string.Join(" > ", next);
            Assert.True(FindWayHome(w, out string trail), $"{where} and Escape strand the player: {trail}");
            if (depth > 1)
            {
                // what the button opened: walked with the road that leads there
                if (!FollowRoad(w, open, next))
                {
                    continue;
                }
                under = Pressable().Select(PathOf).ToHashSet();
                under.ExceptWith(seen);
                if (under.Count > 0)
                {
                    WalkFrom(w, screen, open, next, new HashSet<string>(seen.Concat(here)), depth - 1);
                }
                Assert.True(FindWayHome(w, out trail), $"{where}: no way home after its buttons: {trail}");
            }
        }
    }

    /// <summary>Opens the screen and presses the buttons of the road in turn; false when one is out of reach this time.</summary>
    private static bool FollowRoad(FlowWorld w, Action open, List<string> road)
    {
        open();
        foreach (string path in road)
        {
            if (Pressable().FirstOrDefault(b => PathOf(b) == path) is not { } button)
            {
                return false;
            }
            Press(w, button);
        }
        return true;
    }

    /// <summary>From home the player still dives into a level.</summary>
    private static void PlaysALevel(FlowWorld w)
    {
        if (TitleScreen.Instance != null)
        {
            Press(w, Find("PlayButton")!);
            Assert.True(w.Host.StepUntil(() => TitleScreen.Instance == null && MetaGame.Instance is { isMetaProgressLoaded: true }, 3000));
            w.Host.StepSeconds(2f);
        }
        SaveSystem.ProgressData p = SaveSystem.Instance!.progressData!;
        p.oxygen = p.maxOxygen;
        Assert.True(FindWayHome(w, out string trail) && w.Host.StepUntil(() => Home(w), 900), "the hub's play is in reach: " + trail);
        Press(w, Hub!.playBtnInteract!);
        Preparation popup = Sc!.preparationPopup!;
        Assert.True(popup.isOpen, "the hub's play opens the pre-level popup");
        Press(w, Pressable().Single(b => b.GameObject == popup.playStoryButton));
        Assert.True(w.Host.StepUntil(() => InLevel && !Busy(w), 1200), "play leads into a level");
    }

    [Fact]
    public void EveryButtonOfTheHubThenEscapeLeavesAWayHome()
    {
        using var w = new FlowWorld(p => p.oxygen = 100);
        Walk(w, "hub", () => w.Host.StepUntil(() => Home(w), 600));
    }

    [Fact]
    public void EveryButtonOfTheTitleThenEscapeLeavesAWayHome()
    {
        using var w = new FlowWorld(fromTitle: true);
        Walk(w, "title", () =>
        {
            if (TitleScreen.Instance == null)
            {
                TitleScreen.coldStart = true;
                w.Host.LoadScene(TitleScreen.SceneName);
            }
            Assert.True(w.Host.StepUntil(() => Find("PlayButton") != null, 3000), "the title shows its play button");
        });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EveryButtonOfTheResultsThenEscapeLeavesAWayHome(bool won)
    {
        using var w = new FlowWorld(p => p.oxygen = 100);
        Walk(w, won ? "results after a win" : "results after a loss", () =>
        {
            if (InLevel && ResultsController.Instance is { currentState: ResultsController.state.WAIT })
            {
                return;
            }
            w.Host.StepUntil(() => Home(w), 600);
            w.Progress.oxygen = 100;
            w.PlayFromHub();
            w.EnterPuzzle();
            w.Host.StepUntil(() => w.Board.glimmet_lock < 0f, 600);
            if (won)
            {
                w.Board.skip_button();
            }
            else
            {
                w.Board.level_failed = true;
            }
            Assert.True(w.Host.StepUntil(() => w.Results.currentState == ResultsController.state.WAIT, 1200), "the results reach their buttons");
            w.Host.Step(30);
        });
    }
}
