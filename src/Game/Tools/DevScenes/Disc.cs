/*
 * Draws a circle sized by its vertical scale, with a small highlight and, for colours brighter
 * than 1, a glow.
 */
namespace Game.Tools;

/// <summary>A filled circle in world units (pictures come later; this scene needs only shapes).</summary>
internal sealed class Disc : Renderer
{
    public float Radius = 0.5f;
    public Color Color = Color.White;

    public override void Draw(Camera camera, IGraphicsDevice device)
    {
        var c = Transform.Position.ToVector2();
        float r = Radius * MathF.Abs(Transform.LossyScale.Y);
        float peak = MathF.Max(Color.R, MathF.Max(Color.G, Color.B));
        // Dividing by the peak keeps the hue: (1.6, 0.8, 0) becomes (1, 0.5, 0).
        Color core = peak > 1f ? new Color(Color.R / peak, Color.G / peak, Color.B / peak, Color.A) : Color;
        if (peak > 1f)
        {
            device.SetBlendMode(BlendMode.Additive);
            // A peak of 1.6 gives a halo of 1.24 r; the cap holds it to 1.6 r.
            device.DrawCircle(c, r * (1f + 0.4f * MathF.Min(peak - 1f, 1.5f)), core.WithAlpha(0.3f));
            device.SetBlendMode(BlendMode.Alpha);
        }
        device.DrawCircle(c, r, core);
        device.DrawCircle(c + new Vector2(-0.3f, 0.3f) * r, r * 0.25f, new Color(1, 1, 1, 0.45f));
    }
}
