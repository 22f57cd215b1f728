using Game.Core;
using Game.Puzzle;
using Game.Scenes.Puzzle.Trench;
using Game.Tests.Support;
using Platform.Physics2D;
using Platform.Rendering;
using Platform.Rendering.TwoD;

namespace Game.Tests.Puzzle.Trench;

/// <summary>The trench sinks while the pile is low, streams its segments and filler rows, and leaves nothing behind for the next level.</summary>
public class TrenchDescentTests
{
    private sealed class TrenchBoard : IDisposable
    {
        public TrenchBoard(Action? beforeFirstFrame = null, (int Width, int Height)? screenSize = null)
        {
            Host = GameHost.Create(screenSize: screenSize);
            Host.LoadScene(TrenchTestScene.Name);
            Board.SeedRandom(3);
            beforeFirstFrame?.Invoke();
            Host.Step();
        }

        public HeadlessHost Host { get; }

        public game_controller Board => game_controller.Instance!;

        /// <summary>Steps, taking away every glimmet that would hold the view up, until the condition holds.</summary>
        public void SinkUntil(Func<bool> condition, int maxFrames = 4000)
        {
            for (int f = 0; f < maxFrames && !condition(); f++)
            {
                float limit = Board.TrenchViewBottom() + 5.5f;
                foreach (glimmet_script g in Board.BoardGlimmets().Where(g => g.Transform.Position.Y > limit - 0.5f))
                {
                    EngineObject.Destroy(g.GameObject);
                }
                Host.Step();
            }
            Assert.True(condition(), "the trench did not get there");
        }

        /// <summary>
        /// Holds the view with a glimmet on a shelf against the left wall, high up, and waits until
        /// the dropper may release: left alone, whatever holds the view may roll off a moment later.
        /// </summary>
        public void HoldView()
        {
            game_controller gc = Board;
            float y = gc.TrenchViewBottom() + 9f;
            var shelf = new GameObject("shelf");
            shelf.Transform.Position = new Vector3(-3.9f, y - 0.6f, 0f);
            shelf.AddComponent<BoxCollider2D>().Size = new Vector2(0.8f, 0.2f);
            EngineObject.Instantiate(gc.glimmet_obj!, new Vector3(-3.9f, y, 0f), Quaternion.Identity, gc.planted_glimmets_obj!.Transform)
                .GetComponent<glimmet_script>()!.no_id_change = true;
            Host.StepUntil(() => !gc.bl_scrolling && gc.glimmet_lock < 0f && !gc.zen_mode_init
                && (PlantedGlimmetsController.Instance?.bIntroCompleted ?? true), 1200);
            Assert.False(gc.bl_scrolling);
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(0f, "Depth: 4 m")]
    [InlineData(-8f, "Depth: 0 m")]
    [InlineData(-10f, "Depth: 1 m")]
    [InlineData(-12f, "Depth: 2 m")]
    [InlineData(-9f, "Depth: 0 m")] // a half rounds to the even neighbour
    [InlineData(-11f, "Depth: 2 m")]
    public void DepthReadoutFollowsTheDescent(float scrollTotal, string text)
        => Assert.Equal(text, game_controller.DepthText(scrollTotal));

    [Fact]
    public void TrenchDescendsPastTwoSegmentsWithTheCheckpointSecond()
    {
        using var t = new TrenchBoard();
        game_controller gc = t.Board;
        Assert.True(gc.bl_trench_mode);
        Assert.Equal(1, gc.bl_depth);
        Assert.True(gc.bl_trench_init);
        Assert.Equal(0f, gc.bl_y_shift);
        // The first build laid four double rows below the view.
        Assert.Equal(-21.12f, gc.bl_yy, 3);
        Assert.Contains(gc.BoardGlimmets(), g => MathF.Abs(g.Transform.Position.Y + 14.72f) < 0.01f);

        float? secondAt = null;
        t.SinkUntil(() =>
        {
            if (secondAt == null && gc.bl_depth == 2)
            {
                secondAt = gc.bl_scroll_total;
            }
            return gc.bl_depth == 3;
        });

        Assert.Contains(t.Host.Log, l => l.EndsWith("Trench segment 2: " + game_controller.TrenchCheckpointLevel, StringComparison.Ordinal));
        Assert.InRange(secondAt!.Value, -8.1f, -7.9f);
        Assert.InRange(gc.bl_scroll_total, -19.2f, -18.9f);
        Assert.Equal(-23.04f, gc.bl_y_shift, 3);
        // Rows were added ahead of the view as it sank.
        Assert.True(gc.bl_yy < gc.bl_scroll_total - gc.blt_preload + 1.6f);
        Assert.True(gc.bl_yy <= gc.bl_scroll_total - gc.blt_preload);
        Assert.Equal(game_controller.DepthText(gc.bl_scroll_total), gc.bl_depth_text!.Text);
        // The camera keeps the top of the field at the top of the view; the dropper goes down with it.
        Camera cam = Camera.Main!;
        Assert.InRange(cam.ScreenToWorldPoint(new Vector3(0f, Screen.Height, 0f)).Y - (6.4f + gc.bl_scroll_total), -0.05f, 0.05f);
        Assert.Equal(5.33f + gc.bl_scroll_total, gc.dropper_obj!.Transform.Position.Y, 0);
        Assert.Empty(t.Host.Errors);
    }

    [Fact]
    public void StoryLevelAfterATrenchRunStartsAtTheTopAndASecondRunStartsOverAgain()
    {
        using var t = new TrenchBoard();
        game_controller gc = t.Board;
        t.SinkUntil(() => gc.bl_depth == 2 && gc.bl_scroll_total < -10f);
        gc.special_id_count = 0;

        var store = new GameObject("SaveSystem").AddComponent<SaveSystem>();
        store.maxChapter = 1;
        t.Host.Step();
        // a level without runes, so that a stale rune count would show
        gc.LoadLevelByIndex(1, 1);
        t.Host.Step();

        Assert.False(gc.bl_trench_mode);
        Assert.Equal("c01_l02", gc.levelName);
        Assert.Equal(0f, gc.bl_scroll_total);
        Assert.Equal(0, gc.bl_depth);
        Assert.Equal(-14.72f, gc.bl_yy, 3);
        Assert.Equal(-1, gc.special_id_count);
        Assert.Equal("", gc.bl_depth_text!.Text);
        SaveSystem.SaveData_Level level = SaveSystem.LevelFromBytes(Resources.Load<TextAsset>("Levels/c01_l02")!.Bytes);
        int planted = level.objects!.Count(o => o.type == SaveSystem.SaveObject.Type.GLIMMET);
        Assert.Equal(planted, gc.BoardGlimmets().Count);
        Assert.All(gc.BoardGlimmets(), g => Assert.InRange(g.Transform.Position.Y, -7f, 7f));
        Assert.Equal(6.4f, Camera.Main!.ScreenToWorldPoint(new Vector3(0f, Screen.Height, 0f)).Y, 1);

        // The story level plays as a story level: nothing sinks and no rows arrive.
        t.Host.StepSeconds(3f);
        Assert.Equal(0f, gc.bl_scroll_total);
        Assert.Equal(planted, gc.BoardGlimmets().Count);
        Assert.All(gc.BoardGlimmets(), g => Assert.InRange(g.Transform.Position.Y, -7f, 7f));
        Assert.Null(GameObject.Find("trench_shaft") is { ActiveInHierarchy: true } ? "shaft" : null);

        gc.special_id_count = 0;
        gc.StartTrenchRun();
        Assert.Equal(-1, gc.special_id_count);
        t.Host.Step();
        Assert.True(gc.bl_trench_mode);
        Assert.Equal(1, gc.bl_depth);
        Assert.Equal(0f, gc.bl_y_shift);
        Assert.Equal(-21.12f, gc.bl_yy, 3);
        Assert.InRange(gc.bl_scroll_total, -0.1f, 0f);
        Assert.Contains(gc.BoardGlimmets(), g => MathF.Abs(g.Transform.Position.Y + 14.72f) < 0.01f);
        Assert.DoesNotContain(gc.BoardGlimmets(), g => g.Transform.Position.Y is > -6.5f and < -4.5f);
    }

    [Fact]
    public void DropInTheTrenchFallsFromTheDropperAtTheCurrentDepthOnceTheViewHasStopped()
    {
        using var t = new TrenchBoard();
        game_controller gc = t.Board;
        t.SinkUntil(() => gc.bl_scroll_total < -4f);
        // Once the view is held, the dropper may release again.
        t.HoldView();
        int left = gc.glimmets_left;
        Assert.True(left > 0);

        float x = 1.2f;
        Vector3 screen = Camera.Main!.WorldToScreenPoint(new Vector3(x, gc.bl_scroll_total + 3f, 0f));
        t.Host.Input.PointerDown(new Vector2(screen.X, screen.Y));
        t.Host.StepUntil(() => MathF.Abs(gc.dropper_obj!.Transform.Position.X - x) < 0.01f, 120);
        t.Host.Input.PointerUp();
        t.Host.StepUntil(() => gc.dropCounter == 1, 60);

        Assert.Equal(1, gc.dropCounter);
        Vector3 dropped = gc.glimmet!.Transform.Position;
        Assert.InRange(dropped.X, x - 0.05f, x + 0.05f);
        Assert.InRange(dropped.Y, gc.bl_scroll_total + 5.33f - 0.5f, gc.bl_scroll_total + 5.33f + 0.01f);
        Assert.Equal(left - 1, gc.glimmets_left);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void AfterTheFirstDescentAPressOverOpenWaterInTheMiddleOfTheViewDrops(int width, int height)
    {
        using var t = new TrenchBoard(screenSize: (width, height));
        game_controller gc = t.Board;
        t.SinkUntil(() => gc.bl_depth >= 2 && gc.bl_scroll_total < -9f);
        t.HoldView();
        Camera cam = Camera.Main!;

        // the swapper still answers where it is drawn, beside the field
        Vector3 swapper = cam.WorldToScreenPoint(gc.swapperObj!.Transform.Position);
        t.Host.Input.PointerDown(new Vector2(swapper.X, swapper.Y));
        t.Host.Step();
        Assert.True(gc.isPointerOverUILayer());
        t.Host.Input.PointerUp();
        t.Host.Step();

        // the middle of the view, over open water above the pile
        float x = 0.4f;
        float mid = (cam.ScreenToWorldPoint(new Vector3(0f, Screen.Height, 0f)).Y + gc.TrenchViewBottom()) / 2f;
        Assert.DoesNotContain(Physics2D.OverlapPointAll(new Vector2(x, mid)), c => !c.IsTrigger);
        Vector3 screen = cam.WorldToScreenPoint(new Vector3(x, mid, 0f));
        t.Host.Input.PointerDown(new Vector2(screen.X, screen.Y));
        t.Host.Step();
        Assert.False(gc.isPointerOverUILayer(), "open water in the middle of the sunk view counts as the interface");
        t.Host.StepUntil(() => MathF.Abs(gc.dropper_obj!.Transform.Position.X - x) < 0.01f, 120);
        int before = gc.dropCounter;
        t.Host.Input.PointerUp();
        t.Host.StepUntil(() => gc.dropCounter > before, 60);
        Assert.Equal(before + 1, gc.dropCounter);
        Assert.InRange(gc.glimmet!.Transform.Position.X, x - 0.05f, x + 0.05f);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)] // the screen shows 4.3 units more below, but the trench sinks as at 16:9
    public void GlimmetHeldSixAboveTheBottomOfTheDesignedViewStopsTheDescent(int width, int height)
    {
        GameObject? held = null;
        // The view's top stays at the field's top (6.4); play reads the bottom of the designed 16:9 view.
        float bottom = 6.4f - 2f * LevelScaler.DesignedFit;
        using var t = new TrenchBoard(
            () =>
            {
                // A shelf with a glimmet on it, 6 units above the lower edge of the screen.
                var shelf = new GameObject("shelf");
                shelf.Transform.Position = new Vector3(0f, bottom + 5.4f, 0f);
                shelf.AddComponent<BoxCollider2D>().Size = new Vector2(3f, 0.2f);
                game_controller gc = game_controller.Instance!;
                held = EngineObject.Instantiate(gc.glimmet_obj!, new Vector3(0f, bottom + 6f, 0f), Quaternion.Identity, gc.planted_glimmets_obj!.Transform);
            },
            (width, height));
        game_controller gc = t.Board;
        Assert.Equal(bottom, gc.TrenchViewBottom(), 2);
        t.Host.StepSeconds(2f);

        Assert.False(gc.bl_scrolling);
        Assert.Equal(0f, gc.bl_scroll_total);
        Assert.Equal(0, gc.bl_depth);
        Assert.Equal(-14.72f, gc.bl_yy, 3);
        Assert.Single(gc.BoardGlimmets());

        EngineObject.Destroy(held!);
        t.Host.Step(2);
        // Free to sink, the trench loads its first segment (whose glimmets, up high, then hold it again).
        Assert.Equal(1, gc.bl_depth);
        Assert.True(gc.bl_scroll_total < 0f);
    }
    [Fact]
    public void DeepInTheTrenchTheGuideAndTheAimLineWorkAndTheQueueAndHudStayWithTheView()
    {
        using var t = new TrenchBoard();
        game_controller gc = t.Board;
        Camera cam = Camera.Main!;
        Transform queue = gc.swapperObj!.Transform.Parent!;
        float queueInView = queue.Position.Y - gc.bl_scroll_total;
        t.SinkUntil(() => gc.bl_scroll_total < -16f);
        t.HoldView();
        Assert.Equal(queueInView, queue.Position.Y - gc.bl_scroll_total, 3);

        // the queue stands beside the field, where no glimmet comes, and the rest of the HUD draws over the board
        Assert.All(gc.BoardGlimmets(), g => Assert.True(MathF.Abs(g.Transform.Position.X - queue.Position.X) > 1f, $"a glimmet at {g.Transform.Position}"));
        int boardTop = gc.planted_glimmets_obj!.GetComponentsInChildren<SpriteRenderer>(true).Max(r => r.SortingOrder);
        Assert.All(gc.UIElementsObject!.GetComponentsInChildren<SpriteRenderer>(true).Where(r => !r.Transform.IsChildOf(queue)), r => Assert.True(r.SortingOrder > boardTop, r.GameObject.Name));

        // aimed where no rock of the shaft stands between the dropper and the pile
        float x = new[] { 0.2f, -1.6f, 1.8f, -2.8f, 2.8f }.First(c => !gc.planted_shapes_obj!.Transform.Children.Any(
            tile => MathF.Abs(tile.Position.X - c) < 1.5f && tile.Position.Y < gc.bl_scroll_total + 6.4f && tile.Position.Y > gc.TrenchViewBottom() - 2f));
        Vector3 screen = cam.WorldToScreenPoint(new Vector3(x, gc.bl_scroll_total + 2f, 0f));
        t.Host.Input.PointerDown(new Vector2(screen.X, screen.Y));
        t.Host.StepUntil(() => MathF.Abs(gc.dropper_obj!.Transform.Position.X - x) < 0.01f, 120);
        t.Host.Step(3);
        Assert.True(gc.glimmet_guide_obj!.ActiveSelf, "the guide finds the pile under the sunk dropper");
        float pileTop = gc.BoardGlimmets().Where(g => MathF.Abs(g.Transform.Position.X - x) < 0.5f).Max(g => g.Transform.Position.Y);
        Assert.InRange(gc.guide_y, pileTop, pileTop + 1.2f);
        // the line reaches from the dropper to the guide, not past the field
        float line = gc.aim_line_scale!.Transform.LocalScale.Y;
        Assert.InRange(line, 0.05f, (gc.dropper_obj!.Transform.Position.Y - pileTop) / 5f + 0.1f);
        t.Host.Input.PointerUp();
    }

    [Fact]
    public void ALostRunStopsWhereItWas()
    {
        using var t = new TrenchBoard();
        game_controller gc = t.Board;
        t.SinkUntil(() => gc.bl_scroll_total < -4f);
        // out of glimmets (an extra-turn rune matched meanwhile must not bring more)
        for (int f = 0; f < 3000 && !gc.level_failed; f++)
        {
            gc.glimmets_left = 0;
            t.Host.Step();
        }
        Assert.True(gc.level_failed, $"timer {gc.level_failed_timer} check {gc.glimmet_count_check_delay} lock {gc.glimmet_lock} moving {gc.glimmet_movement.Count} scrolling {gc.bl_scrolling} clear {gc.level_clear}");
        float at = gc.bl_scroll_total;
        int depth = gc.bl_depth;

        foreach (glimmet_script g in gc.BoardGlimmets())
        {
            EngineObject.Destroy(g.GameObject);
        }
        t.Host.StepSeconds(3f);
        Assert.False(gc.bl_scrolling);
        Assert.Equal(at, gc.bl_scroll_total);
        Assert.Equal(depth, gc.bl_depth);
    }

    [Fact]
    public void ANewSegmentKeepsTheCountsOfTheGlimmetsStillOnTheBoard()
    {
        using var t = new TrenchBoard();
        game_controller gc = t.Board;
        t.SinkUntil(() => gc.bl_depth == 2);
        int[] zen = { 0, 1, 2, 3, 4, 6 };
        foreach (int k in zen)
        {
            gc.glimmet_id_count[k] = 5;
        }
        // The board stays from segment to segment, and what is on it was counted once, when it scrolled in.
        t.SinkUntil(() => gc.bl_depth == 3);
        Assert.All(zen, k => Assert.True(gc.glimmet_id_count[k] >= 5, $"kind {k} counted {gc.glimmet_id_count[k]} after the segment loaded"));
    }

    [Fact]
    public void ADroppedGlimmetIsCountedOnceAndNotAgainWhenItScrollsIn()
    {
        using var t = new TrenchBoard();
        game_controller gc = t.Board;
        t.SinkUntil(() => gc.bl_scroll_total < -4f);
        t.HoldView();
        int kind = gc.next_id;
        int before = gc.glimmet_id_count[kind];
        Vector3 screen = Camera.Main!.WorldToScreenPoint(new Vector3(0.4f, gc.bl_scroll_total + 3f, 0f));
        t.Host.Input.PointerDown(new Vector2(screen.X, screen.Y));
        t.Host.StepUntil(() => MathF.Abs(gc.dropper_obj!.Transform.Position.X - 0.4f) < 0.01f, 120);
        t.Host.Input.PointerUp();
        t.Host.StepUntil(() => gc.dropCounter == 1, 60);
        glimmet_script dropped = gc.glimmet!.GetComponent<glimmet_script>()!;

        Assert.Equal(before + 1, gc.glimmet_id_count[kind]);
        Assert.True(dropped.blt_id_added, "a dropped glimmet would be counted a second time when the view sinks past it");
    }

    [Fact]
    public void AMatchOfGlimmetsNotYetCountedLeavesTheCountAlone()
    {
        using var t = new TrenchBoard();
        game_controller gc = t.Board;
        t.SinkUntil(() => gc.bl_scroll_total < -4f);
        t.HoldView();
        // Three of a kind the trench never deals, touching, in open water high in the held view:
        // they match before the view sinks again, so they were never counted.
        const int kind = 7;
        Assert.DoesNotContain(gc.BoardGlimmets(), g => g.id == kind);
        int before = gc.glimmet_id_count[kind];
        float y = gc.TrenchViewBottom() + 9f;
        var three = new List<glimmet_script>();
        foreach (Vector2 at in new[] { new Vector2(0.55f, y), new Vector2(1.45f, y), new Vector2(1f, y + 0.8f) })
        {
            GameObject go = EngineObject.Instantiate(gc.glimmet_obj!, new Vector3(at.X, at.Y, 0f), Quaternion.Identity, gc.planted_glimmets_obj!.Transform);
            glimmet_script g = go.GetComponent<glimmet_script>()!;
            g.id = kind;
            g.no_id_change = true;
            three.Add(g);
        }
        t.Host.StepUntil(() => three.All(g => g.GameObject.IsDestroyed), 600);

        Assert.All(three, g => Assert.True(g.GameObject.IsDestroyed, "the three did not match"));
        Assert.False(gc.bl_scrolling);
        Assert.Equal(before, gc.glimmet_id_count[kind]);
    }

    [Fact]
    public void ACountedGlimmetRecolouredByTheColourSetUpTakesItsCountAlong()
    {
        using var t = new TrenchBoard();
        game_controller gc = t.Board;
        t.SinkUntil(() => gc.bl_scroll_total < -4f);
        t.HoldView();
        // Two of a kind the trench never deals, already counted, touching while a colour set-up runs.
        const int kind = 7;
        int total = gc.glimmet_id_count.Sum();
        gc.zen_mode_init = true;
        gc.zen_mode_init_delay = 30f;
        float y = gc.TrenchViewBottom() + 9f;
        var two = new List<glimmet_script>();
        foreach (float x in new[] { 0.55f, 1.45f })
        {
            GameObject go = EngineObject.Instantiate(gc.glimmet_obj!, new Vector3(x, y, 0f), Quaternion.Identity, gc.planted_glimmets_obj!.Transform);
            glimmet_script g = go.GetComponent<glimmet_script>()!;
            g.id = kind;
            g.blt_id_added = true;
            gc.glimmet_id_count[kind] += 1;
            two.Add(g);
        }
        t.Host.StepUntil(() => two.Any(g => g.id != kind), 300);

        Assert.Contains(two, g => g.id != kind);
        Assert.Equal(two.Count(g => g.id == kind), gc.glimmet_id_count[kind]);
        Assert.Equal(total + 2, gc.glimmet_id_count.Sum());
    }
    [Fact]
    public void FillerRowsNeverTouchTheirOwnColourSoNothingMatchesBeforeADrop()
    {
        using var t = new TrenchBoard();
        game_controller gc = t.Board;
        t.SinkUntil(() => gc.bl_depth >= 3);
        // the rows still waiting below the view, as they were laid
        List<glimmet_script> below = gc.BoardGlimmets().Where(g => g.Transform.Position.Y < gc.TrenchViewBottom() - 1f && g.id != GlimmetKind.STONE).ToList();
        Assert.True(below.Count > 15, below.Count + " below");
        // (each segment deals the colours anew, so rows laid under an earlier segment keep its set)
        Assert.All(below, g => Assert.True(g.no_id_change));
        foreach (glimmet_script a in below)
        {
            foreach (glimmet_script b in below.Where(b => b != a && Vector3.Distance(a.Transform.Position, b.Transform.Position) < 1.2f))
            {
                Assert.NotEqual(a.id, b.id);
            }
        }
    }

    [Fact]
    public void ASegmentBringsItsSupplyButNeverTakesAwayTheTurnsARunHasWon()
    {
        using var t = new TrenchBoard();
        game_controller gc = t.Board;
        t.SinkUntil(() => gc.bl_scroll_total < -4f);
        gc.glimmets_left = 3;
        t.SinkUntil(() => gc.bl_depth == 2);
        SaveSystem.SaveData_Level checkpoint = SaveSystem.LevelFromBytes(Resources.Load<TextAsset>("Levels/" + game_controller.TrenchCheckpointLevel)!.Bytes);
        Assert.Equal(checkpoint.glimmets_left, gc.glimmets_left);
        gc.glimmets_left = 77;
        t.SinkUntil(() => gc.bl_depth == 3);
        Assert.Equal(77, gc.glimmets_left);
    }
}
