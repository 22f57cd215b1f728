/*
 * Checks where the HUD aligner puts the swapper, goals and power-up panel, and when it slides them
 * in and out. The saved progress decides much of this: the tutorial state says whether the
 * power-up panel may appear, and the list of owned power-ups sets its buttons and height. Tests
 * seed both through the fixture, wait for the level to load and then step long enough for the
 * slides to settle. Expected positions are worked out from the camera and the safe area, so they
 * hold for whatever screen size is set.
 */
using Game.Core;
using Game.Puzzle;
using Platform.Animation;
using Platform.Rendering;
using Platform.Rendering.TwoD;
using State = Game.Core.SaveSystem.PuzzleTutorialState;

namespace Game.Tests.Puzzle.Hud;

public class UIElementAlignerTests
{
    /// <summary>
    /// Gives the first n power-ups in a fixed order, which is also the order of the panel's
    /// buttons.
    /// </summary>
    private static List<SaveSystem.PowerupSave> Owned(int n)
        => new[] { "jellyfish", "lightning", "rainbow", "bomb", "colorclear" }.Take(n)
            .Select(id => new SaveSystem.PowerupSave { id = id, rechargeTime = 3600, state = PowerupSpot.PowerupState.ACTIVE }).ToList();

    /// <summary>
    /// The right edge of the safe area in world units; the panel is placed against this and not
    /// against the full screen.
    /// </summary>
    private static float RightEdge(HudFixture f) => f.Board.puzzleCam!.ScreenToWorldPoint(new Vector3(Screen.SafeArea.XMax, 0f, 0f)).X;

    /// <summary>
    /// The counter is the index of the last owned button and stays at 0 when none is owned, so none
    /// and one look alike. Height is 3.8 + 1.3 * counter: three owned give 3.8 + 2.6 = 6.4, five
    /// give 9.0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3.8f)]
    [InlineData(1, 0, 3.8f)]
    [InlineData(3, 2, 6.4f)]
    [InlineData(5, 4, 9.0f)]
    public void OwnedTimedPowerupsAreStackedUnderTheHammerAndThePanelGrows(int owned, int counter, float height)
    {
        using var f = new HudFixture(p =>
        {
            p.puzzleTutorialState = State.HAMMER_FINISHED;
            p.powerupSaves = Owned(owned);
        });
        f.Host.Step(2);
        UIElementAligner a = f.Aligner;
        a.SetPowerUpsPanel();
        Assert.Equal(counter, a.puCounter);
        Assert.Equal(height, a.puPanel!.size.Y, 4);
        for (int k = 0; k < a.puButtons.Length; k++)
        {
            Assert.Equal(k < owned, a.puButtons[k]!.ActiveSelf);
            if (k < owned)
            {
                // Each button sits 1.3 below the one before it: the first at 0.9 - 1.3 = -0.4, the
                // fifth at 0.9 - 6.5 = -5.6.
                Assert.Equal(new Vector3(-0.9f, 0.9f - 1.3f * (k + 1), 0f), a.puButtons[k]!.Transform.LocalPosition);
            }
        }
    }

    [Fact]
    public void InTestModeEveryButtonShowsAndThePanelSlidesInWhateverTheTutorialState()
    {
        using var f = new HudFixture(p => p.puzzleTutorialState = State.INIT);
        // Reuses the global_vars object if there is one and creates it otherwise, since test mode
        // is read from it.
        global_vars g = global_vars.Instance ?? new GameObject("global_vars").AddComponent<global_vars>();
        g.test_mode = true;
        f.Aligner.SetPowerUpsPanel();
        Assert.All(f.Aligner.puButtons, b => Assert.True(b!.ActiveSelf));
        Assert.Equal(4, f.Aligner.puCounter);
        Assert.True(f.Host.StepUntil(() => f.Board.glimmets_left > 0, 120));
        f.Host.StepSeconds(5f);
        // The panel rests 0.2 inside the right edge although the state is INIT, which would
        // otherwise keep it parked.
        Assert.Equal(RightEdge(f) - 0.2f, f.Aligner.powerups!.Transform.Position.X, 2);
        Assert.True(f.Powerups.bBombFilled);
        g.test_mode = false;
    }

    [Fact]
    public void BeforeTheHammerIsIntroducedThePanelStaysParkedOffTheRightEdge()
    {
        using var f = new HudFixture(p => p.puzzleTutorialState = State.FINISHED);
        Assert.True(f.Host.StepUntil(() => f.Board.glimmets_left > 0, 120));
        f.Host.StepSeconds(3f);
        UIElementAligner a = f.Aligner;
        Assert.Equal(a.puOffVector.X, a.powerups!.Transform.Position.X, 3);
        // The parking place has to be more than 3 units past the edge, so that no part of the
        // panel peeks in.
        Assert.True(a.puOffVector.X > RightEdge(f) + 3f);
    }

    [Fact]
    public void TheHudSlidesInDuringTheLevelAndOutOneSecondAfterItEnds()
    {
        using var f = new HudFixture(p =>
        {
            p.puzzleTutorialState = State.HAMMER_FINISHED;
            p.powerupSaves = Owned(2);
        });
        UIElementAligner a = f.Aligner;
        Assert.True(f.Host.StepUntil(() => f.Board.glimmets_left > 0, 120));
        f.Host.StepSeconds(4f);
        Camera cam = f.Board.puzzleCam!;
        float safeLeft = cam.ScreenToWorldPoint(new Vector3(Screen.SafeArea.X, 0f, 0f)).X;
        Assert.Equal(safeLeft + 1f, a.Transform.Position.X, 3);
        // Local X of 0 means slid in for the swapper and the goals; about 6 units to the left
        // means slid out.
        Assert.Equal(0f, a.swapper!.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, a.goals!.Transform.LocalPosition.X, 3);
        Assert.Equal(RightEdge(f) - 0.2f, a.powerups!.Transform.Position.X, 3);
        // The HUD rides with the board's scroll, so its height is an offset from the scroll total
        // and not a fixed value.
        Assert.Equal(f.Board.bl_scroll_total + 5.37f, a.Transform.Position.Y, 3);

        // the board's own end of level is held back: only the HUD's answer to it is looked at here
        f.Board.Enabled = false;
        f.Board.level_clear = true;
        // Just short of the one-second delay, so nothing may have moved yet.
        f.Host.StepSeconds(0.9f);
        Assert.Equal(0f, a.swapper.Transform.LocalPosition.X, 3);
        f.Host.StepSeconds(4f);
        Assert.Equal(-6f, a.swapper.Transform.LocalPosition.X, 3);
        // The goals also cancel the HUD root's own offset: with the root at -8 their local X would
        // be 8 - 6 = 2.
        Assert.Equal(-a.Transform.LocalPosition.X - 6f, a.goals.Transform.LocalPosition.X, 3);
        Assert.Equal(a.puOffVector.X, a.powerups.Transform.Position.X, 3);
    }

    /// <summary>
    /// The board's count is one below the runes left, so 1 shows as x2, and the bar is (start -
    /// left) / start: (4 - 2) / 4 = 0.5. A start of 0 gives an empty bar although none are left.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 0f, "x0")]
    [InlineData(4, 3, 0f, "x4")]
    [InlineData(4, 1, 0.5f, "x2")]
    [InlineData(4, -1, 1f, "x0")]
    public void TheGoalBarFillsWithTheRunesCollectedAndTheCounterShowsThoseLeft(int start, int countMinusOne, float fill, string shown)
    {
        // the second level, which has no rune of its own to count
        using var f = new HudFixture(p =>
        {
            p.puzzleTutorialState = State.FINISHED;
            p.chapterLevel = 1;
        });
        Assert.True(f.Host.StepUntil(() => f.Board.glimmets_left > 0, 120));
        // Set only after the level has loaded, so that loading does not overwrite the two counts.
        f.Board.runeStartCount = start;
        f.Board.special_id_count = countMinusOne;
        f.Host.StepSeconds(1f);
        UIElementAligner a = f.Aligner;
        Assert.Equal(fill, a.goalBar!.fillAmount, 3);
        Assert.Equal(shown, a.rune02!.GetComponentInChildren<WorldText>()!.Text);
        // The star lights only when the bar is practically full, so half a bar leaves it off.
        Assert.Equal(fill >= 0.99f, a.star!.GetComponent<Animator>()!.GetBool("on"));
    }

    [Fact]
    public void TheCheatAppendsOnlyTheMissingPowerupsAlreadyCharged()
    {
        using var f = new HudFixture(p =>
        {
            p.puzzleTutorialState = State.HAMMER_FINISHED;
            p.powerupSaves = Owned(2);
        });
        f.Host.Step(2);
        f.Aligner.EnableAllPuCheat();
        List<SaveSystem.PowerupSave> saves = f.Progress.powerupSaves!;
        Assert.Equal(new[] { "jellyfish", "lightning", "rainbow", "bomb", "colorclear" }, saves.Select(s => s.id));
        Assert.Equal(4, f.Aligner.puCounter);
        // A second call finds nothing missing, so the list stays at five and no id appears twice.
        f.Aligner.EnableAllPuCheat();
        Assert.Equal(5, saves.Count);
        // The controller reads the saves again here; the appended power-up then counts as filled
        // without any time to recharge.
        f.Powerups.GetSaves();
        f.Host.Step(2);
        Assert.True(f.Powerups.bColorclearFilled);
    }
    /// <summary>
    /// The three sizes cover a narrow 4:3 window, a very wide one and plain 16:9, since the world
    /// position of the screen's edges moves with the shape of the window.
    /// </summary>
    [Theory]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    [InlineData(1600, 900)]
    public void AResizedWindowKeepsTheStarBarAndTheRuneCounterOnScreen(int width, int height)
    {
        using var f = new HudFixture(p => p.puzzleTutorialState = SaveSystem.PuzzleTutorialState.FINISHED);
        f.Host.StepSeconds(3f);
        UIElementAligner a = f.Aligner;
        Assert.Equal(0f, a.goals!.Transform.LocalPosition.X, 3);
        Screen.SetSize(width, height);
        // Looks at each frame after the resize, because a HUD that jumps off screen and slides
        // back would pass a single check at the end.
        for (int frame = 0; frame < 30; frame++)
        {
            f.Host.Step();
            Assert.Equal(0f, a.goals.Transform.LocalPosition.X, 3);
            foreach (GameObject shown in new[] { a.goals, a.rune02!, a.star! })
            {
                Vector3 v = f.Board.puzzleCam!.WorldToViewportPoint(shown.Transform.Position);
                // Viewport coordinates run from 0 to 1 across the camera's view, so a value
                // outside that range is off screen.
                Assert.InRange(v.X, 0f, 1f);
                Assert.InRange(v.Y, 0f, 1f);
            }
        }
    }
}
