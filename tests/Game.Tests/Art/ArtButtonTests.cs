/*
 * Drives a button dressed by ArtButton through rest, hold, release and disabling on a headless
 * host, reading its frame's sprite and its label's position after each change. The host is stepped
 * between an action and its assertions, because the button reacts during a step. A second test
 * pins the scale picked for a window size and the pixel width of an icon made at it.
 */
using Game.Art;
using Game.Tests.Support;
using Platform.UI;

namespace Game.Tests.Art;

public class ArtButtonTests
{
    [Fact]
    public void ADressedButtonShowsItsPressedAndDisabledFramesAndItsContentSinksWhileHeld()
    {
        using HeadlessHost host = GameHost.Create(screenSize: (1280, 720));
        Canvas canvas = UIFactory.CreateCanvas("Canvas", new Vector2(1920f, 1080f), 0f, 10);
        Button button = UIFactory.CreateButton("Go", canvas.Transform, "Go", new Vector2(400f, 200f));
        ArtButton art = ArtButton.Dress(button, "gold");
        Image frame = button.GetComponent<Image>()!;
        RectTransform label = button.GetComponentInChildren<Text>()!.RectTransform;
        Vector2 rest = label.AnchoredPosition;
        host.Step();
        Assert.Same(art.normal, frame.Sprite);
        Assert.Equal("button_gold", frame.Sprite!.Texture.Name);
        Assert.Equal(ImageType.Sliced, frame.Type);

        // The middle of the 1280 by 720 window, which lies on the button.
        host.Input.PointerDown(new Vector2(640f, 360f));
        host.Step(2);
        Assert.True(button.IsPressed);
        Assert.Equal("button_gold_pressed", frame.Sprite!.Texture.Name);
        Assert.Equal(rest.Y - ArtButton.Sink, label.AnchoredPosition.Y, 3);

        host.Input.PointerUp();
        host.Step(2);
        Assert.Equal("button_gold", frame.Sprite!.Texture.Name);
        Assert.Equal(rest, label.AnchoredPosition);

        button.Interactable = false;
        host.Step();
        Assert.Equal("button_disabled", frame.Sprite!.Texture.Name);
        Assert.Equal(rest, label.AnchoredPosition);
    }

    /// <summary>
    /// 1280 by 720 is 0.67 of the 1920 by 1080 design and expects the next quarter up, 0.75, so the
    /// coin is 92 * 0.75 = 69 pixels wide. 2560 by 1080 has the ratios 1.33 and 1 and expects the
    /// smaller.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.75f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(2560, 1080, 1f)]
    [InlineData(3840, 2160, 2f)]
    [InlineData(640, 360, 0.5f)]
    public void PicturesAreRasterisedAtLeastAsLargeAsTheWindowShowsThem(int width, int height, float scale)
    {
        Assert.Equal(scale, GameArt.PixelScale(width, height));
        UISprite coin = GameArt.Icon("coin", 92f, scale);
        Assert.Equal((int)MathF.Ceiling(92f * scale), coin.Texture.Width);
    }
}
