/*
 * Takes a break_stone tile through its life: it fades in whole, swaps to separate pieces, loses
 * them in two stages and removes itself. Hits come either from TakeHit directly or from thrown
 * glimmets and a bomb. TakeHit changes state and collider at once, while the pieces react on a
 * later step, so the tests step the host before looking at them.
 */
using Game.Puzzle;
using Platform.Physics2D;
using Platform.Rendering.TwoD;

namespace Game.Tests.Puzzle.Tiles;

public class BreakStoneTests
{
    /// <summary>
    /// beforeStart receives the controller before the board starts, which lets a test set a mode
    /// the stone has to see from its first frame.
    /// </summary>
    private static TileBoard Board(Action<game_controller>? beforeStart = null) => TileBoard.Load("""
        glimmets_left 10
        style TRICKS
        frame
        tile stone 2 -3
        """, beforeStart: beforeStart);

    /// <summary>
    /// A copy, so the tests can still ask about pieces the stone has since dropped from its own
    /// list.
    /// </summary>
    private static GameObject?[] Pieces(break_stone s) => s.elements.ToArray();

    [Fact]
    public void TheStoneFadesInWholeThenBreaksInTwoStagesAndRemovesItself()
    {
        using TileBoard b = Board();
        break_stone s = b.Tile<break_stone>();
        GameObject whole = s.Transform.GetChild(0).GameObject;
        GameObject?[] pieces = Pieces(s);
        Assert.Equal(2, s.state);

        b.Seconds(1.2f);
        // The value alpha rests at once the fade is over and the pieces have replaced the whole
        // sprite.
        Assert.Equal(-10f, s.alpha);
        Assert.False(whole.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.All(pieces, p => Assert.True(p!.GetComponent<SpriteRenderer>()!.Enabled));

        s.TakeHit(1, 0f, -1f, false);
        b.Host.Step();
        Assert.Equal(1, s.state);
        Assert.True(pieces[0]!.GetComponent<break_stone_element>()!.fade && pieces[1]!.GetComponent<break_stone_element>()!.fade);
        Assert.Equal(RigidbodyType2D.Dynamic, pieces[0]!.GetComponent<Rigidbody2D>()!.BodyType);
        // The first stage frees only pieces 0 and 1; the rest wait for the second hit.
        Assert.All(pieces.Skip(2), p => Assert.False(p!.GetComponent<break_stone_element>()!.fade));
        Assert.True(s.GetComponent<Collider2D>()!.Enabled);

        // A second ordinary hit within half a second does nothing.
        s.TakeHit(1, 0f, -1f, false);
        Assert.Equal(1, s.state);

        // Long enough both for the half-second cooldown and for the two loose pieces to fade and
        // go.
        b.Seconds(1.1f);
        // The array still holds the references, so this relies on the engine's == treating a
        // destroyed object as null; a plain reference check would fail.
        Assert.True(pieces[0] == null && pieces[1] == null);
        Assert.All(pieces.Skip(2), p => Assert.True(p != null));

        s.TakeHit(1, 0f, -1f, false);
        Assert.Equal(0, s.state);
        Assert.False(s.GetComponent<Collider2D>()!.Enabled);
        b.Host.Step();
        Assert.All(pieces.Skip(2), p => Assert.True(p!.GetComponent<break_stone_element>()!.fade));

        b.Seconds(1.2f);
        Assert.True(s == null, "the stone goes once its last piece is gone");
    }

    /// <summary>
    /// The first hit takes the state from 2 to 1, and the second comes 0.2 s later. An ordinary one
    /// is ignored; one that skips the cooldown counts, and its 2 stages stop at 0 although only one
    /// was left.
    /// </summary>
    [Theory]
    [InlineData(1, false, 1)]
    [InlineData(2, true, 0)]
    public void WithinTheCooldownOnlyABombStillCounts(int count, bool ignoreCooldown, int stateAfter)
    {
        using TileBoard b = Board();
        break_stone s = b.Tile<break_stone>();
        s.TakeHit(1, 0f, 0f, false);
        b.Seconds(0.2f);

        s.TakeHit(count, 0f, 0f, ignoreCooldown);
        Assert.Equal(stateAfter, s.state);
    }

    [Fact]
    public void AGlimmetKnocksAStageOffOnlyWhenItHitsHardAndABombInRangeTakesBoth()
    {
        using TileBoard b = Board();
        break_stone s = b.Tile<break_stone>();
        b.Seconds(1.2f);

        // Rolled gently against the stone's side.
        glimmet_script soft = b.Throw(1, new Vector2(0.45f, -3f), new Vector2(0.8f, 0f));
        b.Seconds(0.6f);
        Assert.Equal(2, s.state);
        // Taken away so that it cannot touch the stone again and blur the next count.
        EngineObject.Destroy(soft.GameObject);

        glimmet_script hard = b.Throw(2, new Vector2(2.3f, -0.5f), new Vector2(0f, -14f));
        b.Seconds(0.3f);
        Assert.Equal(1, s.state);
        EngineObject.Destroy(hard.GameObject);
        b.Seconds(0.6f);

        glimmet_script bomb = b.Throw(0, new Vector2(0.6f, -3f), Vector2.Zero);
        b.Host.Step();
        // The bomb lies 1.4 from the stone, inside the range of 2.
        bomb.BreakStoneInRange(2f, 2, true);
        Assert.Equal(0, s.state);
    }

    [Fact]
    public void OnTheEditorBoardTheStoneNeverSplits()
    {
        using TileBoard b = Board(gc => gc.levelEditorMode = true);
        break_stone s = b.Tile<break_stone>();
        b.Seconds(2f);

        // On an ordinary board alpha would have reached -10 well before 2 s.
        Assert.True(s.alpha > 1f);
        Assert.True(s.Transform.GetChild(0).GetComponent<SpriteRenderer>()!.Enabled);
        Assert.All(Pieces(s), p => Assert.False(p!.GetComponent<SpriteRenderer>()!.Enabled));
    }
}
