/*
 * Checks how holders around a planted glimmet wear away under impacts, and that they do not get in
 * the way of aiming. Board plants one held glimmet and lets the level run, then Hit throws a fast
 * glimmet at it and removes it, so that each call stands for one blow. State is read from the held
 * glimmet's flags, from its shells and pieces, and from the host's log.
 */
using Game.Puzzle;
using Platform.Physics2D;
using Platform.Rendering;

namespace Game.Tests.Puzzle.Tiles;

public class HolderTests
{
    private const float X = -2.4f;

    private static TileBoard Board(string holder)
    {
        TileBoard b = TileBoard.Load($"""
            glimmets_left 10
            style TRICKS
            frame
            hex 0 {X} {holder}
            """);
        b.Seconds(2.5f);
        return b;
    }

    /// <summary>Drops a glimmet of <paramref name="kind"/> hard onto the held one and clears it away once it has bounced.</summary>
    private static void Hit(TileBoard b, int kind, float speed = 9f)
    {
        // At 9 units per second it covers 3.15 units in 0.35 s, enough to pass the 2.5 units
        // between the two centres' heights and strike. The 0.25 offset keeps the blow from being
        // dead centre.
        glimmet_script hitter = b.Throw(kind, new Vector2(X + 0.25f, -3.2f), new Vector2(0f, -speed));
        b.Seconds(0.35f);
        EngineObject.Destroy(hitter.GameObject);
        b.Host.Step();
    }

    [Fact]
    public void ATwoPartHolderLosesOneShellPerHitAndThenBreaks()
    {
        using TileBoard b = Board("b@@");
        glimmet_script h = b.GlimmetAt(X, -5.7f);
        Assert.True(h.has_holder && h.has_holder2);
        Assert.Equal(RigidbodyType2D.Static, h.Body!.BodyType);
        // The shells are fetched before the first blow, as the test later checks that these same
        // two objects are gone.
        GameObject shell0 = h.holder2_parts[0]!, shell1 = h.holder2_parts[1]!;

        Hit(b, 1);
        Assert.True(shell0.GetComponent<holder2_script>()!.flag);
        Assert.False(shell1.GetComponent<holder2_script>()!.flag);
        Assert.Equal(1, h.holder2_left);
        Assert.False(h.broken);
        Assert.Contains(">1.0 -> Broken.", b.Host.Log);

        Hit(b, 2);
        Assert.True(shell1.GetComponent<holder2_script>()!.flag);
        Assert.Equal(0, h.holder2_left);
        Assert.True(h.has_holder && !h.broken);

        // The inner holder takes over once the second shell has faded away.
        b.Seconds(1.5f);
        // The variables still hold their references, so the comparison is true only because a
        // destroyed engine object equals null.
        Assert.True(shell0 == null && shell1 == null);
        Assert.False(h.has_holder2);
        Assert.True(h.has_holder);

        // Collected before the breaking blow: the pieces lose their parent when they come off and
        // could no longer be found under holder_obj.
        holder_part_script[] pieces = h.holder_obj!.GetComponentsInChildren<holder_part_script>(true);
        Hit(b, 3);
        Assert.True(h.broken);
        Assert.False(h.has_holder);
        Assert.Equal(RigidbodyType2D.Dynamic, h.Body!.BodyType);

        // The pieces come off, fall and fade; the held glimmet is free.
        Assert.All(pieces, p => Assert.True(p == null || (p.flag && p.Transform.Parent == null)));
        b.Seconds(1.5f);
        Assert.All(pieces, p => Assert.True(p == null));
    }

    [Fact]
    public void ASingleHolderBreaksOnOneHardHitButNotUnderAGlimmetLaidOnIt()
    {
        using TileBoard b = Board("r@");
        glimmet_script h = b.GlimmetAt(X, -5.7f);

        // Starts with no speed, only 1.15 units above the held glimmet's height, so it lands
        // softly.
        glimmet_script resting = b.Throw(1, new Vector2(X + 0.25f, -4.55f), Vector2.Zero);
        b.Seconds(0.5f);
        Assert.False(h.broken);
        // Shows that the contact was measured at all; otherwise an unbroken holder might only mean
        // that nothing touched it.
        Assert.Contains(b.Host.Log, l => l.StartsWith("BreakForce: ", StringComparison.Ordinal));
        Assert.DoesNotContain(">1.0 -> Broken.", b.Host.Log);
        // Cleared away so that the next glimmet strikes the holder and not the one resting on it.
        EngineObject.Destroy(resting.GameObject);
        b.Seconds(0.3f);

        Hit(b, 2);
        Assert.True(h.broken);
        Assert.False(h.has_holder);
        Assert.Equal(RigidbodyType2D.Dynamic, h.Body!.BodyType);
    }
    [Fact]
    public void APressOnAHolderRingAimsAndDropsAsAnywhereElse()
    {
        using TileBoard b = Board("r@");
        glimmet_script h = b.GlimmetAt(X, -5.7f);
        // halfway through the ring, up and to the right, in the middle of a piece
        float r = (Game.Scenes.Puzzle.Tiles.HolderTemplate.PieceInner + Game.Scenes.Puzzle.Tiles.HolderTemplate.PieceOuter) / 2f * h.Transform.LossyScale.X;
        var ring = new Vector2(h.Transform.Position.X + r * 0.7071f, h.Transform.Position.Y + r * 0.7071f);
        Collider2D[] under = Physics2D.OverlapPointAll(ring);
        // Makes sure the point really lies on a piece, or the press below would test open space.
        Assert.Contains(under, c => c.GetComponent<holder_part_script>() != null);
        Assert.All(under.Where(c => c.GetComponent<holder_part_script>() != null), c => Assert.DoesNotContain(c.GameObject.Layer, new[] { 5, 12, 16 }));

        int before = b.Board.glimmets_left;
        Vector3 s = Camera.Main!.WorldToScreenPoint(new Vector3(ring.X, ring.Y, 0f));
        b.Host.Input.PointerDown(new Vector2(s.X, s.Y));
        // The release must wait for the dropper, which takes some frames to reach the pressed X.
        b.Host.StepUntil(() => MathF.Abs(b.Board.dropper_obj!.Transform.Position.X - ring.X) < 0.01f, 120);
        Assert.False(b.Board.bTutorialBlocked);
        b.Host.Input.PointerUp();
        b.Host.Step(2);
        Assert.Equal(before - 1, b.Board.glimmets_left);
    }
}
