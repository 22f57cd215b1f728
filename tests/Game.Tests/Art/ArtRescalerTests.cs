/*
 * Resizes a headless window and checks that pictures already on show are swapped for ones made at
 * the new scale while their layout stays put. The first test covers icons, button frames and
 * panels, which have changed after two steps. The second covers portraits and name tags, whose new
 * pictures are made on a worker, so it awaits Portraits.Warm before stepping again. Both return to
 * the first size and compare by reference, which proves that the earlier sprites are reused rather
 * than made again.
 */
using Game.Art;
using Game.Scenes.Meta;
using Game.Tests.Support;
using Game.World;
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
        // Both images are created after the button on the same canvas, so they are kept out of
        // raycasts to let the later press reach the button.
        panel.RaycastTarget = plain.RaycastTarget = false;
        host.Step();
        // These references are kept for the return to 1280 by 720, where the same objects must
        // come back, not merely equal ones.
        UISprite firstIcon = icon.Sprite!, firstFrame = frame.Sprite!;
        Assert.Equal(0.75f, GameArt.CurrentScale);
        // The icon is 100 units wide and the scale is 0.75, hence 75 pixels; at 1.5 the same icon
        // has 150.
        Assert.Equal(75, firstIcon.Texture.Width);

        Screen.SetSize(2560, 1440);
        host.Step(2);
        // 2560 / 1920 and 1440 / 1080 are both 1.33, which rounds up to the quarter step 1.5.
        Assert.Equal(1.5f, GameArt.CurrentScale);
        Assert.Equal(150, icon.Sprite!.Texture.Width);
        Assert.Equal("coin", icon.Sprite.Name);
        Assert.Equal(new Vector2(100f, 100f), icon.RectTransform.SizeDelta);
        Assert.Equal(new Vector2(300f, 0f), icon.RectTransform.AnchoredPosition);
        // the frames keep their borders at their design size: twice the pixels, twice the multiplier
        Assert.Same(art.normal, frame.Sprite);
        // The scale goes from 0.75 to 1.5, so the texture doubles. The multiplier follows the
        // scale, otherwise the sliced borders would be drawn twice as thick.
        Assert.Equal(2 * firstFrame.Texture.Width, frame.Sprite!.Texture.Width);
        Assert.Equal(1.5f, frame.PixelsPerUnitMultiplier);
        Assert.Equal(1.5f, panel.PixelsPerUnitMultiplier);
        Assert.Equal(GameArt.Panel("panel", 1.5f), panel.Sprite);
        // An image that had no sprite must not be given one by the rescale.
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
        // 1300 by 730 is about 0.68 of the design size and still rounds up to 0.75, so the counter
        // read here must not move.
        int refits = rescaler.Refits;
        Screen.SetSize(1300, 730);
        host.Step(2);
        Assert.Equal(refits, rescaler.Refits);
        Assert.Same(firstIcon, icon.Sprite);
    }

    [Fact]
    public async Task AConversationsPortraitsAndNameTagsAreMadeAnewOnAWorkerAfterAResizeAndFoundAgainOnTheWayBack()
    {
        using HeadlessHost host = GameHost.Create(screenSize: (1280, 720));
        // No button is dressed in this test, so the rescaler is asked for directly; the Single
        // call below needs exactly one to exist.
        ArtRescaler.Ensure();
        Portraits.Register();
        GameObject kaia = Resources.Load<Template>(FullscreenDialogueController.PortraitFolder + "kaia")!.Instantiate(null, null, null, false);
        // The portrait's children are laid out in the order of the Emotion values, so the enum
        // value serves as the child index.
        Image happy = kaia.Transform.GetChild((int)Actions.Conversation.Emotion.HAPPY).GameObject.GetComponent<Image>()!;
        FullscreenDialogueController c = new GameObject("Conversation").AddComponent<FullscreenDialogueController>();
        // Only two tag fields are filled. The one for Andy stays null, to show further down that a
        // rescale leaves an empty field empty.
        c.tagColorKaia = NameTags.For(Actions.Character.MERMAID);
        c.tagColorNauty = NameTags.For(Actions.Character.NAUTILUS);
        Image tag = UIFactory.CreateImage("Tag", null, Color.White, c.tagColorKaia, new Vector2(NameTags.Width, NameTags.Height));
        host.Step();
        UISprite firstFace = happy.Sprite!, firstTag = tag.Sprite!;
        Assert.Equal(Portraits.PixelSize(0.75f), (firstFace.Texture.Width, firstFace.Texture.Height));
        ArtRescaler rescaler = EngineObject.FindObjectsOfType<ArtRescaler>(true).Single();

        Screen.SetSize(2560, 1440);
        // One step lets the rescaler notice the new size before the wait for the worker's pictures
        // begins.
        host.Step();
        // The swap happens in the steps after the portraits are ready, so asserting without this
        // wait would race the worker. The time limit turns a hang into a failure.
        await Portraits.Warm(1.5f).WaitAsync(TimeSpan.FromSeconds(60));
        host.Step(2);
        Assert.Equal(1, rescaler.PortraitRefits);
        Assert.Equal(Portraits.PixelSize(1.5f), (happy.Sprite!.Texture.Width, happy.Sprite.Texture.Height));
        Assert.Equal(firstFace.Name, happy.Sprite.Name);
        Assert.Equal(new Vector2(Portraits.Width, Portraits.Height), happy.RectTransform.SizeDelta);
        // the tag shown and the tags the conversation hands out next are the sharper ones, each in its speaker's colour
        Assert.Equal((390, 96), (tag.Sprite!.Texture.Width, tag.Sprite.Texture.Height));
        Assert.Same(NameTags.For(Actions.Character.MERMAID, 1.5f), tag.Sprite);
        Assert.Same(tag.Sprite, c.tagColorKaia);
        Assert.Same(NameTags.For(Actions.Character.NAUTILUS, 1.5f), c.tagColorNauty);
        Assert.Null(c.tagColorAndy);
        // a conversation opened after the resize shows its portraits at the new size from the start
        GameObject later = Resources.Load<Template>(FullscreenDialogueController.PortraitFolder + "kaia")!.Instantiate(null, null, null, false);
        Assert.Equal(Portraits.PixelSize(1.5f).Width, later.Transform.GetChild(0).GameObject.GetComponent<Image>()!.Sprite!.Texture.Width);

        // a step back down finds the first pictures again, made once
        Screen.SetSize(1280, 720);
        host.Step();
        await Portraits.Warm(0.75f).WaitAsync(TimeSpan.FromSeconds(60));
        host.Step(2);
        // One refit for the way up and one for the way down: pictures found again still count as a
        // refit.
        Assert.Equal(2, rescaler.PortraitRefits);
        Assert.Same(firstFace, happy.Sprite);
        Assert.Same(firstTag, tag.Sprite);
        Assert.Same(firstTag, c.tagColorKaia);
    }
}
