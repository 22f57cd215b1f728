/*
 * Calls the board's special effects directly on small written levels and checks which glimmets
 * they mark with remove and which they spare. Bomb, lightning and jellyfish are given the touched
 * glimmet, the colour clear a glimmet of the wanted colour, and the colour-lock projectile a start
 * point and a colour id. What happens at once is asserted straight after the call; strikes,
 * flights and arrivals need the host to step. Positions in the level text decide the outcome, so
 * moving a glimmet can change what a test proves.
 */
using Game.Puzzle;

namespace Game.Tests.Puzzle.Specials;

/// <summary>What the bomb, the lightning, the colour clear, the colour-lock projectiles and the jellyfish do to a small board.</summary>
public class SpecialKindTests
{
    // Seven glimmets of seven colours resting side by side, 0.96 apart, the middle one at x 0.
    private const string Row = "glimmets_left 5\nframe\nhex 0 -2.88 b g p r y o k\n";

    [Fact]
    public void BombRemovesTheTouchedGlimmetAndTheFreeOnesWithinTwoPushingThemAway()
    {
        // Spots are 0.96 apart. The locked and the matching glimmet both lie 1.92 from the centre,
        // inside the radius of 2, so only their state can spare them; the outer two at 2.88 are
        // spared by distance alone.
        using var b = new FixtureBoard("glimmets_left 5\nframe\nhex 0 -2.88 b g!2b p r y o k\n");
        glimmet_script first = b.At(0f), near = b.At(0.96f), locked = b.At(-1.92f), matching = b.At(1.92f), far = b.At(2.88f), farLeft = b.At(-2.88f);
        matching.isMatching = true;
        Assert.True(locked.hasColorLock);

        b.Board.do_bomb_explosion(first.GameObject);

        Assert.True(first.remove);
        Assert.True(near.remove && near.no_match_sfx);
        Assert.True(b.At(-0.96f).remove);
        Assert.False(locked.remove, "a locked glimmet is neither removed nor pushed");
        Assert.False(matching.remove, "a matching glimmet is neither removed nor pushed");
        Assert.False(far.remove || farLeft.remove, "2.88 away is out of the blast");
        matching.isMatching = false;

        // Velocities are read only after a step, so that the physics has run.
        b.Host.Step();
        Assert.True(near.Body!.Velocity.X > 0.1f, "the glimmet right of the blast is pushed right: " + near.Body.Velocity);
        Assert.Equal(Vector2.Zero, locked.Body!.Velocity);
    }

    [Fact]
    public void LightningOnThreeGlimmetsStrikesTwoOneAfterTheOther()
    {
        // Both neighbours are 3 away and equally fit as the next link, yet only one of them may
        // join the chain.
        using var b = new FixtureBoard("glimmets_left 5\nframe\nline -3 -5.72 b\nline 0 -5.72 g\nline 3 -5.72 p\n");
        Assert.Equal(3, b.Board.glimmet_count);
        glimmet_script first = b.At(0f);
        // The tests call cast_lightning themselves and so raise this flag first; it drops again
        // when the chain has ended.
        b.Board.lightning_under_cast = true;
        b.Board.cast_lightning(first.GameObject);

        GameObject?[] chain = b.Board.lightning_glimmets!;
        Assert.Same(first.GameObject, chain[0]);
        Assert.NotNull(chain[1]);
        // The chain has unused places, which stay null and have to be filtered out before its
        // entries are read.
        Assert.Null(chain[2]);
        Assert.Equal(2, b.Board.lightning_glimmets_left);
        Assert.All(chain.Where(c => c != null), c => Assert.True(c!.GetComponent<glimmet_script>()!.no_matching));

        // The touched glimmet is struck at once (the timer has long run out), the next 0.3 s later.
        b.Host.Step();
        Assert.True(first.remove);
        var second = chain[1]!.GetComponent<glimmet_script>()!;
        Assert.False(second.remove);
        // Just over the 0.3 s between strikes, so the second one has fallen and the cast is over.
        b.Host.StepSeconds(0.32f);
        Assert.True(second.remove);
        Assert.False(b.Board.lightning_under_cast);
        Assert.Single(b.Glimmets, g => !g.remove);
    }

    [Fact]
    public void LightningFallsBackToTheNearestFreeGlimmetAndSkipsWhatIsNotThere()
    {
        // Nothing lies 2 to 4 away from x 0: the nearest free glimmet (1 away, not the locked one) is taken.
        using var b = new FixtureBoard("glimmets_left 5\nframe\nline 0 -5.72 g\nline -0.96 -5.72 b!3r\nline 1.0 -5.72 p\nline 6 -5.72 y\n");
        // The locked glimmet is the nearer one, 0.96 against 1.0, so only its lock can rule it
        // out. The one at 6 lies beyond the usual reach of 4.
        glimmet_script first = b.At(0f), near = b.At(1.0f), locked = b.At(-0.96f);
        b.Board.lightning_under_cast = true;
        b.Board.cast_lightning(first.GameObject);
        Assert.Same(near.GameObject, b.Board.lightning_glimmets![1]);
        Assert.DoesNotContain(locked.GameObject, b.Board.lightning_glimmets.Where(c => c != null)!);

        b.Host.StepSeconds(2f);
        Assert.False(b.Board.lightning_under_cast);
        Assert.False(locked.remove);
    }

    [Fact]
    public void LightningWhoseTouchedGlimmetHasGoneStrikesNothingAndEnds()
    {
        using var b = new FixtureBoard(Row);
        glimmet_script first = b.At(0f);
        GameObject gone = first.GameObject;
        EngineObject.Destroy(gone);
        // The step completes the destruction, so the cast below receives a reference to an object
        // that is already gone.
        b.Host.Step();

        b.Board.lightning_under_cast = true;
        b.Board.cast_lightning(gone);
        b.Host.StepSeconds(3f);

        Assert.False(b.Board.lightning_under_cast);
        // Seven different colours leave nothing to match, so a remove flag here could only come
        // from the lightning.
        Assert.All(b.Glimmets, g => Assert.False(g.remove));
        Assert.Empty(b.Host.Errors);
    }

    [Fact]
    public void ColourClearSendsOneRocketPerUnlockedGlimmetOfTheColourAndEachDissolvesItsTarget()
    {
        // Seven reds (id 3) alternate with six blues (id 0). The last red is locked, which leaves
        // six targets and so six rockets.
        using var b = new FixtureBoard("glimmets_left 5\nframe\nhex 0 -5.76 r b r b r b r b r b r b r!2g\n");
        List<glimmet_script> reds = b.Glimmets.Where(g => g.id == 3).ToList();
        Assert.Equal(7, reds.Count);
        glimmet_script locked = reds.Single(g => g.hasColorLock);
        var rockets = new HashSet<Jellyfish>();
        var launchedAt = new List<int>();

        b.Board.DoColorClear(new Vector3(0f, 4f, 0f), reds[0].GameObject);
        // Looks for rockets before each step, so those launched by the call itself count as frame
        // 0. The set accepts a rocket once, which gives one launch frame for each. Five gaps of
        // 0.05 s are 15 frames, so 20 frames see all the launches.
        for (int f = 0; f < 20; f++)
        {
            foreach (Jellyfish j in EngineObject.FindObjectsOfType<Jellyfish>())
            {
                if (rockets.Add(j))
                {
                    launchedAt.Add(f);
                }
            }
            b.Host.Step();
        }

        Assert.Equal(6, rockets.Count);
        Assert.All(rockets, r => Assert.True(r.isRocket));
        Assert.InRange(launchedAt[^1] - launchedAt[0], 14, 16); // five gaps of 0.05 s
        Assert.Contains(b.Host.Log, l => l.Contains("Do Color Clear"));
        b.Host.StepSeconds(2f);
        // A dissolved glimmet may already have left the board, so either sign of removal is
        // accepted.
        Assert.All(reds.Where(r => r != locked), r => Assert.True(r.GameObject.IsDestroyed || r.remove));
        Assert.False(locked.remove);
        Assert.All(b.Glimmets.Where(g => g.id == 0), g => Assert.False(g.remove));
    }

    [Fact]
    public void ColourLockTakesNoMoreProjectilesThanItsCountAndOpensWhenTheyArrive()
    {
        using var b = new FixtureBoard("glimmets_left 5\nframe\nline 0 -5.72 g!1b\nline -6 -5.72 g!1b\n");
        glimmet_script nearLock = b.At(0f), farLock = b.At(-6f);
        var from = new Vector3(1.5f, 0f, 0f);

        // All three leave before any arrives, so projectiles in flight must count against a lock.
        // The first takes the lock at x 0, 1.5 away; that one needs no more, so the second goes to
        // x -6, and the third finds no place and is not launched.
        b.Board.SpawnColorLockProjectile(from, 0);
        b.Board.SpawnColorLockProjectile(from, 0);
        b.Board.SpawnColorLockProjectile(from, 0);

        // This is the board's own list, not a copy: arrivals take entries out of it, and the wait
        // below relies on that.
        List<GameObject> flying = b.Board.flyingColorLockProjectiles!;
        Assert.Equal(2, flying.Count);
        Assert.Equal(new[] { nearLock.GameObject, farLock.GameObject }, flying.Select(p => p.GetComponent<Jellyfish>()!.targetGlimmet));
        Assert.All(flying, p => Assert.Equal(0, p.GetComponent<Jellyfish>()!.colorID));

        b.Host.StepUntil(() => flying.Count == 0, 600);
        Assert.False(nearLock.hasColorLock);
        Assert.False(farLock.hasColorLock);
        // A fourth glimmet finds no lock left to feed.
        b.Board.SpawnColorLockProjectile(from, 0);
        Assert.Empty(flying);
    }

    [Fact]
    public void ColourLockProjectileWhoseLockVanishedLeavesTheFlightListAndFreesItsPlace()
    {
        using var b = new FixtureBoard("glimmets_left 5\nframe\nline 0 -5.72 g!1b\nline -6 -5.72 g!1b\n");
        glimmet_script nearLock = b.At(0f), farLock = b.At(-6f);
        b.Board.SpawnColorLockProjectile(new Vector3(0f, 5f, 0f), 0);
        GameObject shot = b.Board.flyingColorLockProjectiles!.Single();
        // Puts the projectile under way, still far from a target 10 units below.
        b.Host.Step(3);

        EngineObject.Destroy(nearLock.GameObject);
        b.Host.Step(2);

        Assert.True(shot.IsDestroyed);
        Assert.Empty(b.Board.flyingColorLockProjectiles!);
        Assert.True(farLock.hasColorLock);
        // The other lock keeps its count of 1: the projectile gives up and does not turn to a new
        // target.
        Assert.Equal(1, farLock.colorLockCount);
    }

    [Fact]
    public void ColourLockProjectileArrivingAtALockOfAnotherColourLeavesItAlone()
    {
        using var b = new FixtureBoard("glimmets_left 5\nframe\nline 0 -5.72 g!2b\n");
        glimmet_script lockGlimmet = b.At(0f);
        b.Board.SpawnColorLockProjectile(new Vector3(0f, 2f, 0f), 0);
        Jellyfish shot = b.Board.flyingColorLockProjectiles!.Single().GetComponent<Jellyfish>()!;
        // Changed only after the launch, since the projectile is sent to a lock of its own colour.
        // It still flies to the glimmet, but finds colour 3 there instead of 0.
        lockGlimmet.colorLockID = 3;

        b.Host.StepUntil(() => shot.destroy, 600);
        Assert.Equal(2, lockGlimmet.colorLockCount);
        // The projectile leaves the flight list even though it had no effect.
        Assert.Empty(b.Board.flyingColorLockProjectiles!);
    }

    /// <summary>
    /// The two cases differ only in the star on the left glimmet. With it a jellyfish flies there;
    /// without it nothing is launched and only the touched glimmet goes.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void JellyfishRemovesWhatItTouchedAndCarriesOffARuneWhenThereIsOne(bool withRune)
    {
        string rune = withRune ? "y*" : "y";
        using var b = new FixtureBoard("glimmets_left 5\nframe\nline 0 -5.72 g\nline -5 -5.72 " + rune + "\nline 5 -5.72 b\n");
        glimmet_script touched = b.At(0f), other = b.At(-5f), plain = b.At(5f);

        b.Board.SpawnFlyingJellyFish(new Vector3(0f, 3f, 0f), touched.GameObject);

        Assert.True(touched.remove && touched.no_match_sfx);
        Jellyfish[] flying = EngineObject.FindObjectsOfType<Jellyfish>();
        if (!withRune)
        {
            Assert.Empty(flying);
            // A second of play makes sure that no late effect reaches the other glimmet.
            b.Host.StepSeconds(1f);
            Assert.False(other.remove);
            return;
        }
        Jellyfish jelly = Assert.Single(flying);
        Assert.Same(other.GameObject, jelly.targetGlimmet);
        b.Host.StepUntil(() => jelly.IsDestroyed, 900);
        Assert.True(other.remove || other.GameObject.IsDestroyed);
        Assert.False(plain.remove);
    }
}
