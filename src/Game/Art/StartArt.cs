using Game.Scenes.Meta;

namespace Game.Art;

/// <summary>
/// The pictures a start's first screens show, rasterised on another thread while the window
/// opens. A start on a board rasterises nothing ahead: its first frame shows none of these, and
/// the drawing library is not even loaded before it.
/// </summary>
public static class StartArt
{
    /// <summary>The title's own pictures beyond the hub's (the hub stands behind the title once play is pressed).</summary>
    public static readonly (string Name, float Size)[] TitleIcons = { ("gear", 92f), ("close", 90f), ("emblem", 360f), ("play", 112f), ("save", 70f), ("header_local", 120f), ("header_social", 120f), ("header_apple", 120f), ("header_google", 120f) };

    public static void Prepare(string scene, int screenWidth, int screenHeight)
    {
        bool title = scene == TitleScreenScene.Name;
        if (!title && scene != MetaScene.Name)
        {
            return;
        }
        float scale = GameArt.PixelScale(screenWidth, screenHeight);
        if (title)
        {
            GameArt.Prepare(TitleIcons, new[] { "button_blue", "button_blue_pressed", "button_disabled", "button_gold", "button_gold_pressed" }, scale);
        }
        HubArt.Prepare(screenWidth, screenHeight);
        // The conversations' portraits and name tags go on rasterising on their own worker.
        World.Portraits.PrepareAhead(screenWidth, screenHeight);
    }
}
