/*
 * Follows a rune from its hidden start on the board to the HUD counter. FlyingRune.Spawn starts a
 * flight from a glimmet, the flight moves as the host steps, and bGoal turns true on arrival,
 * which is also when the board's special_id_count or glimmets_left changes. The tests place the
 * counter with Goal before spawning, since its position is where the flight ends. special_id_count
 * runs one below the number of runes still to come, so one rune gives 0 and -1 means all are home.
 */
using Game.Puzzle;
using Platform.Animation;

namespace Game.Tests.Puzzle.Specials;

/// <summary>A collected rune flies a curve to the counter and is counted on arrival; an extra-turn rune gives glimmets.</summary>
public class RuneFlightTests
{
    /// <summary>The HUD's own rune counter, found as the flights find it, moved to where the case wants it.</summary>
    private static GameObject Goal(Vector3 at)
    {
        GameObject goal = GameObject.FindWithTag(FlyingRune.GoalTag)!;
        // The tag lookup must yield the aligner's own counter; a second object with the tag would
        // send flights elsewhere.
        Assert.Same(game_controller.Instance!.UIElementsObject!.GetComponent<UIElementAligner>()!.rune02, goal);
        goal.Transform.Position = at;
        return goal;
    }

    /// <summary>
    /// Callers have a single flight in the air, so the order of the search does not matter to them.
    /// </summary>
    private static FlyingRune LastFlight() => EngineObject.FindObjectsOfType<FlyingRune>().Last();

    [Fact]
    public void ARuneStaysHiddenThroughTheRevealThenPopsUpWithItsShadow()
    {
        // The star puts a rune on y, giving it special_id 1, while the others have -1.
        using var d = new BoardDriver("rune_reveal", source: "glimmets_left 5\nframe\nhex 0 -2.88 b g p y* r o k\n");
        glimmet_script rune = d.Glimmets.Single(g => g.special_id == 1);
        Animator runeAnim = rune.rune_obj!.GetComponent<Animator>()!;
        Assert.False(d.RevealDone);
        d.Host.Step(5);
        Assert.False(runeAnim.GetBool("in"));
        Assert.Equal(0f, rune.rune_obj.Transform.LocalScale.X, 3);

        Assert.True(d.Host.StepUntil(() => d.RevealDone, 900));
        // The rune is checked one step after the reveal ends, to give it a frame to react.
        d.Host.Step();
        Assert.True(runeAnim.GetBool("in"));
        Assert.True(rune.shadow_fade_in);
        d.Host.StepSeconds(0.6f);
        Assert.Equal(1f, rune.rune_obj.Transform.LocalScale.X, 2);
        Assert.All(d.Glimmets.Where(g => g.special_id == -1), g => Assert.False(g.rune_obj!.GetComponent<Animator>()!.GetBool("in")));
    }

    /// <summary>
    /// The expected time is 10 divided by the speed, whatever the distance: 10 / 9 = 1.11 s for 20
    /// units and 10 / 8 = 1.25 s for 5. The nearer counter therefore gets the slower value and the
    /// longer flight.
    /// </summary>
    [Theory]
    [InlineData(20f, 9f, 1.11f)]
    [InlineData(5f, 8f, 1.25f)]
    public void RuneFliesAtItsSpeedAndIsCountedOnlyWhenItArrives(float distance, float speed, float seconds)
    {
        // More than five glimmets, so that the board's own freeze rule stays out of the way.
        using var b = new FixtureBoard("glimmets_left 5\nframe\nhex 0 -2.88 b g p y* r o k\n");
        glimmet_script rune = b.At(0f);
        Assert.Equal(0, b.Board.special_id_count);
        Animator counter = Goal(rune.Transform.Position + new Vector3(0f, distance, 0f)).GetComponent<Animator>()!;

        Assert.True(FlyingRune.Spawn(b.Board, rune));
        Assert.True(rune.rune_obj!.GetComponent<Animator>()!.GetBool("out"));
        // runeID, speed and the dropper freeze are read only after the flight has had its first
        // step.
        b.Host.Step();
        FlyingRune flight = LastFlight();
        Assert.Equal(1, flight.runeID);
        Assert.Equal(speed, flight.speed);
        Assert.True(b.Board.dropper_freeze, "the level's last rune freezes the dropper while it flies");

        // Starts at 1 because the step above already moved the flight on.
        int frames = 1;
        while (!flight.bGoal && frames < 600)
        {
            // Checked before each step, so a rune counted at launch or halfway would fail here.
            Assert.Equal(0, b.Board.special_id_count);
            b.Host.Step();
            frames++;
        }
        Assert.InRange(frames / 60f, seconds - 0.03f, seconds + 0.03f);
        Assert.Equal(-1, b.Board.special_id_count);
        b.Host.Step();
        Assert.Equal("goal", counter.GetCurrentAnimatorStateInfo(1).Name);
        // the last rune home: the counter fades
        Assert.True(b.Host.StepUntil(() => counter.GetBool("fade"), 60));
        b.Host.StepUntil(() => b.Board.level_clear, 120);
        Assert.True(b.Board.level_clear);
    }

    [Fact]
    public void TwoLastRunesCollectedTogetherFreezeNothingAndWinOnTheSecondArrival()
    {
        using var b = new FixtureBoard("glimmets_left 5\nframe\nline 0 -5.72 y*\nline 3 -5.72 b*\nline 6 -5.72 r\n");
        // Two runes on the level give 1, one below their number.
        Assert.Equal(1, b.Board.special_id_count);
        Goal(new Vector3(-6f, 6f, 0f));

        // Both leave while the count still stands at 1, not at the 0 with which a lone last rune
        // freezes the dropper.
        FlyingRune.Spawn(b.Board, b.At(0f));
        FlyingRune.Spawn(b.Board, b.At(3f));
        b.Host.Step();
        Assert.False(b.Board.dropper_freeze);
        Assert.Equal(2, EngineObject.FindObjectsOfType<FlyingRune>().Length);

        // Each arrival takes one off, so the count goes 1, 0, -1 and the level is won on the
        // second.
        b.Host.StepUntil(() => EngineObject.FindObjectsOfType<FlyingRune>().All(f => f.bGoal), 300);
        Assert.Equal(-1, b.Board.special_id_count);
        b.Host.StepUntil(() => b.Board.level_clear, 120);
        Assert.True(b.Board.level_clear);
    }

    [Fact]
    public void ExtraTurnRuneAddsTenGlimmetsOnArrivalAndNeverFreezesOnAStaleCount()
    {
        using var b = new FixtureBoard("glimmets_left 5\nframe\nline 0 -5.72 y\nline 4 -5.72 r\n");
        glimmet_script g = b.At(0f);
        // The level text puts no rune here, so the kind is set by hand, before Spawn, because the
        // flight takes it over as its runeID.
        g.special_id = 2;
        // A count and a rune flag left over from another level must not freeze the dropper.
        b.Board.special_id_count = 0;
        b.Board.no_special_on_this_level = false;
        Goal(new Vector3(-6f, 6f, 0f));
        int before = b.Board.glimmets_left;

        FlyingRune.Spawn(b.Board, g);
        b.Host.Step();
        FlyingRune flight = LastFlight();
        Assert.Equal(2, flight.runeID);
        Assert.False(b.Board.dropper_freeze);
        Assert.Equal(before, b.Board.glimmets_left);

        b.Host.StepUntil(() => flight.bGoal, 300);
        Assert.Equal(before + 10, b.Board.glimmets_left);
        Assert.Equal((before + 10).ToString(System.Globalization.CultureInfo.InvariantCulture), b.Board.glimmets_left_text!.Text);
        Assert.Equal(0, b.Board.special_id_count);

        // It shrinks away, then stays invisible for 3 s before it goes.
        b.Host.StepSeconds(0.5f);
        Assert.True(flight.Transform.LocalScale.X < 0.01f);
        // Adds up to 2.5 s after arrival, when it must still exist; one second more passes the 3 s
        // and the shrinking before them.
        b.Host.StepSeconds(2f);
        Assert.False(flight.IsDestroyed);
        b.Host.StepSeconds(1f);
        Assert.True(flight.IsDestroyed);
    }

    [Fact]
    public void RuneMatchedOnTheBoardFliesFromTheGlimmetAndCountsOnArrival()
    {
        using var b = new FixtureBoard("glimmets_left 5\nframe\nline 0 -5.72 y*\nline 4 -5.72 r\n");
        Goal(new Vector3(-6f, 6f, 0f));
        glimmet_script rune = b.At(0f);
        Vector3 from = rune.Transform.Position;

        // Goes through the board's own removal instead of calling Spawn, so this covers the link
        // between the two.
        rune.remove = true;
        b.Host.StepUntil(() => EngineObject.FindObjectsOfType<FlyingRune>().Length > 0, 120);
        b.Host.Step();
        FlyingRune flight = LastFlight();
        // The position was read before the removal, so half a unit is allowed for movement until
        // the flight starts.
        Assert.True(Vector2.Distance(new Vector2(from.X, from.Y), flight.startPoint) < 0.5f, $"{from} {flight.startPoint} {flight.Transform.Position} {flight.count}");
        Assert.Equal(0, b.Board.special_id_count);
        b.Host.StepUntil(() => flight.bGoal, 300);
        Assert.Equal(-1, b.Board.special_id_count);
    }
}
