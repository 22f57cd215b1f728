/*
 * Drives the puzzle tutorial through a hosted HUD and checks both of its forms. The step form
 * (style 0) moves a saved state from INIT through DROP, SWAP, MATCH and RUNE to FINISHED, and
 * later through the hammer states; the hint form (style 1) hangs one hint on a rune instead. Each
 * test builds its own fixture, may seed the saved progress or the style, and then alternates
 * player actions with host steps, because a pending change of state only lands as frames run. The
 * results are read from the hand, circle, text and fade objects, the board's control flags and the
 * saved state.
 */
using Game.Core;
using Game.Puzzle;
using Platform.Localization;
using Platform.UI;
using State = Game.Core.SaveSystem.PuzzleTutorialState;

namespace Game.Tests.Puzzle.Hud;

public class PuzzleTutorialTests
{
    /// <summary>
    /// Compares by localization key rather than by wording, so these checks do not depend on the
    /// current language.
    /// </summary>
    private static string ShownTerm(HudFixture f) => f.Tutorial.tutorialText!.GetComponent<Localize>()!.Term;

    private static string ShownText(HudFixture f) => f.Tutorial.tutorialText!.GetComponentInChildren<Text>(true)!.Value;

    /// <summary>Steps until the tutorial has moved to a state and shown its step (hand and text on screen).</summary>
    private static void WaitForStep(HudFixture f, State state, float seconds = 6f)
    {
        // The budget is counted in steps, 60 to the second, so the default of 6 seconds allows
        // 360. The message is built after the wait has run, so it names the state in which the
        // tutorial got stuck.
        Assert.True(f.Host.StepUntil(() => f.Progress.puzzleTutorialState == state, (int)(seconds * 60)), $"stuck in {f.Progress.puzzleTutorialState}, waiting for {state}");
        // The state changes before its step is on screen. Waiting for the hand and for released
        // controls lets the caller act at once without the action being swallowed.
        Assert.True(f.Host.StepUntil(() => f.Tutorial.tapHand!.ActiveSelf && !f.Board.bControlsDisabled, 120));
    }

    /// <summary>
    /// Reads the state back from the save file on disk, not from the progress in memory, so it
    /// proves that the tutorial really wrote its end.
    /// </summary>
    private static State SavedState() => SaveSystem.ProgressFromBytes(File.ReadAllBytes(SaveSystem.SaveFilePath)).puzzleTutorialState;

    [Fact]
    public void TheStepTutorialWalksAFreshPlayerThroughTheFirstLevelAndSavesItsEnd()
    {
        using var f = new HudFixture();
        PuzzleTutorial t = f.Tutorial;
        Assert.Equal(0, t.tutorialStyle);
        // A positive count of glimmets left is the sign that the level has loaded; the board's
        // values mean nothing before that.
        Assert.True(f.Host.StepUntil(() => f.Board.glimmets_left > 0, 120));
        // The dropper must follow the scripted order from its first entry, because the later steps
        // rely on which colour is held.
        Assert.Equal(PuzzleHudBuilderOrder[0], f.Board.next_id);

        // the first level waits a second with the controls held, then shows the drop step
        Assert.True(f.Host.StepUntil(() => f.Board.bControlsDisabled, 30));
        Assert.Equal(State.INIT, f.Progress.puzzleTutorialState);
        WaitForStep(f, State.DROP, 2f);
        Assert.Equal("PUZZLE_TUT_001", ShownTerm(f));
        Assert.Equal("Tap anywhere to drop a glimmet", ShownText(f));
        Assert.True(t.tapCircle!.ActiveSelf);
        Assert.Equal(1.2f, t.tapCircle.Transform.LocalScale.X, 3);
        // The circle takes its place from the step's own anchor: the drop anchor here, the swapper
        // in SWAP, the rune anchor's height in RUNE.
        Assert.Equal(t.dropAnchor!.Transform.Position.X, t.tapCircle.Transform.Position.X, 3);
        Assert.True(t.tutorialFade!.GetBool("fade"));

        // The drop clears the hand and the fade straight away, but the change of state stays
        // pending. It is still DROP after 2 seconds and must be SWAP within the next 60 steps, so
        // the delay lies between 2 and 3 seconds.
        f.DropAt(1f);
        Assert.False(t.tapHand!.ActiveSelf);
        Assert.False(t.tutorialFade.GetBool("fade"));
        f.Host.StepSeconds(2f);
        Assert.Equal(State.DROP, f.Progress.puzzleTutorialState);
        WaitForStep(f, State.SWAP, 1f);
        Assert.Equal("PUZZLE_TUT_002", ShownTerm(f));
        // The frozen dropper is what forces the swap: drops are refused until the player has
        // swapped, and MATCH releases it again.
        Assert.True(f.Board.dropper_freeze);
        GameObject swapper = f.Aligner.swapper!;
        Assert.Equal(swapper.Transform.Position.X, t.tapCircle.Transform.Position.X, 3);

        // only the swap moves this step on
        int before = f.Board.glimmets_left;
        // A refused drop must neither use up a glimmet nor count as this step's action, so both
        // the count and the state are compared after a full second.
        f.DropAt(1f);
        f.Host.StepSeconds(1f);
        Assert.Equal(before, f.Board.glimmets_left);
        Assert.Equal(State.SWAP, f.Progress.puzzleTutorialState);
        f.Board.Swap();
        WaitForStep(f, State.MATCH, 2f);
        Assert.False(f.Board.dropper_freeze);
        Assert.Equal("PUZZLE_TUT_003", ShownTerm(f));

        // This drop lands on the other side from the first one and completes the match that the
        // step asks for.
        f.DropAt(-1f);
        WaitForStep(f, State.RUNE, 4f);
        Assert.Equal("PUZZLE_TUT_004", ShownTerm(f));
        Assert.Equal(t.runeAnchor!.Transform.Position.Y, t.tapCircle.Transform.Position.Y, 3);
        // the step points at the level's rune, and the dropper holds its colour
        glimmet_script rune = f.Board.BoardGlimmets().Single(g => g.special_id == 1);
        // Entry 3 of the scripted order has to be the rune's colour; with any other order the
        // player would hold a glimmet that cannot match the rune.
        Assert.Equal(PuzzleHudBuilderOrder[3], rune.id);
        Assert.Equal(rune.id, f.Board.next_id);
        // The next drop uses the circle's X, so the circle may be at most half a unit away from
        // the rune for that drop to reach it.
        Assert.InRange(t.tapCircle.Transform.Position.X - rune.Transform.Position.X, -0.5f, 0.5f);

        f.DropAt(t.tapCircle.Transform.Position.X);
        // The count is held one below the number of runes left, so 0 means one rune and -1 means
        // none.
        Assert.True(f.Host.StepUntil(() => f.Board.special_id_count == -1, 600), "the rune is collected by the step's drop");
        Assert.True(f.Host.StepUntil(() => f.Progress.puzzleTutorialState == State.FINISHED, 300), $"{f.Progress.puzzleTutorialState} left={f.Board.glimmets_left} clear={f.Board.level_clear} failed={f.Board.level_failed} lock={f.Board.glimmet_lock} ctl={f.Board.bControlsDisabled} blocked={f.Board.bTutorialBlocked} {t.bSwitchToNextState}");
        Assert.Contains("Tutorial Finished!", f.Host.Log);
        Assert.Equal(State.FINISHED, SavedState());
        // Gives the HUD 30 more steps before checking that nothing of the last step stays on
        // screen and that the controls are free.
        f.Host.Step(30);
        Assert.False(f.Board.bControlsDisabled);
        Assert.False(t.tapHand.ActiveSelf);
        Assert.False(t.tutorialText!.ActiveSelf);
        Assert.False(t.isActive);
    }

    /// <summary>
    /// Taken from the scene builder itself, so the test follows the order the scene was built with
    /// instead of keeping a second copy.
    /// </summary>
    private static readonly int[] PuzzleHudBuilderOrder = Game.Scenes.Puzzle.PuzzleHudBuilder.TutorialOrder;

    [Theory]
    [InlineData("PUZZLE_TUT_001")]
    [InlineData("PUZZLE_TUT_002")]
    [InlineData("PUZZLE_TUT_003")]
    [InlineData("PUZZLE_TUT_004")]
    [InlineData("PUZZLE_TUT_006")]
    [InlineData("PUZZLE_TUT_007")]
    public void EveryStepTextIsWrittenInEnglishAndGerman(string term)
    {
        using var host = Game.Tests.Support.GameHost.Create();
        // The manager is static, so it is reset before the lookups to keep them independent of
        // what an earlier test set.
        LocalizationManager.Reset();
        // The language is passed by name, so both texts are read without switching the current
        // language.
        Assert.True(LocalizationManager.TryGetTranslation(term, out string english, "English"));
        Assert.True(LocalizationManager.TryGetTranslation(term, out string german, "German"));
        // Equal texts would mean that one language was filled with a copy of the other.
        Assert.NotEqual(english, german);
        Assert.DoesNotContain(host.Log, l => l.Contains(term, StringComparison.Ordinal));
    }

    [Fact]
    public void SeveralActionsBeforeTheChangeKeepOnePendingChangeWithTheLastDelay()
    {
        // Starts at MATCH by seeding the progress, which avoids playing the earlier steps.
        using var f = new HudFixture(p => p.puzzleTutorialState = State.MATCH);
        f.Host.Step(5);
        PuzzleTutorial t = f.Tutorial;
        t.UserAction(2.5f);
        // The second action overwrites the delay of the first, 2.5 becoming 0.5, and adds no
        // second change to the one already pending.
        t.UserAction(0.5f);
        Assert.True(t.bSwitchToNextState);
        Assert.Equal(0.5f, t.switchDelay);
        // 0.6 seconds is just past the last delay of 0.5 and far short of the first of 2.5, so
        // reaching RUNE here proves which of them counted.
        f.Host.StepSeconds(0.6f);
        Assert.Equal(State.RUNE, f.Progress.puzzleTutorialState);
        // The state must hold for another second: two actions move the tutorial one step, not two.
        f.Host.StepSeconds(1f);
        Assert.Equal(State.RUNE, f.Progress.puzzleTutorialState);
    }

    [Theory]
    [InlineData(State.FINISHED)]
    [InlineData(State.HAMMER_FINISHED)]
    public void AFinishedTutorialShowsNothingAndNeverHoldsTheControls(State saved)
    {
        using var f = new HudFixture(p => p.puzzleTutorialState = saved);
        // Checked after each step, because a hold that lasts a single frame would be missed by one
        // check at the end.
        for (int i = 0; i < 120; i++)
        {
            f.Host.Step();
            Assert.False(f.Board.bControlsDisabled);
        }
        Assert.Equal(saved, f.Progress.puzzleTutorialState);
        Assert.False(f.Tutorial.tapHand!.ActiveSelf);
        Assert.False(f.Tutorial.tapCircle!.ActiveSelf);
    }

    [Fact]
    public void TheHammerTutorialWaitsForAFullHammerAndEndsWhenItIsEquipped()
    {
        using var f = new HudFixture(p =>
        {
            // The hammer steps follow on from a finished first tutorial, and the empty list keeps
            // owned power-ups out of the picture.
            p.puzzleTutorialState = State.FINISHED;
            p.powerupSaves = new List<SaveSystem.PowerupSave>();
        });
        f.Host.Step();
        f.Tutorial.InitHammerTutorial();
        Assert.Contains("Hammer tutorial started", f.Host.Log);
        WaitForStep(f, State.HAMMER_SHOW, 3f);
        PowerupsController pc = f.Powerups;
        Assert.Equal("PUZZLE_TUT_006", ShownTerm(f));
        // The fill is hidden while HAMMER_SHOW is up and must return in HAMMER_WAIT, where the
        // player has to watch it grow.
        Assert.False(pc.hammerFill!.ActiveSelf);
        Assert.Equal(pc.hammerFill.Transform.Position.X, f.Tutorial.tapCircle!.Transform.Position.X, 3);

        // a press in this step moves the tutorial on and does not equip
        int next = f.Board.next_id;
        pc.UseHammerPowerUp();
        Assert.Equal(next, f.Board.next_id);
        Assert.True(f.Host.StepUntil(() => f.Progress.puzzleTutorialState == State.HAMMER_WAIT, 120));
        Assert.Contains("Waiting for hammer powerup filled!", f.Host.Log);
        Assert.True(pc.hammerFill.ActiveSelf);
        Assert.False(f.Tutorial.tutorialFade!.GetBool("fade"));
        // Two seconds without charge must not move the tutorial on; only a full hammer ends
        // HAMMER_WAIT.
        f.Host.StepSeconds(2f);
        Assert.Equal(State.HAMMER_WAIT, f.Progress.puzzleTutorialState);

        // 100 counts as a full hammer, and setting it directly replaces the matches that would
        // charge it.
        f.Board.hammer_powerup = 100f;
        WaitForStep(f, State.HAMMER_TAP, 3f);
        Assert.Equal("PUZZLE_TUT_007", ShownTerm(f));
        pc.UseHammerPowerUp();
        // Equipping puts id 8 in the dropper within the call itself, since no step runs in
        // between. The same press in HAMMER_SHOW left next_id unchanged.
        Assert.Equal(8, f.Board.next_id);
        Assert.True(f.Host.StepUntil(() => f.Progress.puzzleTutorialState == State.HAMMER_FINISHED, 120));
        Assert.Equal(State.HAMMER_FINISHED, SavedState());
    }

    [Fact]
    public void ALevelEndingDuringTheHammerTutorialPutsItBackAndClearsItsIndicators()
    {
        using var f = new HudFixture(p => p.puzzleTutorialState = State.HAMMER_INIT);
        WaitForStep(f, State.HAMMER_SHOW, 3f);
        // Switching the board off stops its own handling of the end of the level, so what follows
        // is the tutorial's answer to the flag alone.
        f.Board.Enabled = false;
        f.Board.level_failed = true;
        f.Host.Step(2);
        // The state falls back to FINISHED, the one before the hammer steps, so the hammer
        // tutorial is not recorded as done and can start again.
        Assert.Equal(State.FINISHED, f.Progress.puzzleTutorialState);
        Assert.False(f.Tutorial.tapHand!.ActiveSelf);
        Assert.False(f.Tutorial.tapCircle!.ActiveSelf);
        Assert.False(f.Tutorial.bSwitchToNextState);
        Assert.False(f.Board.bControlsDisabled);
    }

    [Theory]
    [InlineData(1L)]
    [InlineData(7L)]
    [InlineData(-3L)]
    public void TheHintFormPointsAtTheBoardUntilARuneIsMatchedAndNeverHoldsTheControls(long remote)
    {
        using var f = new HudFixture(tutorialStyle: remote);
        PuzzleTutorial t = f.Tutorial;
        Assert.Equal(1, t.tutorialStyle);
        // a value outside the two forms is said in the log as it is taken for the hint form
        Assert.Equal(remote != 1, f.Host.Log.Contains("Tutorial style " + remote + " is not known; using style 1"));
        UniversalTutorial hint = t.matchTutorial!;
        Assert.True(f.Host.StepUntil(() => hint.tutorialUi != null, 600));
        // The hint may only come up once the planted glimmets have finished their intro.
        Assert.True(PlantedGlimmetsController.Instance!.bIntroCompleted);
        // the hint points at the first level's rune and says what to do with it
        Assert.Same(f.Board.BoardGlimmets().Single(g => g.special_id == 1).GameObject, hint.anchor);
        Assert.Equal(LocalizationManager.GetTranslation("PUZZLE_TUT_004"), hint.tutorialUi!.GetComponentInChildren<Text>(true)!.Value);
        // In the hint form a player's action is ignored: it leaves no pending change and does not
        // take the controls.
        t.UserAction(1f);
        f.Host.Step(30);
        Assert.False(f.Board.bControlsDisabled);
        Assert.False(t.bSwitchToNextState);

        // Matching the rune finishes the tutorial and marks the hint for removal within the call;
        // its UI is gone only after further steps.
        PuzzleNeighbours.TutorialRuneMatched();
        Assert.Equal(State.FINISHED, f.Progress.puzzleTutorialState);
        Assert.True(hint.bDestroy);
        f.Host.StepSeconds(0.5f);
        Assert.Null(hint.tutorialUi);
    }

    [Fact]
    public void TheHintFormMarksAPendingHammerTutorialFinishedWithoutShowingIt()
    {
        using var f = new HudFixture(p => p.puzzleTutorialState = State.HAMMER_INIT, tutorialStyle: 1);
        f.Host.Step(3);
        // The hint form has no hammer steps, so a pending hammer tutorial is closed at once rather
        // than left waiting in the save.
        Assert.Equal(State.HAMMER_FINISHED, f.Progress.puzzleTutorialState);
        Assert.False(f.Tutorial.tapCircle!.ActiveSelf);
    }

    [Fact]
    public void TheHintFormChoosesTheNearestRuneOfThePlantedGlimmets()
    {
        using var f = new HudFixture(tutorialStyle: 1);
        PlantedGlimmetsController planted = PlantedGlimmetsController.Instance!;
        // More than two glimmets are needed so that index 1 and the last index differ: with three
        // they are 1 and 2. The intro must still be running, so that the runes are marked before
        // the hint picks its target.
        Assert.True(f.Host.StepUntil(() => planted.glimmets.Count > 2, 60));
        Assert.False(planted.bIntroCompleted);
        Vector3 me = f.Tutorial.Transform.Position;
        // Distance is measured from the tutorial object in X and Y only, so depth has no part in
        // the order.
        List<GameObject> byDistance = planted.glimmets.OrderBy(g => Vector2.Distance(new(g.Transform.Position.X, g.Transform.Position.Y), new(me.X, me.Y))).ToList();
        // The farthest and the second nearest become runes. Index 0 is nearer than both but is not
        // the right answer, so the hint has to filter for runes and then compare distances.
        byDistance[^1].GetComponent<glimmet_script>()!.special_id = 1;
        byDistance[1].GetComponent<glimmet_script>()!.special_id = 1;
        UniversalTutorial hint = f.Tutorial.matchTutorial!;
        Assert.True(f.Host.StepUntil(() => hint.tutorialUi != null, 600));
        Assert.Same(byDistance[1], hint.anchor);
    }
    [Fact]
    public void TheResultsComeUpWithoutTheStepOnScreenOrTheOneAboutToShow()
    {
        using var f = new HudFixture();
        PuzzleTutorial t = f.Tutorial;
        WaitForStep(f, State.DROP, 3f);
        f.DropAt(1f);
        Assert.True(t.bSwitchToNextState);
        // The level fails while the change to SWAP is still pending, which is the moment when a
        // late step could appear over the results.
        f.Board.level_failed = true;
        // Three seconds is longer than the change from DROP to SWAP takes, so a change that
        // survived the failure would show up here.
        f.Host.StepSeconds(3f);
        Assert.Equal(State.DROP, f.Progress.puzzleTutorialState);
        Assert.False(t.tapHand!.ActiveSelf || t.tapCircle!.ActiveSelf || t.tutorialText!.ActiveSelf);
        Assert.False(t.tutorialFade!.GetBool("fade"));
        Assert.False(t.bSwitchToNextState);
        Assert.False(f.Board.bControlsDisabled);
    }

    [Fact]
    public void TheHintGoesWhenTheLevelEndsAndNeverShowsOnALevelWithoutARune()
    {
        using var f = new HudFixture(tutorialStyle: 1);
        UniversalTutorial hint = f.Tutorial.matchTutorial!;
        Assert.True(f.Host.StepUntil(() => hint.tutorialUi != null, 600));
        f.Board.level_clear = true;
        f.Host.StepSeconds(1f);
        Assert.Null(hint.tutorialUi);
        // Clearing the level removes the hint but does not finish the tutorial; in this form that
        // takes a matched rune.
        Assert.Equal(State.INIT, f.Progress.puzzleTutorialState);

        // the next level has no rune: nothing to point at, so no hint
        f.Board.LoadLevelByIndex(1, 1);
        // Checks the level's own content first, since the rest of the test means nothing if this
        // level holds a rune.
        Assert.DoesNotContain(f.Board.BoardGlimmets(), g => g.special_id == 1);
        f.Host.StepSeconds(4f);
        // With the intro completed the hint has had its chance to show, so its absence is due to
        // the missing rune and not to timing.
        Assert.True(PlantedGlimmetsController.Instance!.bIntroCompleted);
        Assert.Null(hint.tutorialUi);
        Assert.False(hint.bShow);
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(1L)]
    public void AFreshPlayersTrenchRunShowsNoTutorial(long style)
    {
        using var f = new HudFixture(tutorialStyle: style);
        f.Board.StartTrenchRun();
        f.Host.StepSeconds(4f);
        PuzzleTutorial t = f.Tutorial;
        // The state stays at INIT, so a trench run does not use up the tutorial for a new player.
        Assert.Equal(State.INIT, f.Progress.puzzleTutorialState);
        Assert.False(t.tapHand!.ActiveSelf || t.tapCircle!.ActiveSelf || t.tutorialText!.ActiveSelf);
        Assert.Null(t.matchTutorial!.tutorialUi);
        Assert.False(f.Board.bControlsDisabled);
    }
}
