/*
 * Checks what the UI hands to the graphics device, by swapping in a device that writes drawing
 * calls down as short strings. The larger test builds a canvas with a masked panel, outlined text,
 * a partly filled circle, a render texture, rotated text, an input field, an invisible group and
 * an open dropdown, runs a single frame and reads the strings. Order matters there as much as
 * content, since clipping and overlap depend on it. The smaller test needs no host, because it
 * checks just the conversion from a world sprite to a UI sprite.
 */
using Platform.Rendering;
using Platform.UI;
using static Platform.Tests.UI.UiFixture;

namespace Platform.Tests.UI;

public class DrawTests
{
    /// <summary>Answers like the null device and writes down what was drawn.</summary>
    private sealed class RecordingDevice : NullGraphicsDevice
    {
        /// <summary>
        /// Holds one frame at a time, because BeginFrame empties it; after a step it still has the
        /// calls of the last frame drawn.
        /// </summary>
        public readonly List<string> Calls = new();

        public override void BeginFrame() => Calls.Clear();
        public override void PushMatrix(in Matrix4x4 m) => Calls.Add("push");
        public override void PopMatrix() => Calls.Add("pop");
        public override void DrawTexture(Texture2D texture, Rect source, Rect destination, Color tint) => Calls.Add($"tex {texture.Name} {destination}");
        public override void DrawRenderTexture(RenderTexture texture, Rect source, Rect destination, Color tint) => Calls.Add($"rt {destination}");
        public override void DrawTexturedQuad(Texture2D texture, ReadOnlySpan<Vector2> corners, ReadOnlySpan<Vector2> uvs, Color tint) => Calls.Add($"quad {texture.Name}");
        public override void DrawTriangles(ReadOnlySpan<Vector2> vertices, Color color) => Calls.Add($"tris {vertices.Length} {color.A:F2}");
        public override void DrawTriangles(ReadOnlySpan<Vector2> vertices, ReadOnlySpan<Color> colors) => Calls.Add("gradient");
        /// <summary>
        /// Rounding to whole pixels lets the tests compare complete strings.
        /// </summary>
        public override void DrawText(IFont font, string text, Vector2 position, float size, float spacing, Color color) => Calls.Add($"text {text} {position.X:F0},{position.Y:F0} {size:F0}");
        public override void BeginClip(Rect screenRect) => Calls.Add($"clip {screenRect}");
        public override void EndClip() => Calls.Add("unclip");
    }

    [Fact]
    public void AWorldSpriteShowsTheSamePartOfItsPictureInAnImage()
    {
        var tex = new Texture2D(64, 32);
        // The lower-left quarter, in the world sprite's rows from the bottom.
        var sprite = Platform.Rendering.TwoD.Sprite.Create(tex, new Rect(0, 0, 32, 16), new Vector2(0.5f, 0.5f));
        // World sprites count rows from the bottom and UI regions from the top, so y becomes 32 -
        // 0 - 16 = 16. Converting the same sprite again must give back the same object, not merely
        // an equal one.
        UISprite ui = sprite;
        Assert.Equal(new Rect(0, 16, 32, 16), ui.Region);
        Assert.Same(ui, (UISprite)sprite);
    }

    [Fact]
    public void EveryElementDrawsInTreeOrderWithMasksClippingAndFadedGroupsLeftOut()
    {
        using var host = new HeadlessHost(screenSize: Portrait);
        var device = new RecordingDevice();
        // The device has to be in place before the step, since that frame is the one recorded.
        host.Engine.Graphics = device;
        // Half the pixels of its reference: canvas units are drawn at half size.
        Canvas canvas = UIFactory.CreateCanvas("Canvas", new Vector2(1440, 2560));
        Image panel = UIFactory.CreatePanel("Panel", canvas.Transform, null, new Vector2(400, 400));
        panel.GameObject.AddComponent<Mask>();
        Text title = UIFactory.CreateText("Title", panel.Transform, "Hello reef", 40, Color.White, TextAnchor.UpperLeft, new Vector2(400, 60));
        // The title's box is 60 high and centred 170 above the panel's middle, so its top is at
        // 170 + 30 = 200, the panel's upper edge.
        title.RectTransform.AnchoredPosition = new Vector2(0, 170);
        title.GameObject.AddComponent<Outline>().EffectDistance = new Vector2(2, -2);
        Image radial = UIFactory.CreateImage("Radial", canvas.Transform, Color.White, UISprites.Circle(), new Vector2(100, 100));
        radial.Type = ImageType.Filled;
        radial.FillMethod = FillMethod.Radial360;
        radial.FillAmount = 0.3f;
        RawImage raw = UIFactory.CreateObject("Raw", canvas.Transform).GameObject.AddComponent<RawImage>();
        raw.RenderTexture = new RenderTexture(64, 64);
        Text turned = UIFactory.CreateText("Turned", canvas.Transform, "tilt", 40);
        turned.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        InputField field = UIFactory.CreateInputField("Field", canvas.Transform, "type here");
        Image ghost = UIFactory.CreatePanel("Ghost", canvas.Transform);
        ghost.GameObject.AddComponent<CanvasGroup>().Alpha = 0f;
        UIFactory.CreateText("GhostText", ghost.Transform, "unseen");
        UIFactory.CreateDropdown("Dropdown", canvas.Transform, new[] { "a", "b" }).Show();

        host.Step();

        Assert.Empty(host.Errors);
        List<string> calls = device.Calls;
        int clip = calls.FindIndex(c => c.StartsWith("clip"));
        // The panel of 400 units is 200 pixels, centred on the screen; the title line starts at its top edge (540) plus half its leading.
        Assert.Equal("clip (260, 540, 200, 200)", calls[clip]);
        // Words are drawn one by one, so the call for Hello does not contain reef.
        int text = calls.FindIndex(c => c.StartsWith("text Hello"));
        // IndexOf gives -1 when nothing was unclipped, and the comparison then fails too.
        Assert.True(text > clip && text < calls.IndexOf("unclip"));
        // Four outline copies, shifted one pixel (two units) each way, come before the text itself.
        Assert.Equal(new[] { "text Hello 261,543 20", "text Hello 259,543 20", "text Hello 261,541 20", "text Hello 259,541 20", "text Hello 260,542 20" }, calls.Where(c => c.StartsWith("text Hello")));
        Assert.Contains("quad ui_circle_64", calls);
        Assert.Contains(calls, c => c.StartsWith("rt "));
        // Turned text is drawn under a matrix; the field shows its placeholder.
        int push = calls.IndexOf("push");
        // The matrix carries place, rotation and canvas scale, so the text is drawn at the origin
        // in its own size of 40, not 20.
        Assert.Equal("text tilt 0,0 40", calls[push + 1]);
        Assert.Contains(calls, c => c.StartsWith("text type"));
        Assert.DoesNotContain(calls, c => c.Contains("unseen"));
        // The open dropdown list draws last, over everything.
        Assert.Equal("text b", string.Join(' ', calls.Last(c => c.StartsWith("text")).Split(' ').Take(2)));
    }
}
