using Game.Scenes.Puzzle;
using Platform.UI;

namespace Game.Scenes.Flow;

/// <summary>Pictures of the level flow drawn by code: the settings gear and the results' star.</summary>
public static class FlowPictures
{
    public static UISprite Gear(int size) => UISprites.Cached("flow-gear:" + size, () =>
    {
        var tex = new Texture2D(size, size) { Name = "ui_gear_" + size };
        float c = size / 2f, outer = size * 0.48f, body = size * 0.36f, hole = size * 0.15f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - c, dy = y + 0.5f - c;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float angle = MathF.Atan2(dy, dx);
                // eight square-ish teeth: the rim reaches out where the cosine of 8 angles is high
                float tooth = MathF.Cos(angle * 8f) > 0.1f ? outer : body;
                float a = Math.Clamp(tooth - d, 0f, 1f) * Math.Clamp(d - hole, 0f, 1f);
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, a).ToColor32());
            }
        }
        tex.Apply();
        return new UISprite(tex) { Name = tex.Name };
    });

    /// <summary>A plump five-pointed star, white so an image tints it; its edge is smoothed over one pixel.</summary>
    public static UISprite Star(int size) => UISprites.Cached("flow-star:" + size, () =>
    {
        var tex = new Texture2D(size, size) { Name = "ui_star_" + size };
        Func<Vector2, float> star = HudPictures.Polygon(HudPictures.Star(size / 2f, size * 0.54f, size * 0.48f, size * 0.26f, turn: -90f));
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float a = Math.Clamp(0.5f - star(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f);
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, a).ToColor32());
            }
        }
        tex.Apply();
        return new UISprite(tex) { Name = tex.Name };
    });
}
