/*
 * Checks the matching rules on a running board: how many glimmets of one colour it takes, when
 * each member of a group changes state, and what a match pays. Tests place resting glimmets
 * through a level source, force next_id to 3, the id of the reds, and drop at an x worked out from
 * the row's spacing. Settle separates one drop from the next, so that a match is fully counted
 * before the multiplier is used again. The last tests call the hammer charge and Zen colour rules
 * directly.
 */
using Game.Puzzle;
using Platform.Rendering.TwoD;

namespace Game.Tests.Puzzle;

/// <summary>A dropped glimmet joins two resting ones of its colour; the group matches, shrinks and goes with its timings.</summary>
public class MatchTests
{
    /// <summary>
    /// The reds rest at -0.48 and 0.48, and two more glimmets sit off to the right at 5 and 7.88.
    /// Those remain after the match, so the level does not end and earnedCoin keeps its unrounded
    /// value.
    /// </summary>
    private const string PairLevel = "glimmets_left 6\nframe\nhex 0 -0.48 r r\nhex 0 5 b . . b\n";

    private sealed class Timeline
    {
        /// <summary>
        /// Each field is the first frame at which the state was seen, with -1 for not yet seen.
        /// </summary>
        public int Matching = -1, Moment = -1, Shrink = -1, Gone = -1;
        public float Delay;
    }

    [Fact]
    public void DroppedGlimmetJoinsAPairAndTheGroupGoesWithStaggeredTimings()
    {
        using var d = new BoardDriver("pair", testMode: false, source: PairLevel);
        d.Host.StepUntil(() => d.RevealDone && d.Board.glimmet_lock < 0f, 120);
        List<glimmet_script> pair = d.Glimmets.Where(g => g.id == 3).ToList();
        Assert.Equal(2, pair.Count);
        while (d.Board.next_id != 3)
        {
            d.Board.switch_next_ids();
            d.Board.next_id = 3;
        }
        d.DropAt(0f);
        glimmet_script dropped = d.Board.glimmet!.GetComponent<glimmet_script>()!;
        var all = new List<glimmet_script>(pair) { dropped };
        var t = all.ToDictionary(g => g, _ => new Timeline());
        for (int f = 0; f < 180; f++)
        {
            d.Host.Step();
            foreach (glimmet_script g in all)
            {
                Timeline tl = t[g];
                // Destruction is checked first, because the state of a destroyed glimmet should no
                // longer be read.
                if (g.GameObject.IsDestroyed)
                {
                    if (tl.Gone < 0)
                    {
                        tl.Gone = f;
                    }
                    continue;
                }
                if (tl.Matching < 0 && g.isMatching)
                {
                    tl.Matching = f;
                    tl.Delay = g.match_timer_delay;
                }
                if (tl.Moment < 0 && g.matchingAnimStarted)
                {
                    tl.Moment = f;
                }
                if (tl.Shrink < 0 && g.shrink)
                {
                    tl.Shrink = f;
                }
            }
        }
        // Whichever of the three first lists two neighbours starts the match (0.6); it pulls the others in at 0.5 and 0.7.
        Assert.Equal(new[] { 0.5f, 0.6f, 0.7f }, t.Values.Select(tl => MathF.Round(tl.Delay, 2)).OrderBy(x => x).ToArray());
        foreach ((glimmet_script g, Timeline tl) in t)
        {
            // Frames become seconds at 60 a second. For a delay of 0.6 the matching moment is due
            // at 0.35 s (21 frames) and the shrink at 0.7 s (42 frames); the 0.04 tolerance is a
            // little over two frames.
            float moment = (tl.Moment - tl.Matching) / 60f;
            float shrink = (tl.Shrink - tl.Matching) / 60f;
            Assert.InRange(moment, tl.Delay - 0.25f - 0.04f, tl.Delay - 0.25f + 0.04f);
            Assert.InRange(shrink, tl.Delay + 0.1f - 0.04f, tl.Delay + 0.1f + 0.04f);
            // This also catches a member that never goes, since its Gone is still -1.
            Assert.True(tl.Gone > tl.Shrink, "a member goes after it has started shrinking");
        }
        Assert.Equal(0, d.Board.glimmet_id_count[3]);
        Assert.Equal(1, d.Board.earnedCoin);
        Assert.Equal(2, d.Board.multiplier);
        Assert.Empty(d.Board.match_data);
    }

    [Fact]
    public void MultiplierRisesWithEachMatchAndPaysTheCoins()
    {
        using var d = new BoardDriver("pairs", testMode: false, source: "glimmets_left 9\nframe\nhex 0 -6 r r . . . r r . . . r r\nhex 0 8 b\n");
        d.Host.StepUntil(() => d.RevealDone && d.Board.glimmet_lock < 0f, 120);
        var popups = new List<WorldText>();
        // Cells are 0.96 apart from -6, so the pairs sit at -6 and -5.04, -1.2 and -0.24, 3.6 and
        // 4.56. Each drop aims at the midpoint of its pair.
        foreach (float x in new[] { -5.52f, -0.72f, 4.08f })
        {
            d.Board.next_id = 3;
            d.DropAt(x);
            Assert.True(d.Host.StepUntil(() => d.Board.instantiatedUIObjs!.GetComponentsInChildren<WorldText>().Except(popups).Any(), 300));
            // Pop-ups already collected are left out, and Single insists that a drop adds exactly
            // one.
            popups.Add(d.Board.instantiatedUIObjs!.GetComponentsInChildren<WorldText>().Except(popups).Single());
            d.Settle();
        }
        // 1 + 2 + 3 coins at multipliers 1, 2, 3: each drop matched, so the chain held; each
        // pop-up shows the multiplier it paid at.
        Assert.Equal(new[] { "1", "2", "3" }, popups.Select(p => p.Text));
        Assert.Equal(6, d.Board.earnedCoin);
        Assert.Equal(4, d.Board.multiplier);
    }

    [Fact]
    public void TwoDropsWithoutAMatchResetTheMultiplier()
    {
        // The first drop uses up the only reds in the row. The next two land in the wide gap and
        // are just two of a colour, so neither can match and the chain breaks.
        using var d = new BoardDriver("pairs2", testMode: false, source: "glimmets_left 9\nframe\nhex 0 -6 r r . . . . . . . . . b b\n");
        d.Host.StepUntil(() => d.RevealDone && d.Board.glimmet_lock < 0f, 120);
        d.Board.next_id = 3;
        d.DropAt(-5.52f);
        d.Settle();
        Assert.Equal(2, d.Board.multiplier);
        d.Board.next_id = 3;
        d.DropAt(0f);
        d.Settle();
        d.Board.next_id = 3;
        d.DropAt(2f);
        d.Settle();
        Assert.Equal(1, d.Board.multiplier);
    }

    [Fact]
    public void TwoOfAKindTouchingStartNothing()
    {
        using var d = new BoardDriver("two", testMode: false, source: "glimmets_left 5\nframe\nhex 0 -0.48 g g\nhex 0 5 b\n");
        d.Host.StepSeconds(2f);
        Assert.All(d.Glimmets, g => Assert.False(g.isMatching));
        // Each green lists the other as its one neighbour, so the contact was registered and a
        // pair is still too few.
        Assert.All(d.Glimmets.Where(g => g.id == 1), g => Assert.Single(g.glimmet_list));
    }

    /// <summary>
    /// Charge grows from a group of 3 to one of 5 and is the same 100 at 7; groups of 2 and 8 give
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(2, 0f)]
    [InlineData(3, 35f)]
    [InlineData(4, 50f)]
    [InlineData(5, 100f)]
    [InlineData(7, 100f)]
    [InlineData(8, 0f)]
    public void HammerChargeBySizeOfGroup(int size, float charge) => Assert.Equal(charge, game_controller.HammerCharge(size));

    [Fact]
    public void RandomIdForZenKeepsItsOwnColourWhenTheSetHasNoOther()
    {
        using var d = new BoardDriver("c01_l01");
        glimmet_script g = d.Glimmets.First(x => x.id == 3);
        d.Board.zen_glimmet_ids_chosen = new[] { 3, 3, 3, 3, 3, 3 };
        d.Board.zen_color_count = 4;
        Assert.Equal(3, g.RandomIdForZen());
        // Only the first zen_color_count entries are in play. Here those are 3 and 0, and leaving
        // out the glimmet's own 3 makes the random pick certain to be 0.
        d.Board.zen_glimmet_ids_chosen = new[] { 3, 0, 1, 2, 4, 6 };
        d.Board.zen_color_count = 2;
        Assert.Equal(0, g.RandomIdForZen());
    }
}
