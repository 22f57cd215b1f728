/*
 * Plays levels through BoardDriver and checks what is built from the level file, when the dropper
 * may release, how the two-slot queue is drawn and swapped, and where the dropper and its guide
 * end up. The driver's constructor has already loaded the scene, seeded the board and stepped one
 * frame, so a test begins with the level built and the reveal possibly still running. Tests that
 * need a free dropper first step past the reveal, then press at screen points converted from world
 * positions. Results are read from the fields of game_controller, mostly as counts left, dropped
 * or swapped.
 */
using Game.Core;
using Game.Puzzle;

namespace Game.Tests.Puzzle;

/// <summary>A level on the board: its build, the reveal that holds the dropper, and the queue.</summary>
public class BoardTests
{
    [Fact]
    public void LevelBuildsTheTilesAndGlimmetsOfItsFile()
    {
        using var d = new BoardDriver("c01_l05");
        // The level is read a second time straight from its asset, so the expected counts follow
        // the file and editing the level's contents does not by itself break them.
        SaveSystem.SaveData_Level file = SaveSystem.LevelFromBytes(Resources.Load<TextAsset>("Levels/c01_l05")!.Bytes);
        int tiles = file.objects!.Count(o => o.type == SaveSystem.SaveObject.Type.TILE);
        int glimmets = file.objects!.Count(o => o.type == SaveSystem.SaveObject.Type.GLIMMET);
        Assert.Equal(tiles, d.Board.planted_shapes_obj!.Transform.ChildCount);
        Assert.Equal(glimmets, d.Board.planted_glimmets_obj!.Transform.ChildCount);
        // Comparing kind by kind catches a glimmet counted under the wrong kind, which the total
        // above would miss.
        for (int kind = 0; kind < 16; kind++)
        {
            Assert.Equal(file.objects!.Count(o => o.type == SaveSystem.SaveObject.Type.GLIMMET && o.id == kind), d.Board.glimmet_id_count[kind]);
        }
        Assert.Equal(file.glimmets_left, d.Board.glimmets_left);
        Assert.True(d.Board.no_special_on_this_level);
    }

    [Fact]
    public void StonesAreBuiltButNotCounted()
    {
        using var d = new BoardDriver("c01_l07");
        // A count of zero would also hold on a level without stones, so the next line has to prove
        // that one was built.
        Assert.Equal(0, d.Board.glimmet_id_count[GlimmetKind.STONE]);
        Assert.Contains(d.Glimmets, g => g.id == GlimmetKind.STONE);
    }

    [Fact]
    public void RevealHoldsTheDropperUntilItEnds()
    {
        using var d = new BoardDriver("c01_l06", testMode: false);
        // Settle treats a glimmet_lock below zero as free. Forcing it negative here leaves the
        // running reveal, not the lock, as the reason the first drop is refused.
        d.Board.glimmet_lock = -1f;
        Assert.False(d.RevealDone);
        d.DropAt(0f);
        Assert.Equal(27, d.Board.glimmets_left);
        Assert.True(d.Host.StepUntil(() => d.RevealDone, 120));
        d.Host.Step(30);
        // The same drop at the same x is repeated once the reveal is over. It takes the count from
        // 27 to 26, which shows that the aim was good the first time too.
        d.DropAt(0f);
        Assert.Equal(26, d.Board.glimmets_left);
    }

    [Fact]
    public void EmptyBoardEndsTheRevealAtOnce()
    {
        // The fixture has a frame and no glimmets, so there is nothing to reveal. If the reveal
        // waited for a first glimmet, the dropper would stay held on such a board.
        using var d = new BoardDriver("empty", source: "glimmets_left 5\nframe\n");
        d.Host.Step();
        Assert.True(d.RevealDone);
    }

    [Fact]
    public void PlantedGlimmetsRevealRowByRowFromTheBottom()
    {
        using var d = new BoardDriver("c01_l06");
        PlantedGlimmetsController p = PlantedGlimmetsController.Instance!;
        Assert.Equal(18, p.glimmets.Count);
        Assert.Equal(1, p.maxCount);
        // With 18 glimmets shown one at a time the delay is 1/18, about 0.056, so the 18 delays
        // add up to 1.
        Assert.Equal(1f / 18f, p.delay, 5);
        // The order is checked loosely: the first ten entries must lie below local y -5, so a list
        // starting from the top fails, but the order among those ten is not looked at.
        Assert.All(p.glimmets.Take(10), g => Assert.True(g.Transform.LocalPosition.Y < -5f));
    }

    [Fact]
    public void QueueDrawsOnlyKindsOnTheBoard()
    {
        using var d = new BoardDriver("c01_l01");
        d.Host.Step(20);
        // The draw is random, so it is repeated. This level offers kinds 0 and 3 and the slots
        // must differ, which leaves just the pairs 0 then 3 and 3 then 0.
        for (int i = 0; i < 50; i++)
        {
            d.Board.set_next_id(0);
            Assert.Contains(d.Board.next_id, new[] { 0, 3 });
            Assert.Contains(d.Board.next_next_id, new[] { 0, 3 });
            Assert.NotEqual(d.Board.next_id, d.Board.next_next_id);
        }
    }

    [Fact]
    public void QueueNeverOffersBlackHammerOrStone()
    {
        // Kind 3 is the one kind of this row that the queue may draw. Both slots must then hold 3,
        // so the rule that the slots differ, seen on a two-colour board, gives way when a single
        // colour is left.
        using var d = new BoardDriver("dark", source: "glimmets_left 5\nframe\nhex 0 -4 k . s . 8 . r\n");
        d.Host.Step(20);
        for (int i = 0; i < 30; i++)
        {
            d.Board.set_next_id(0);
            Assert.Equal(3, d.Board.next_id);
            Assert.Equal(3, d.Board.next_next_id);
        }
    }

    [Fact]
    public void AColourLeavingTheBoardRedrawsOnlyTheNextNextBehindABomb()
    {
        using var d = new BoardDriver("c01_l01");
        d.Host.Step(20);
        d.Board.next_id = 11;
        d.Board.next_next_id = 0;
        // Zeroing the count makes colour 0 look gone without removing a glimmet. The next frame
        // must replace the 0 in the second slot with 3, the level's other colour, and leave the 11
        // in the first slot alone.
        d.Board.glimmet_id_count[0] = 0;
        d.Host.Step();
        Assert.Equal(11, d.Board.next_id);
        Assert.Equal(3, d.Board.next_next_id);
    }

    [Fact]
    public void SwapExchangesTheTwoSlotsOnceWithinItsAnimation()
    {
        using var d = new BoardDriver("c01_l02");
        d.Host.Step(20);
        int next = d.Board.next_id, nextNext = d.Board.next_next_id;
        // With two equal slots a swap could not be seen, so the seed and level must give different
        // kinds here.
        Assert.NotEqual(next, nextNext);
        // One press takes two frames, so the second lands inside the first swap's animation. Were
        // it accepted, the slots would be back where they began and swapCounter would be 2.
        d.PressSwapper();
        d.PressSwapper();
        d.Host.StepSeconds(0.3f);
        Assert.Equal(nextNext, d.Board.next_id);
        Assert.Equal(next, d.Board.next_next_id);
        Assert.Equal(1, d.Board.swapCounter);
        Assert.Equal(0, d.Board.moves_since_swap);
    }

    [Fact]
    public void PressingTheSwapperNeitherAimsNorDrops()
    {
        using var d = new BoardDriver("c01_l02");
        d.Host.StepUntil(() => d.RevealDone, 120);
        d.Host.Step(40);
        Vector3 aimed = d.Board.dropper_jump_to_pos;
        // off the swapper's centre, still inside its touch area
        float reach = d.Board.swapperObj!.GetComponent<Platform.Physics2D.CircleCollider2D>()!.Radius * 0.7f;
        d.Host.Input.PointerDown(d.ScreenOf(d.Board.swapperObj.Transform.Position + new Vector3(reach, 0f, 0f)));
        // The press is held for 20 frames, long enough for a wrongly accepted aim to show up in
        // dropper_jump_to_pos.
        d.Host.Step(20);
        Assert.True(d.Board.isPointerOverUILayer());
        Assert.Equal(aimed, d.Board.dropper_jump_to_pos);
        d.Host.Input.PointerUp();
        d.Host.StepSeconds(0.5f);
        Assert.Equal(14, d.Board.glimmets_left);
        Assert.Equal(1, d.Board.swapCounter);
    }

    [Fact]
    public void AQuickTapInsideOneFrameDropsOnTheBoardAndSwapsOnTheSwapper()
    {
        using var d = new BoardDriver("c01_l02");
        d.Host.StepUntil(() => d.RevealDone, 120);
        d.Host.Step(40);
        int next = d.Board.next_id, nextNext = d.Board.next_next_id;

        // Tap presses and releases within one frame, so the board never sees a frame with the
        // pointer held and must act on the tap itself.
        d.Host.Input.Tap(d.ScreenOf(d.Board.swapperObj!.Transform.Position));
        d.Host.StepSeconds(0.3f);
        Assert.Equal(1, d.Board.swapCounter);
        Assert.Equal(nextNext, d.Board.next_id);
        Assert.Equal(next, d.Board.next_next_id);
        Assert.Equal(14, d.Board.glimmets_left);

        // the dropper travels there and drops, as after a held press
        d.Host.Input.Tap(d.ScreenOf(new Vector3(2f, 0f, 0f)));
        Assert.True(d.Host.StepUntil(() => d.Board.glimmets_left == 13, 60));
        Assert.InRange(d.Board.glimmet!.Transform.Position.X, 1.95f, 2.05f);
    }

    [Fact]
    public void APressAndReleaseInsideOneFrameDropsWhereItWasMade()
    {
        using var d = new BoardDriver("c01_l04");
        // Both holds have to be over before the tap, the reveal and a glimmet_lock of zero or
        // more; otherwise a missing drop would say nothing about quick taps.
        Assert.True(d.Host.StepUntil(() => d.RevealDone && d.Board.glimmet_lock < 0f, 300));
        int left = d.Board.glimmets_left;
        // A height of 3 is still low enough to drop, while 4.5 is blocked in
        // ReleaseAboveTheDropLineDropsNothing.
        d.Host.Input.Tap(d.ScreenOf(new Vector3(2.4f, 3f, 0f)));
        Assert.True(d.Host.StepUntil(() => d.Board.dropCounter == 1, 120), "the quick tap drops");
        Assert.Equal(left - 1, d.Board.glimmets_left);
        Assert.Equal(2.4f, d.Board.glimmet!.Transform.Position.X, 1);
    }

    [Fact]
    public void AimPastTheRailStopsTheDropperAtItsEnd()
    {
        using var d = new BoardDriver("c01_l01");
        d.Host.Step(30);
        d.Host.Input.PointerDown(d.ScreenOf(new Vector3(-30f, 0f, 0f)));
        d.Host.StepSeconds(1f);
        Assert.Equal(d.Board.minX, d.Board.dropper_obj!.Transform.Position.X, 2);
        // The pointer moves without being released, so one press tests both ends of the rail and
        // no glimmet is spent between them.
        d.Host.Input.PointerMove(d.ScreenOf(new Vector3(30f, 0f, 0f)));
        d.Host.StepSeconds(1f);
        Assert.Equal(d.Board.maxX, d.Board.dropper_obj!.Transform.Position.X, 2);
        Assert.Equal(8.58f, d.Board.maxX, 1);
    }

    [Fact]
    public void LandingGuideRestsOnTheFirstObstacleAfterASecondOfSteadyAim()
    {
        using var d = new BoardDriver("c01_l04");
        d.Host.StepUntil(() => d.RevealDone, 120);
        d.Host.Input.PointerDown(d.ScreenOf(new Vector3(-4.32f, 0f, 0f)));
        // The two waits bracket the delay: after 0.6 s of steady aim the guide is still invisible,
        // and after 1.8 s in all it must be more than half shown.
        d.Host.StepSeconds(0.6f);
        Assert.Equal(0f, d.Board.glimmet_guide_alpha);
        d.Host.StepSeconds(1.2f);
        Assert.True(d.Board.glimmet_guide_alpha > 0.5f);
        // The peg at (-4.32, 0.5) has radius 0.6; the guide's circle of 0.435 sits on top of it.
        Assert.Equal(0.5f + 0.6f + 0.435f, d.Board.guide_y, 1);
        Assert.True(d.Board.glimmet_guide_obj!.ActiveSelf);
        d.Host.Input.PointerUp();
    }

    [Fact]
    public void ReleaseAboveTheDropLineDropsNothing()
    {
        using var d = new BoardDriver("c01_l01");
        d.Host.StepUntil(() => d.RevealDone, 120);
        d.Host.Step(40);
        d.Host.Input.PointerDown(d.ScreenOf(new Vector3(2f, 4.5f, 0f)));
        d.Host.StepSeconds(0.5f);
        // The block is already visible while the pointer is held. The release then leaves the
        // count at 12, although the reveal and 40 more frames have passed.
        Assert.True(d.Board.dropper_blocked);
        d.Host.Input.PointerUp();
        d.Host.StepSeconds(0.5f);
        Assert.Equal(12, d.Board.glimmets_left);
    }
}

/// <summary>A Zen level deals its colours at the start, then reveals the board.</summary>
public class ZenBoardTests
{
    [Theory]
    [InlineData("zen_01")]
    [InlineData("zen_02")]
    public void ColourSetUpDealsTheChosenColoursAndThenReveals(string level)
    {
        using var d = new BoardDriver(level, testMode: false);
        Assert.True(d.Board.zen_mode_init);
        Assert.True(d.Host.StepUntil(() => !d.Board.zen_mode_init, 300));
        // The array of chosen ids can be longer than the number of colours in use, so just the
        // first zen_color_count entries are valid to compare with.
        int[] chosen = d.Board.zen_glimmet_ids_chosen!.Take(d.Board.zen_color_count).ToArray();
        Assert.All(d.Glimmets, g => Assert.Contains(g.id, chosen));
        Assert.All(d.Glimmets, g => Assert.True(g.no_id_change));
        // The sum matches the number of glimmets only if dealing a colour also updates the counts,
        // without leaving a glimmet uncounted or counted twice.
        Assert.Equal(d.Glimmets.Count, d.Board.glimmet_id_count.Sum());
        Assert.True(d.Host.StepUntil(() => d.RevealDone, 300));
        Assert.Contains(d.Host.Log, l => l.StartsWith("Zen Remove Count: ", StringComparison.Ordinal));
    }
}

/// <summary>The mechanics scene opens on the level the program option names.</summary>
public class MechanicsSceneTests
{
    /// <summary>
    /// The cases are a shipped level, a name with no file and a name that climbs out of the levels
    /// folder. The last two must open c01_l01 and log an error.
    /// </summary>
    [Theory]
    [InlineData("c01_l07", "c01_l07", false)]
    [InlineData("no_such_level", "c01_l01", true)]
    [InlineData("../../secrets", "c01_l01", true)]
    public void OpensTheNamedLevelOrTheFirstOne(string asked, string played, bool complains)
    {
        using var d = new BoardDriver(asked);
        // Expecting a message does not take it out of Errors: the last assertion still needs the
        // list to be non-empty for the two bad names and empty for the good one.
        d.Host.ExpectError("Refused level name");
        d.Host.ExpectError("Level file not found");
        d.Host.ExpectError("No readable level named");
        Assert.Equal(played, d.Board.levelName);
        Assert.True(d.Glimmets.Count > 0);
        Assert.Equal(complains, d.Host.Errors.Count > 0);
    }
}
