using Game.Art;
using Game.Scenes.Meta;
using Game.Tests.Support;
using Platform.Rendering;
using Platform.UI;

namespace Game.Tests.Art;

public class ArtRescalerTests
{
    [Fact]
    public void AWindowThatGrowsGetsItsPicturesMadeAnewAtItsScaleWithTheLayoutKeptAndBackAgain()
    {
        using HeadlessHost host = GameHost.Create(screenSize: (1280, 720));
        Canvas canvas = UIFactory.CreateCanvas("Canvas", new Vector2(1920f, 1080f), 0f, 10);
        Button button = UIFactory.CreateButton("Go", canvas.Transform, "Go", new Vector2(400f, 200f));
        ArtButton art = ArtButton.Dress(button, "gold");
        Image frame = button.GetComponent<Image>()!;
        Image icon = HubArt.Icon(canvas.Transform, "Glyph", "coin", 100f, new Vector2(300f, 0f));
        Image panel = GameArt.Frame(UIFactory.CreateImage("Panel", canvas.Transform, Color.White, null, new Vector2(500f, 300f)), "panel");
        Image plain = UIFactory.CreateImage("Plain", canvas.Transform, Color.White, null, new Vector2(50f, 50f));
        panel.RaycastTarget = plain.RaycastTarget = false;
        host.Step();
        UISprite firstIcon = icon.Sprite!, firstFrame = frame.Sprite!;
        Assert.Equal(0.75f, GameArt.CurrentScale);
        Assert.Equal(75, firstIcon.Texture.Width);

        Screen.SetSize(2560, 1440);
        host.Step(2);
        Assert.Equal(1.5f, GameArt.CurrentScale);
        Assert.Equal(150, icon.Sprite!.Texture.Width);
        Assert.Equal("coin", icon.Sprite.Name);
        Assert.Equal(new Vector2(100f, 100f), icon.RectTransform.SizeDelta);
        Assert.Equal(new Vector2(300f, 0f), icon.RectTransform.AnchoredPosition);
        // the frames keep their borders at their design size: twice the pixels, twice the multiplier
        Assert.Same(art.normal, frame.Sprite);
        Assert.Equal(2 * firstFrame.Texture.Width, frame.Sprite!.Texture.Width);
        Assert.Equal(1.5f, frame.PixelsPerUnitMultiplier);
        Assert.Equal(1.5f, panel.PixelsPerUnitMultiplier);
        Assert.Equal(GameArt.Panel("panel", 1.5f), panel.Sprite);
        Assert.Null(plain.Sprite);

        // the pressed state shows its frame made for the new scale
        host.Input.PointerDown(new Vector2(1280f, 720f));
        host.Step(2);
        Assert.True(button.IsPressed);
        Assert.Same(GameArt.Panel("button_gold_pressed", 1.5f), frame.Sprite);
        host.Input.PointerUp();
        host.Step(2);

        // a step back down finds the first pictures again, made once
        Screen.SetSize(1280, 720);
        host.Step(2);
        Assert.Same(firstIcon, icon.Sprite);
        Assert.Same(firstFrame, frame.Sprite);
        Assert.Equal(0.75f, frame.PixelsPerUnitMultiplier);
        // a resize within the same quarter step makes nothing anew
        ArtRescaler rescaler = EngineObject.FindObjectsOfType<ArtRescaler>(true).Single();
        int refits = rescaler.Refits;
        Screen.SetSize(1300, 730);
        host.Step(2);
        Assert.Equal(refits, rescaler.Refits);
        Assert.Same(firstIcon, icon.Sprite);
    }
}
