/*
 * Checks how a text with a vertical gradient reaches the graphics device when it sits inside a
 * mask. A recording device replaces the engine's own, one frame is stepped, and the recorded calls
 * are then read in order: clip, text and unclip. That order is part of the result, since it shows
 * that the strips stay within the mask and that the mask's clip is restored.
 */
using Platform.Rendering;
using Platform.UI;
using static Platform.Tests.UI.UiFixture;

namespace Platform.Tests.UI;

public class TextGradientTests
{
    private sealed class ClipRecorder : NullGraphicsDevice
    {
        /// <summary>
        /// One list holds the three kinds of call so that their order can be checked. The fields a
        /// call has no value for are left at default.
        /// </summary>
        public readonly List<(string Call, Rect Clip, Color Color)> Calls = new();

        /// <summary>
        /// Clearing here keeps the calls of the latest frame only, so a second step would not
        /// double the strip count.
        /// </summary>
        public override void BeginFrame() => Calls.Clear();
        public override void BeginClip(Rect screenRect) => Calls.Add(("clip", screenRect, default));
        public override void EndClip() => Calls.Add(("unclip", default, default));
        public override void DrawText(IFont font, string text, Vector2 position, float size, float spacing, Color color) => Calls.Add(("text " + text, default, color));
    }

    [Fact]
    public void AGradientTextIsDrawnInStripsFromItsTopColoursToItsBottomOnesInsideItsMask()
    {
        using var host = new HeadlessHost(screenSize: Portrait);
        var device = new ClipRecorder();
        host.Engine.Graphics = device;
        Canvas canvas = UIFactory.CreateCanvas("Canvas", new Vector2(1440, 2560));
        Image panel = UIFactory.CreatePanel("Panel", canvas.Transform, null, new Vector2(400, 400));
        panel.GameObject.AddComponent<Mask>();
        Text header = UIFactory.CreateText("Header", panel.Transform, "Deep", 60, Color.White, TextAnchor.MiddleCenter, new Vector2(400, 100));
        TextGradient g = header.GameObject.AddComponent<TextGradient>();
        // From white to red only green and blue change, so green alone tells how far down a strip
        // lies: near 1 at the top, near 0 at the bottom.
        g.SetBottom(new Color(1f, 0f, 0f));
        host.Step();

        Assert.Empty(host.Errors);
        var texts = device.Calls.Where(c => c.Call == "text Deep").ToList();
        // The whole word is drawn once per strip, each time in another colour.
        Assert.Equal(TextGradient.Rows, texts.Count);
        // bottom strip first, red most; the top strip nearly white
        Assert.True(texts[0].Color.G < 0.1f && texts[0].Color.R > 0.99f);
        Assert.True(texts[^1].Color.G > 0.9f);
        Assert.All(texts.Zip(texts.Skip(1)), pair => Assert.True(pair.Second.Color.G > pair.First.Color.G));
        // every strip is clipped within the mask, and the mask's clip is back after the text
        Rect mask = device.Calls.First(c => c.Call == "clip").Clip;
        int last = device.Calls.FindLastIndex(c => c.Call == "text Deep");
        Assert.All(device.Calls.Where(c => c.Call == "clip"), c => Assert.True(c.Clip.XMin >= mask.XMin - 0.01f && c.Clip.XMax <= mask.XMax + 0.01f && c.Clip.YMin >= mask.YMin - 0.01f && c.Clip.YMax <= mask.YMax + 0.01f));
        // Clips are not nested here: the last strip ends its own, then the mask's rectangle has to
        // be begun again for whatever is drawn next.
        Assert.Equal(("unclip", "clip"), (device.Calls[last + 1].Call, device.Calls[last + 2].Call));
        Assert.Equal(mask, device.Calls[last + 2].Clip);
    }
}
