/*
 * Checks the arithmetic that fits the camera to a window and the rules that turn, frame and tint
 * the pieces' pictures. The fit is tested both as plain LevelScaler functions and on boards loaded
 * at several screen sizes, where the values play reads through BoardView must not depend on the
 * window. The picture tests mostly build bare objects on a headless host, turn a parent and
 * compare the children with PieceVisuals' rules. Where a faster path stands in for a plain one,
 * the comparison is by bits, not by tolerance.
 */
using Game.Puzzle;
using Game.Tests.Support;
using Platform.Rendering;
using Platform.Rendering.TwoD;

namespace Game.Tests.Puzzle;

/// <summary>The camera fit and the small visual rules of the pieces.</summary>
public class CameraAndVisualsTests
{
    /// <summary>
    /// The narrower cases are the designed half width over the aspect: 11.378 / 1.333 = 8.533 and
    /// 11.378 / 0.5625 = 20.227. At aspect 2 that would give 5.69, but 6.4 is expected, and a safe
    /// width narrower than the screen raises it to 6.6.
    /// </summary>
    [Theory]
    [InlineData(16f / 9f, 1600f, 900f, 6.4f)]
    [InlineData(4f / 3f, 1200f, 900f, 8.533f)]
    [InlineData(2f, 2000f, 1000f, 6.4f)]
    [InlineData(2f, 1800f, 1000f, 6.6f)]
    [InlineData(720f / 1280f, 720f, 1280f, 20.227f)]
    public void OrthographicSizeKeepsTheDesignedWidth(float aspect, float safeWidth, float height, float size)
        => Assert.Equal(size, LevelScaler.OrthographicSizeFor(aspect, safeWidth, height), 2);

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    [InlineData(1920, 1200)]
    public void AStoryLevelsViewHoldsTheFieldAndItsFloorWithTheDesignedWidth(int width, int height)
    {
        using var d = new BoardDriver("c01_l01", screenSize: (width, height));
        Camera cam = Camera.Main!;
        // Viewport (0, 1) is the top left corner and (1, 0) the bottom right, so these two points
        // give the top, the bottom and the width of the view.
        Vector3 top = cam.ViewportToWorldPoint(new Vector3(0f, 1f, 0f));
        Vector3 bottom = cam.ViewportToWorldPoint(new Vector3(1f, 0f, 0f));
        Assert.True(top.Y >= LevelScaler.FieldTop - 0.001f, $"top {top.Y}");
        Assert.True(bottom.X - top.X >= 2f * 11.377f, $"width {bottom.X - top.X}");
        // 1024x768 and 1920x1200 take this branch and 2560x1080 the last. 1280x720 divides to the
        // same float as 16f / 9f, so it is not below it, and the integer test 1280 * 9 == 720 * 16
        // then picks it out exactly.
        if ((float)width / height < 16f / 9f)
        {
            // a taller window: the floor on the bottom edge, not floating over an empty band
            Assert.Equal(LevelScaler.FloorBottom, bottom.Y, 2);
        }
        else if (width * 9 == height * 16)
        {
            // bit for bit the fit the board has always played with
            Assert.Equal(LevelScaler.OrthographicSizeFor(16f / 9f, 16f, 9f), cam.OrthographicSize);
            Assert.True(BoardView.IsDesigned(cam));
            Assert.Equal(LevelScaler.FieldTop, top.Y, 3);
        }
        else
        {
            // 21:9: the whole floor shows, the field's top still on the top edge
            Assert.Equal(LevelScaler.FloorBottom, bottom.Y, 2);
            Assert.Equal(LevelScaler.FieldTop, top.Y, 2);
        }
    }

    /// <summary>
    /// The size rises from 6.4 at 16:9 to 6.6 at 2:1 and is still 6.6 at 2560:1080, so growth has
    /// stopped by aspect 2. The safe width passed in is the full width.
    /// </summary>
    [Theory]
    [InlineData(16f / 9f, 6.4f)]
    [InlineData(1.8f, 6.42f)]
    [InlineData(2f, 6.6f)]
    [InlineData(2560f / 1080f, 6.6f)]
    public void AWiderStoryViewGrowsSmoothlyUntilTheFloorShows(float aspect, float size)
        => Assert.Equal(size, LevelScaler.StorySizeFor(aspect, aspect * 1000f, 1000f), 2);

    [Fact]
    public void TheTrenchViewStaysHungFromTheFieldTop()
    {
        // The trench root is 6.4 - 8.533 + 3 = 0.867; adding the size back gives 9.4, the field
        // top plus the scroll, whatever the size. The story root on the next line is measured from
        // -6.8, the bottom, instead.
        Assert.Equal(6.4f - 8.533333f + 3f, LevelScaler.RootYFor(8.533333f, trench: true, scroll: 3f), 3);
        Assert.Equal(-6.8f + 8.533333f + 3f, LevelScaler.RootYFor(8.533333f, trench: false, scroll: 3f), 3);
    }

    [Theory]
    [InlineData(1024, 768, false)]
    [InlineData(2560, 1080, false)]
    [InlineData(1080, 1920, false)]
    [InlineData(1024, 768, true)]
    [InlineData(2560, 1080, true)]
    public void WhatPlayReadsFromTheViewIsBitForBitTheDesignedOnesAtAnyWindow(int width, int height, bool trench)
    {
        (float MinX, float MaxX, float Left, float Right, float Bottom) At((int, int) size)
        {
            using var d = new BoardDriver("c01_l01", screenSize: size);
            game_controller gc = d.Board;
            // as in the story world, where the board's root hangs under the puzzle's root
            Camera.Main!.Transform.Parent!.SetParent(new GameObject("PuzzleRoot").Transform, false);
            if (trench)
            {
                // The mode and scroll are set before the two frames below, so the view has taken
                // them in by the time it is read.
                gc.bl_trench_mode = true;
                gc.bl_scroll_total = 3.3f;
            }
            d.Host.Step(2);
            Camera cam = Camera.Main!;
            Vector3 lower = BoardView.ViewportToWorld(cam, Vector3.Zero);
            Vector3 upper = BoardView.ViewportToWorld(cam, Vector3.One);
            Assert.Equal(gc.TrenchViewBottom(), lower.Y);
            return (gc.minX, gc.maxX, lower.X, upper.X, lower.Y);
        }

        // The driver is disposed when At returns, so the two boards run one after the other. The
        // tuples are compared without tolerance: a last-bit difference in a limit could make the
        // same drops play out differently in another window.
        var designed = At((1280, 720));
        var other = At((width, height));
        Assert.Equal(designed, other);
        // This ties the equal values to known ones: minX is -8.578 on a story level and -3.878 in
        // the trench.
        Assert.Equal(-11.377778f + (trench ? 7.5f : 2.8f), designed.MinX, 4);
    }

    /// <summary>
    /// The scale is the larger of view height over 13.5 and view width over 24, and not below 1. At
    /// size 8.533 the height gives 17.07 / 13.5 = 1.264; at 6.6 the width gives 31.29 / 24 = 1.304;
    /// the designed view needs 0.948 and gets 1.
    /// </summary>
    [Theory]
    [InlineData(6.4f, 16f / 9f, 1f)] // the picture already covers the designed view
    [InlineData(8.533333f, 4f / 3f, 1.264f)] // a taller view: the height decides
    [InlineData(6.6f, 2560f / 1080f, 1.304f)] // a wider view: the width decides
    public void ALevelBackgroundCoversTheViewAtEveryWindowShape(float size, float aspect, float scale)
        => Assert.Equal(scale, BackgroundFill.CoverScale(size, aspect, new Vector2(24f, 13.5f)), 3);

    [Fact]
    public void HighlightStaysUprightWhileThePieceRolls()
    {
        using HeadlessHost host = GameHost.Create();
        var piece = new GameObject("piece");
        var shine = new GameObject("shine");
        shine.Transform.SetParent(piece.Transform, false);
        shine.AddComponent<glimmet_highlight_script>();
        piece.Transform.Rotation = Quat.Euler(0f, 0f, 180f);
        host.Step(3);
        float z = Quat.ToEuler(shine.Transform.Rotation).Z;
        // DeltaAngle measures the short way round, so an angle of 359.9 counts as 0.1 off upright.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(0f, z)) < 1f, "upright within a degree, was " + z);
    }

    [Fact]
    public void UprightPicturesTurnBitForBitAsTheRuleDoesWhateverTheirSiblingsHold()
    {
        using HeadlessHost host = GameHost.Create();
        var piece = new GameObject("piece");
        var shadow = new GameObject("shadow");
        var shine = new GameObject("shine");
        var odd = new GameObject("odd");
        foreach (GameObject c in new[] { shadow, shine, odd })
        {
            c.Transform.SetParent(piece.Transform, false);
        }
        shadow.AddComponent<glimmet_shadow_script>();
        shine.AddComponent<glimmet_highlight_script>();
        odd.AddComponent<glimmet_highlight_script>();
        // One sibling starts at 33 degrees, so a result shared between siblings without looking at
        // their own rotation would show.
        odd.Transform.LocalRotation = Quat.Euler(0f, 0f, 33f);
        // the same parent turns and the same starting rotations, turned by the rule itself
        var refPiece = new GameObject("reference");
        Transform[] refs = new[] { Quaternion.Identity, Quaternion.Identity, Quat.Euler(0f, 0f, 33f) }.Select(r =>
        {
            var g = new GameObject("ref");
            g.Transform.SetParent(refPiece.Transform, false);
            g.Transform.LocalRotation = r;
            return g.Transform;
        }).ToArray();
        // Repeated angles cover frames in which the parent did not turn; the others cover a small
        // turn, one past half a circle and a negative one.
        float[] turns = { 10f, 10f, 10f, 47.5f, 181f, 181f, -3f };
        foreach (float angle in turns)
        {
            piece.Transform.Rotation = Quat.Euler(0f, 0f, angle);
            refPiece.Transform.Rotation = Quat.Euler(0f, 0f, angle);
            host.Step();
            foreach (Transform r in refs)
            {
                // The references carry no script, so the rule is applied to them by hand after the
                // frame in which the scripts turned the real pictures.
                PieceVisuals.Upright(r);
            }
            Transform[] mine = { shadow.Transform, shine.Transform, odd.Transform };
            for (int i = 0; i < mine.Length; i++)
            {
                Assert.True(PieceVisuals.SameBits(refs[i].LocalRotation, mine[i].LocalRotation), $"picture {i} at {angle}");
            }
        }
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(12, 0)]
    [InlineData(12, 5)]
    public void BubbleTurnsAndShowsItsFrameInOneWriteAsInTwo(int frameCount, int shift)
    {
        using HeadlessHost host = GameHost.Create();
        // The sprites are separate objects, so the Same check below can tell a wrong frame from
        // the right one.
        Sprite?[] frames = Enumerable.Range(0, frameCount).Select(i => Sprite.Create(new Texture2D(1, 1))).ToArray<Sprite?>();
        Transform Picture()
        {
            var piece = new GameObject("piece");
            var pic = new GameObject("picture");
            pic.Transform.SetParent(piece.Transform, false);
            pic.AddComponent<SpriteRenderer>();
            return pic.Transform;
        }
        Transform two = Picture(), one = Picture();
        // A slot is kept per picture and passed by reference through all the angles, so whatever
        // it remembers from one angle must not spoil the next.
        RendererSlot twoSlot = default, oneSlot = default;
        foreach (float angle in new[] { 0f, 10f, 10f, 47.5f, 181f, 359.99f, -3f, 90f, 270f, 1e-5f })
        {
            two.Parent!.Rotation = one.Parent!.Rotation = Quat.Euler(0f, 0f, angle);
            PieceVisuals.Upright(two);
            int a = PieceVisuals.ShowFrame(two, frames, shift, ref twoSlot);
            int b = PieceVisuals.UprightAndShowFrame(one, frames, shift, ref oneSlot);
            Assert.Equal(a, b);
            Assert.True(PieceVisuals.SameBits(two.LocalRotation, one.LocalRotation), $"rotation at {angle}");
            Assert.Same(two.GetComponent<SpriteRenderer>()!.Sprite, one.GetComponent<SpriteRenderer>()!.Sprite);
        }
    }

    [Fact]
    public void TheFrameAnglesTurnIsTheFullConversionsBitForBit()
    {
        // The fixed seed makes a failing case come up again on the next run. The hand-picked cases
        // add half turns, negative zeros, tiny angles and a quaternion that is not of unit length.
        var rng = new Random(5);
        var cases = new List<Quaternion>
        {
            Quaternion.Identity, new(0f, 0f, 1f, 0f), new(0f, 0f, -0f, -1f), new(0.7071068f, 0f, 0f, 0.7071068f),
            new(-0.70710677f, 0f, 0.0001f, 0.70710677f), new(0f, 0f, 1e-7f, 1f), new(0f, 0f, -1e-7f, 1f), new(0.2f, -0.4f, 0.1f, 2f),
        };
        for (int i = 0; i < 2000; i++)
        {
            float Next() => (float)(rng.NextDouble() * 2 - 1);
            // mostly turns about the view axis, as the pictures make, and some in every direction
            cases.Add(i % 4 == 0 ? new Quaternion(Next(), Next(), Next(), Next()) : Quat.Euler(0f, 0f, 720f * Next()) * new Quaternion(1e-4f * Next(), 0f, 0f, 1f));
        }
        foreach (Quaternion q in cases)
        {
            float want = Quat.ToEuler(q).Z;
            // Bits are compared because == would let 0 and -0 pass as equal and would fail a NaN
            // against the same NaN.
            Assert.True(BitConverter.SingleToInt32Bits(want) == BitConverter.SingleToInt32Bits(Quat.EulerZ(q)), $"{q}: {want} against {Quat.EulerZ(q)}");
        }
    }

    /// <summary>
    /// A null tint means that the effect keeps its own colours, which is expected here for kinds 7
    /// and 11.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(4, true)]
    [InlineData(6, true)]
    [InlineData(7, false)]
    [InlineData(11, false)]
    public void EffectsTintOnlyTheColourKinds(int kind, bool tinted) => Assert.Equal(tinted, EffectController.Tint(kind) != null);
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(6)]
    public void ARuneShowsAGemOfItsGlimmetsColourAtItsHeart(int kind)
    {
        Texture2D rune = Game.Scenes.Puzzle.BoardPictures.Amulet(kind).Texture;
        Color32 heart = rune.GetPixel(rune.Width / 2, rune.Height / 2);
        Color32 want = Game.Scenes.Puzzle.BoardPictures.KindColors[kind].ToColor32();
        // The three channel differences are added up, so 4 off in each still passes at 12 and 5 in
        // each fails at 15. Alpha is left out of the sum and must be exactly 255.
        Assert.InRange(Math.Abs(heart.R - want.R) + Math.Abs(heart.G - want.G) + Math.Abs(heart.B - want.B), 0, 12);
        Assert.Equal(255, heart.A);
    }
}
