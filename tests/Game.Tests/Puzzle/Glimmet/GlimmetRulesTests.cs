/*
 * Plays small boards on a headless host and checks how one planted piece reacts to contact, locks,
 * matches and changes made from outside. Most tests build a level from a short text source, let
 * Ready bring it to rest, then set fields on a glimmet_script or call its methods. A changed field
 * is taken up on a later step, so those asserts follow a Step, while the push and the rainbow's
 * contacts are read straight after the call. The kelp test skips Ready because it must watch a
 * match as it happens, and the sprite-angle test needs no board.
 */
using Game.Puzzle;
using Game.Tests.Support;
using Platform.Animation;
using Platform.Physics2D;
using Platform.Rendering;
using Platform.Rendering.TwoD;

namespace Game.Tests.Puzzle.Glimmet;

/// <summary>A planted glimmet's own rules: colour lock, extra weight, the push, falling out and the frame-by-angle sprites.</summary>
public class GlimmetRulesTests
{
    /// <summary>
    /// In these sources g plants a piece with id 1 and r one with id 3, and a dot leaves a cell
    /// empty. Here the dots keep the two pieces of the lower row apart.
    /// </summary>
    private const string Row = "glimmets_left 5\nframe\nhex 0 -0.48 g . . r\nhex 0 5 b\n";

    /// <summary>
    /// Steps until the reveal is over and glimmet_lock has dropped below zero, then one second more
    /// so the pieces come to rest. The caller owns the returned driver and disposes it.
    /// </summary>
    private static BoardDriver Ready(string name, string source = Row)
    {
        var d = new BoardDriver(name, testMode: false, source: source);
        d.Host.StepUntil(() => d.RevealDone && d.Board.glimmet_lock < 0f, 120);
        d.Host.StepSeconds(1f);
        return d;
    }

    /// <summary>
    /// The lock opens when count minus arrivals is zero or less: 2 - 1 = 1 stays shut, 1 - 1 = 0
    /// opens. A count of 0 also opens on the first arrival and is left at -1, so the count is not
    /// clamped.
    /// </summary>
    [Theory]
    [InlineData(2, 1, false)]
    [InlineData(1, 1, true)]
    [InlineData(0, 1, true)]
    [InlineData(3, 2, false)]
    [InlineData(2, 2, true)]
    public void ColourLockOpensOnceItsCountIsSpent(int count, int arrivals, bool open)
    {
        using BoardDriver d = Ready("lock");
        glimmet_script g = d.Glimmets.First(x => x.id == 1);
        g.hasColorLock = true;
        g.colorLockCount = count;
        g.colorLockID = 3;
        // The lock fields are set first, since this call works from them; a frame later the locked
        // piece must be held by a static body.
        g.UpdateColorLock();
        d.Host.Step();
        Assert.Equal(RigidbodyType2D.Static, g.Body!.BodyType);
        for (int i = 0; i < arrivals; i++)
        {
            g.AddToColorLock();
        }
        d.Host.Step();
        Assert.Equal(!open, g.hasColorLock);
        Assert.Equal(count - arrivals, g.colorLockCount);
        Assert.Equal(open ? RigidbodyType2D.Dynamic : RigidbodyType2D.Static, g.Body!.BodyType);
        // The lock picture has to follow the lock itself: shown while it holds, hidden once it is
        // open.
        Assert.Equal(!open, g.colorLockObj!.ActiveSelf);
    }

    [Fact]
    public void ExtraWeightGoesAtRestAndTheMassEasesBackToOne()
    {
        using BoardDriver d = Ready("weight");
        glimmet_script g = d.Glimmets.First(x => x.id == 1);
        g.ExtraWeight(2.5f, 2f);
        d.Host.Step();
        // Neither 2.5 nor 2 seconds can run out in one frame, so a timer already at zero shows
        // that lying at rest ended the extra weight.
        Assert.Equal(0f, g.weightTimer);
        d.Host.StepSeconds(0.5f);
        Assert.InRange(g.Body!.Mass, 1.2f, 1.6f);
        d.Host.StepSeconds(0.35f);
        // The comparison is exact, so the easing must land on 1 by 0.85 seconds and not merely
        // approach it.
        Assert.Equal(1f, g.Body!.Mass);
    }

    [Fact]
    public void PushSendsNeighboursAwayAndSparesItself()
    {
        using BoardDriver d = Ready("push", "glimmets_left 5\nframe\nhex 0 4 g r\n");
        glimmet_script a = d.Glimmets.First(x => x.id == 1);
        glimmet_script b = d.Glimmets.First(x => x.id == 3);
        // Velocities are compared without a step in between, so gravity and contacts cannot blur
        // what the push alone did.
        Vector2 aBefore = a.Body!.Velocity, bBefore = b.Body!.Velocity;
        float dx = b.Transform.Position.X - a.Transform.Position.X;
        a.FireExplosionEffect();
        Assert.Equal(aBefore, a.Body!.Velocity);
        // Only the horizontal direction is compared. An unchanged velocity has sign 0 and fails
        // too, as the two pieces stand at different x.
        Assert.True(MathF.Sign(b.Body!.Velocity.X - bBefore.X) == MathF.Sign(dx), "pushed away from the glimmet");
    }

    [Fact]
    public void GlimmetThatLeavesTheViewIsCountedAndGoes()
    {
        using BoardDriver d = Ready("fallout");
        glimmet_script g = d.Glimmets.First(x => x.id == 1);
        // The per-kind counts are indexed by piece id, so entry 1 belongs to the piece chosen
        // above.
        int count = d.Board.glimmet_count, kind = d.Board.glimmet_id_count[1];
        float left = Camera.Main!.ViewportToWorldPoint(Vector3.Zero).X;
        // Body and transform are moved together, one unit past the left edge, so that physics and
        // scripts start the frame from the same place.
        g.Body!.Position = new Vector2(left - 1f, g.Transform.Position.Y);
        g.Transform.Position = new Vector3(left - 1f, g.Transform.Position.Y, 0f);
        d.Host.Step(2);
        Assert.True(g.GameObject.IsDestroyed);
        Assert.Equal(count - 1, d.Board.glimmet_count);
        Assert.Equal(kind - 1, d.Board.glimmet_id_count[1]);
    }

    [Fact]
    public void KelpGlimmetInAMatchOnlyLosesItsKelpAndIsFreedHalfASecondLater()
    {
        // Three touching pieces of one kind match by themselves, so waiting for the board to
        // settle would miss the moment the kelp comes off.
        using var d = new BoardDriver("kelp", testMode: false, source: "glimmets_left 5\nframe\nhex 0 -0.48 r r r~\n");
        glimmet_script kelp = d.Glimmets.Single(x => x.has_kelp || x.activeKelp);
        // Kept in a local because the test follows the kelp after the piece has shed it.
        GameObject weed = kelp.kelp_obj!;
        d.Host.StepUntil(() => !kelp.has_kelp, 300);
        int lost = Time.FrameCount;
        Assert.True(kelp.isMatching);
        Assert.Equal(RigidbodyType2D.Static, kelp.Body!.BodyType);
        d.Host.Step();
        Assert.True(kelp.has_kelp_delay > 0f);
        // shed, the kelp goes to the scene's root, off the board
        Assert.Null(weed.Transform.Parent);
        Assert.True(weed.GetComponent<Animator>()!.GetBool("spopen"));
        // has_kelp_delay is positive while the piece is still held and reads exactly -10 once it
        // has been freed.
        d.Host.StepUntil(() => kelp.has_kelp_delay == -10f, 120);
        // At 60 frames a second the range allows 30 to 33 frames between losing the kelp and being
        // freed.
        Assert.InRange((Time.FrameCount - lost) / 60f, 0.5f, 0.56f);
        Assert.False(kelp.GameObject.IsDestroyed);
        Assert.False(kelp.isMatching);
        Assert.False(kelp.shrink);
        // The piece leaves the match without being cleared, so its group id must return to -1
        // along with the matching flag.
        Assert.Equal(-1, kelp.matching_id);
        Assert.Equal(RigidbodyType2D.Dynamic, kelp.Body!.BodyType);
        Assert.True(kelp.activeKelp);

        // The local is never reassigned, so the comparison turns true only because a destroyed
        // engine object equals null.
        Assert.True(d.Host.StepUntil(() => weed == null, 120), "the kelp's opening animation removes it");
        Transform board = d.Board.planted_glimmets_obj!.Transform;
        // Each child of this parent must be a glimmet; kelp left behind there would fail the
        // check.
        Assert.All(Enumerable.Range(0, board.ChildCount), i => Assert.NotNull(board.GetChild(i).GetComponent<glimmet_script>()));
    }

    [Fact]
    public void RainbowTakesAKindOnlyFromASecondGlimmetOfItsFirstNeighboursKind()
    {
        using BoardDriver d = Ready("rainbow", "glimmets_left 5\nframe\nhex 0 -0.48 r . . b . . r . . g\n");
        List<glimmet_script> all = d.Glimmets.OrderBy(x => x.Transform.Position.X).ToList();
        // Sorted by x the pieces are r, b, r, g, so index 3 is the g at the right end, which is
        // turned into the rainbow.
        glimmet_script rainbow = all[3];
        rainbow.id = GlimmetKind.RAINBOW;
        // Contacts are fed in by hand because the pieces stand apart; the solid collider is the
        // one that stands for the neighbour's body.
        Collider2D Solid(glimmet_script g) => g.GameObject.GetComponents<Collider2D>().First(c => !c.IsTrigger);
        rainbow.OnTriggerEnter2D(Solid(all[0]));
        Assert.Equal(GlimmetKind.RAINBOW, rainbow.id);
        rainbow.OnTriggerEnter2D(Solid(all[1]));
        Assert.Equal(GlimmetKind.RAINBOW, rainbow.id);
        // The first r was noted and the b was not, so two contacts leave one entry. The second r
        // makes it two of a kind, and only then does the rainbow take id 3.
        Assert.Single(rainbow.glimmet_list);
        rainbow.OnTriggerEnter2D(Solid(all[2]));
        Assert.Equal(3, rainbow.id);
        Assert.Equal(2, rainbow.glimmet_list.Count);
    }

    [Fact]
    public void RestingGlimmetStillShowsRunesAndHoldersGivenAfterItSettled()
    {
        using BoardDriver d = Ready("settled pictures");
        glimmet_script g = d.Glimmets.First(x => x.id == 1);
        SpriteRenderer rune = g.rune_obj!.GetComponent<SpriteRenderer>()!;
        // These idle frames matter: a piece that stops refreshing its pictures once at rest would
        // be caught only by changes made after them.
        d.Host.Step(3);
        Assert.Null(rune.Sprite);

        g.special_id = 2;
        d.Host.Step();
        Assert.Same(d.Board.extra_turn_sprite, rune.Sprite);
        g.special_id = -1;
        d.Host.Step();
        Assert.Null(rune.Sprite);
        // a rune object given after the piece settled is cleared as well
        var other = new GameObject("other rune");
        SpriteRenderer otherRune = other.AddComponent<SpriteRenderer>();
        otherRune.Sprite = d.Board.extra_turn_sprite;
        g.rune_obj = other;
        d.Host.Step();
        Assert.Null(otherRune.Sprite);

        g.has_holder = true;
        g.has_holder2 = true;
        d.Host.Step();
        Assert.True(g.holder_obj!.ActiveSelf);
        Assert.True(g.holder2_obj!.ActiveSelf);
        // The two holders are switched separately, so taking the second away must leave the first
        // showing.
        g.has_holder2 = false;
        d.Host.Step();
        Assert.True(g.holder_obj.ActiveSelf);
        Assert.False(g.holder2_obj.ActiveSelf);
        // a holder picture put in place after the last showing takes the piece's state
        var ring = new GameObject("new holder");
        ring.SetActive(false);
        g.holder_obj = ring;
        d.Host.Step();
        Assert.True(ring.ActiveSelf);
    }

    [Fact]
    public void NeighbourReplacedInTheListIsPrunedAsItself()
    {
        using BoardDriver d = Ready("neighbour swap", "glimmets_left 5\nframe\nhex 0 -0.48 r r . . . . . . r\n");
        // The first two pieces touch and the third lies out of reach, so only near belongs in g's
        // list.
        List<glimmet_script> reds = d.Glimmets.OrderBy(x => x.Transform.Position.X).ToList();
        glimmet_script g = reds[0], near = reds[1], far = reds[2];
        Assert.Contains(near.GameObject, g.glimmet_list);
        d.Host.Step(2);
        // The far piece comes in at the near one's place in the list: pruning must ask the far piece
        // itself to forget this one, and leave the near one, which still touches, alone.
        g.glimmet_list.Insert(0, far.GameObject);
        // The list goes from near to far, near, and one step must bring it back to near alone.
        d.Host.Step();
        Assert.DoesNotContain(far.GameObject, g.glimmet_list);
        Assert.Contains(near.GameObject, g.glimmet_list);
        // Neighbour lists are kept on both sides, so the near piece must still hold this one as
        // well.
        Assert.Contains(g.GameObject, near.glimmet_list);
    }

    /// <summary>
    /// These names select the cases in the two switches below. match_timer has no case of its own
    /// and runs through default, as would a new name added here without one.
    /// </summary>
    public static TheoryData<string> FlagsSetOnASettledGlimmet => new() { "remove", "can_be_destroyed", "exploEffectDelay", "separation", "shadow_fade_in", "match_timer" };

    [Theory]
    [MemberData(nameof(FlagsSetOnASettledGlimmet))]
    public void SettledGlimmetTakesUpWhatAnotherScriptSetsOnIt(string flag)
    {
        using BoardDriver d = Ready("settled " + flag);
        glimmet_script g = d.Glimmets.First(x => x.id == 1);
        d.Host.Step(3);
        switch (flag)
        {
            case "remove": g.remove = true; break;
            case "can_be_destroyed": g.can_be_destroyed = true; break;
            case "exploEffectDelay": g.exploEffectDelay = 0.001f; break;
            case "separation": g.separationDelayFrameCounter = 2; break;
            case "shadow_fade_in": g.shadow_fade_in = true; break;
            default: g.match_timer = 1f; break;
        }
        // A single frame is allowed, so a settled piece has to notice the write on its very next
        // update.
        d.Host.Step();
        switch (flag)
        {
            case "remove": Assert.True(g.match_timer > 0f && g.GlimmetAnimator!.GetBool("matching")); break;
            case "can_be_destroyed": Assert.True(g.GameObject.IsDestroyPending || g.GameObject.IsDestroyed); break;
            // The delay of 0.001 is shorter than a frame, so it must stop at exactly zero and not
            // run below it.
            case "exploEffectDelay": Assert.Equal(0f, g.exploEffectDelay); break;
            // The counter goes down by one per frame, from 2 to 1.
            case "separation": Assert.Equal(1, g.separationDelayFrameCounter); break;
            case "shadow_fade_in": Assert.True(g.shadow_alpha > 0f); break;
            default: Assert.True(g.shrink); break;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RestingNeighboursPartWhenEitherIsMovedAway(bool moveTheNeighbour)
    {
        using BoardDriver d = Ready("parting", "glimmets_left 5\nframe\nhex 0 -0.48 r r\n");
        List<glimmet_script> pair = d.Glimmets.OrderBy(x => x.Transform.Position.X).ToList();
        glimmet_script g = pair[0], other = pair[1];
        Assert.Contains(other.GameObject, g.glimmet_list);
        d.Host.Step(5);
        Assert.Contains(other.GameObject, g.glimmet_list);
        glimmet_script moved = moveTheNeighbour ? other : g;
        // The right piece moves right and the left one left, so neither passes through the other
        // on its way out of contact.
        Vector3 to = moved.Transform.Position + new Vector3(moveTheNeighbour ? 4f : -4f, 0f, 0f);
        moved.Body!.Position = new Vector2(to.X, to.Y);
        moved.Transform.Position = to;
        d.Host.Step(2);
        // Whichever piece moved, both lists must drop the other, including that of the piece that
        // stayed at rest.
        Assert.DoesNotContain(other.GameObject, g.glimmet_list);
        Assert.DoesNotContain(g.GameObject, other.glimmet_list);
    }

    /// <summary>
    /// Twelve frames cover 360 degrees at 30 each. 45 degrees gives frame 1 with 15 left over,
    /// shown as -15; 359 gives frame 11 (330) with 29 left over, shown as -29. A shift of 12.7 must
    /// change neither result.
    /// </summary>
    [Theory]
    [InlineData(45f, 0f, 1, -15f)]
    [InlineData(45f, 12.7f, 1, -15f)]
    [InlineData(359f, 0f, 11, -29f)]
    public void FrameByAngleShowsTheFrameAndTurnsBackTheRest(float angle, float shift, int frame, float world)
    {
        using HeadlessHost host = GameHost.Create();
        var piece = new GameObject("piece");
        var deco = new GameObject("deco");
        deco.Transform.SetParent(piece.Transform, false);
        deco.AddComponent<SpriteRenderer>();
        var s = deco.AddComponent<special_anim_script>();
        // The entries stay null, since only the number of frames matters to the angle arithmetic.
        s.frames = new Sprite?[12];
        s.frame_shift = shift;
        host.Step();
        deco.Transform.LocalRotation = Quat.Euler(0f, 0f, angle);
        host.Step();
        Assert.Equal(frame, s.frame);
        float z = Quat.ToEuler(deco.Transform.Rotation).Z;
        // DeltaAngle compares around the circle, so a reading of 345 counts as -15.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(world, z)) < 1.5f, "world angle " + z);
    }
}
