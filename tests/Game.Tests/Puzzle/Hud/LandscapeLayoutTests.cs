using Game.Puzzle;
using Platform.Rendering;
using Platform.Rendering.TwoD;

namespace Game.Tests.Puzzle.Hud;

/// <summary>On every landscape screen the whole field is in view and the HUD stands beside it, inside the screen.</summary>
public class LandscapeLayoutTests
{
    private static Rect ViewOf(Camera cam)
    {
        Vector3 lo = cam.ViewportToWorldPoint(new Vector3(0f, 0f, 0f));
        Vector3 hi = cam.ViewportToWorldPoint(new Vector3(1f, 1f, 0f));
        return new Rect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
    }

    private static bool Inside(Rect outer, Rect r, float slack = 0.02f)
        => r.X >= outer.X - slack && r.Y >= outer.Y - slack && r.XMax <= outer.XMax + slack && r.YMax <= outer.YMax + slack;

    private static bool Overlap(Rect a, Rect b)
        => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static IEnumerable<(string Name, Rect Box)> Drawn(GameObject root)
        => root.GetComponentsInChildren<SpriteRenderer>()
            .Where(r => r.Sprite != null && r.Color.A > 0f && r.Bounds.Width > 0f)
            .Select(r => (r.GameObject.Name, r.Bounds));

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    [InlineData(1920, 1200)]
    public void TheFieldIsInViewAndTheHudStandsBesideItInsideTheScreen(int width, int height)
    {
        using var d = new BoardDriver("c01_l04", screenSize: (width, height));
        game_controller gc = d.Board;
        d.Host.StepSeconds(4f);
        Rect view = ViewOf(gc.puzzleCam!);

        // walls and floor run past the view's top and bottom by design: they are in view across
        // their whole width and show some of their height; glimmets and the dropper show whole
        var shapes = Drawn(gc.planted_shapes_obj!).ToList();
        Assert.All(shapes, f => Assert.True(
            Inside(new Rect(view.X, f.Box.Y, view.Width, f.Box.Height), f.Box) && Overlap(view, f.Box),
            $"{f.Name} at {f.Box} is not in the view {view}"));
        var pieces = d.Glimmets.Select(g => (Name: g.GameObject.Name, Box: new Rect(g.Transform.Position.X - 0.5f, g.Transform.Position.Y - 0.5f, 1f, 1f))).ToList();
        pieces.AddRange(Drawn(gc.dropper_obj!));
        Assert.NotEmpty(d.Glimmets);
        Assert.All(pieces, f => Assert.True(Inside(view, f.Box), $"{f.Name} at {f.Box} is outside the view {view}"));
        var field = shapes.Concat(pieces).ToList();

        UIElementAligner hud = gc.UIElementsObject!.GetComponent<UIElementAligner>()!;
        var hudParts = Drawn(gc.UIElementsObject!).ToList();
        SlicedSpriteRenderer panel = hud.puPanel!;
        Vector3 at = panel.Transform.Position;
        hudParts.Add(("pu_panel", new Rect(at.X - panel.size.X / 2f, at.Y - panel.size.Y / 2f, panel.size.X, panel.size.Y)));
        Assert.Contains(hudParts, p => p.Name == "swapper" || p.Name == "icon");
        Assert.All(hudParts, p => Assert.True(Inside(view, p.Box), $"{p.Name} at {p.Box} is outside the view {view}"));
        foreach ((string name, Rect box) in hudParts)
        {
            Assert.DoesNotContain(field, f => Overlap(f.Box, box));
        }
        // the panel stands right of the field, the queue left of it
        float fieldLeft = field.Min(f => f.Box.X);
        float fieldRight = field.Max(f => f.Box.XMax);
        Assert.True(at.X > fieldRight - 1f, $"panel at {at.X}, field ends at {fieldRight}");
        Assert.True(hud.swapper!.Transform.Position.X < fieldLeft, $"queue at {hud.swapper.Transform.Position.X}, field starts at {fieldLeft}");
    }

    [Fact]
    public void AResizedWindowFitsTheCameraAndTheParkedPanelAgain()
    {
        using var d = new BoardDriver("c01_l04");
        game_controller gc = d.Board;
        UIElementAligner hud = gc.UIElementsObject!.GetComponent<UIElementAligner>()!;
        Assert.Equal(6.4f, gc.puzzleCam!.OrthographicSize, 3);

        Screen.SetSize(1024, 768);
        d.Host.Step();

        Assert.Equal(LevelScaler.StorySizeFor(1024f / 768f, 1024f, 768f), gc.puzzleCam.OrthographicSize, 3);
        // the floor stays on the bottom edge, the taller view's spare height above the field,
        // and the HUD stays beside the field rather than climbing with the view's top
        Assert.Equal(LevelScaler.FloorBottom, gc.puzzleCam.ViewportToWorldPoint(new Vector3(0.5f, 0f, 0f)).Y, 2);
        Assert.True(gc.puzzleCam.ViewportToWorldPoint(new Vector3(0.5f, 1f, 0f)).Y > LevelScaler.FieldTop);
        Assert.Equal(gc.bl_scroll_total + 5.37f, hud.Transform.Position.Y, 3);
        float rightEdge = gc.puzzleCam.ScreenToWorldPoint(new Vector3(Screen.Width, 0f, 0f)).X;
        Assert.Equal(rightEdge + 3.5f, hud.puOffVector.X, 2);
    }
}
