/*
 * Draws every registered live picture into the same framed corner square, so a later one covers an
 * earlier one; destroyed entries are skipped, not removed.
 */
namespace Game.Tools;

internal sealed class CornerPictureSystem : IRenderSystem
{
    public readonly List<CornerPicture> Pictures = new();

    public int RenderOrder => 5000;

    public void Render(IGraphicsDevice g)
    {
        foreach (CornerPicture p in Pictures)
        {
            if (!p.IsDestroyed && p.Picture is { } rt)
            {
                // 276 is the 256 side plus a 20 margin: a width of 1920 gives X 1644.
                var frame = new Rect(g.Width - 276f, 20f, 256f, 256f);
                g.DrawRectangle(new Rect(frame.X - 4f, frame.Y - 4f, frame.Width + 8f, frame.Height + 8f), new Color(0.95f, 0.9f, 0.7f));
                g.DrawRenderTexture(rt, new Rect(0, 0, rt.Width, rt.Height), frame, Color.White);
            }
        }
    }
}
