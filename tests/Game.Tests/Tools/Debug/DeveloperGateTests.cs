/*
 * Checks both sides of the developer option: without it no button may lead to a developer tool,
 * with it the tools open and work. The closed side is tested by Walk, which keeps pressing
 * whatever is in reach and calls NoToolOpen after each press, so new buttons are covered without
 * being named here. IntoALevel brings a world from the hub to a board that is ready for play. The
 * last test covers the command line, where a developer scene or tool can be asked for at start.
 */
using Game.Core;
using Game.Flow;
using Game.Puzzle;
using Game.Tests.Flow;
using Game.Tools;
using Game.World;
using Platform.UI;

namespace Game.Tests.Tools.Debug;

/// <summary>
/// The developer gate. Without the developer option a player who presses every button of the hub,
/// of a level and of its results never reaches the debug panel, the jump-to-level menu, the skip
/// button, free extra turns or the level editor; with the option each of them works.
/// </summary>
public class DeveloperGateTests
{
    /// <summary>
    /// Walk fails as soon as a button with one of these names can be pressed, even before anything
    /// is tapped.
    /// </summary>
    private static readonly string[] DeveloperButtons = { "DebugButton", "DevJumpMenuButton", "DevSkipButton" };

    /// <summary>
    /// Presses the buttons in reach, those not pressed yet first, and after every press checks that
    /// no developer tool opened. Never answers yes to leaving the game.
    /// </summary>
    private static HashSet<string> Walk(FlowWorld w, int presses, bool freeTurnsWatch = false)
    {
        // Buttons are told apart by path, not by name, so two with the same name on different
        // screens are counted separately. The set of pressed paths goes back to the caller.
        var pressed = new HashSet<string>();
        var uses = new Dictionary<string, int>();
        // Far enough below zero that the check for a recent ad does not excuse the first presses.
        int adSeen = -100;
        for (int i = 0; i < presses; i++)
        {
            List<Button> reach = NoDeadEndWalkTests.Pressable();
            Assert.DoesNotContain(reach, b => DeveloperButtons.Contains(b.GameObject.Name));
            // When the quit question is open, its No button becomes the only choice, so the walk
            // cannot end the game it is testing.
            if (QuitConfirm.Current is { noButton: { } no })
            {
                reach = new List<Button> { no };
            }
            // Coins and the lost state are noted before the press, because the check after it
            // compares against them.
            int coins = w.Progress.coin;
            bool wasLost = game_controller.Instance is { level_failed: true };
            string what = "tap";
            if (reach.Count == 0)
            {
                // With no button in reach, a tap in the middle of the screen lets the walk get
                // past anything that waits for a touch.
                w.Host.Input.Tap(new Vector2(Platform.Rendering.Screen.Width / 2f, Platform.Rendering.Screen.Height / 2f));
            }
            else
            {
                // Takes the button pressed least often, and the sort keeps list order among
                // equals. If A was pressed twice, B once and C not yet, C comes next, so one
                // button cannot use up the walk.
                Button b = reach.OrderBy(x => uses.GetValueOrDefault(NoDeadEndWalkTests.PathOf(x))).First();
                what = NoDeadEndWalkTests.PathOf(b);
                uses[what] = uses.GetValueOrDefault(what) + 1;
                pressed.Add(what);
                w.Host.Input.Tap(b.RectTransform.ScreenRect.Center);
            }
            for (int f = 0; f < 45; f++)
            {
                w.Host.Step();
                // Looked at in each of the 45 frames, since an ad may open and close again before
                // the press is judged.
                if (AdSystem.Instance is { rewardedAdOpen: true })
                {
                    adSeen = i;
                }
            }
            NoToolOpen(what);
            // Extra turns show as a lost board that is no longer lost and has exactly 5 glimmets
            // left. That is a failure only if the coins did not change and no ad was open during
            // the last eight presses: an ad seen at press 10 excuses presses up to 18, but not 19.
            if (freeTurnsWatch && wasLost && game_controller.Instance is { level_failed: false } board && board.glimmets_left == 5
                && w.Progress.coin == coins && i - adSeen > 8)
            {
                Assert.Fail($"{what} gave extra turns without an ad or coins");
            }
        }
        return pressed;
    }

    /// <summary>
    /// Each pattern also passes when the screen, the panel or the menu list does not exist. Only a
    /// tool that exists and is active fails, and the message names the button pressed last.
    /// </summary>
    private static void NoToolOpen(string after)
    {
        Assert.True(main_menu_script.Instance is not { debugPanel: { ActiveSelf: true } }, after + " opened the debug panel");
        Assert.True(game_controller.Instance is not { cheatMenus: [{ ActiveInHierarchy: true }, ..] }, after + " opened the jump-to-level menu");
        Assert.NotEqual(game_controller.LevelEditorScene, SceneManager.ActiveScene.Name);
    }

    private static void IntoALevel(FlowWorld w)
    {
        w.Progress.oxygen = 100;
        w.PlayFromHub();
        w.EnterPuzzle();
        // Waits until the lock is below zero, for 600 frames at most, so the caller starts on a
        // board that has finished its opening; zero itself does not count.
        Assert.True(w.Host.StepUntil(() => w.Board.glimmet_lock < 0f, 600));
    }

    [Fact]
    public void WithoutTheOptionEveryButtonOfTheHubLeadsToNoDeveloperTool()
    {
        using var w = new FlowWorld(p => p.oxygen = 100);
        HashSet<string> pressed = Walk(w, 60);
        // Guards against an empty success: if the walk had pressed nothing useful, finding no tool
        // would prove little.
        Assert.Contains(pressed, p => p.EndsWith("/PlayButton", StringComparison.Ordinal) || p.Contains("Play", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutTheOptionEveryButtonOfALevelAndItsResultsLeadsToNoDeveloperTool()
    {
        using var w = new FlowWorld(p => p.oxygen = 100);
        IntoALevel(w);
        Assert.Null(w.Board.Transform.Find("developer_buttons"));
        Walk(w, 20);

        using var lost = new FlowWorld(p => p.oxygen = 100);
        IntoALevel(lost);
        // Sets the loss directly instead of playing the level until it fails, then waits for the
        // results to show their buttons.
        lost.Board.level_failed = true;
        Assert.True(lost.Host.StepUntil(() => lost.Results.currentState == ResultsController.state.WAIT, 1200), "the results reach their buttons");
        // The watch for free turns is on only here, where the level has been lost and an offer to
        // continue can appear.
        Walk(lost, 30, freeTurnsWatch: true);
    }

    [Fact]
    public void WithTheOptionTheHubShowsTheDebugPanelAndALevelItsJumpMenuAndSkip()
    {
        using var w = new FlowWorld(p => p.oxygen = 100, developer: true);
        w.Host.StepSeconds(1f);
        // Single also fails if two buttons carry this name, so the check covers duplicates as well
        // as absence.
        Button debug = NoDeadEndWalkTests.Pressable().Single(b => b.GameObject.Name == "DebugButton");
        w.Host.Input.Tap(debug.RectTransform.ScreenRect.Center);
        w.Host.Step(3);
        Assert.True(w.Hub.debugPanel!.ActiveSelf);
        w.Hub.CloseDebugMenu();

        IntoALevel(w);
        Button levels = NoDeadEndWalkTests.Pressable().Single(b => b.GameObject.Name == "DevJumpMenuButton");
        w.Host.Input.Tap(levels.RectTransform.ScreenRect.Center);
        w.Host.Step(3);
        Assert.True(w.Board.cheatMenus[0]!.ActiveSelf);
        // the menu stops the dropper and takes the back key itself: no pause menu opens under it
        w.Host.Input.KeyDown(Platform.Input.KeyCode.Escape);
        w.Host.Step();
        w.Host.Input.KeyUp(Platform.Input.KeyCode.Escape);
        w.Host.Step(3);
        Assert.False(w.Board.cheatMenus[0]!.ActiveSelf);
        // The same key press must not also open the pause settings beneath the menu.
        Assert.False(w.Controller.settingsOpen);

        // The skip has to end in the normal results with a win, not merely leave the level.
        Button skip = NoDeadEndWalkTests.Pressable().Single(b => b.GameObject.Name == "DevSkipButton");
        w.Host.Input.Tap(skip.RectTransform.ScreenRect.Center);
        Assert.True(w.Host.StepUntil(() => w.Results.currentState == ResultsController.state.WAIT, 1200), "the skip wins the level");
        Assert.Equal(ResultsController.ResultsCase.WIN, w.Results.resultsCase);
    }

    /// <summary>
    /// A null problem means the start is allowed. The last row shows that the option does not let
    /// any name through: an unknown tool is still refused, with the valid names listed.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--scene", "level_editor" }, false, "the scene level_editor is a developer tool: start with --dev")]
    [InlineData(new[] { "--scene", "level_editor", "--dev" }, true, null)]
    [InlineData(new[] { "--open-tool", "debug_panel" }, false, "--open-tool opens a developer tool: start with --dev")]
    [InlineData(new[] { "--dev", "--open-tool", "jump_menu" }, true, null)]
    [InlineData(new[] { "--dev", "--open-tool", "editor" }, true, "--open-tool editor is not a developer tool; tools: debug_panel, jump_menu")]
    public void ADeveloperSceneOrToolAskedForAtStartNeedsTheOption(string[] args, bool developer, string? problem)
    {
        using var host = new HeadlessHost();
        // The mode is set separately from the arguments, and in these rows it agrees with whether
        // --dev is present. Only the verdict on the arguments is asked for; no scene or tool is
        // opened.
        Application.IsDeveloperMode = developer;
        Assert.Equal(problem, DeveloperToolOpener.StartProblem(ProgramOptions.Parse(args)));
    }
}
