using Platform.Rendering;

namespace Platform.Particles;

/// <summary>
/// Draws particles for perspective cameras (the 2D draw list serves orthographic ones): each
/// particle is projected to the camera's pixels and drawn there at its apparent size, far ones
/// first. Particles draw over the camera's meshes; they are small sparkles, not solid things.
/// </summary>
internal sealed class PerspectiveParticleRenderer(Func<IReadOnlyList<ParticleSystem>> systems) : ICameraRenderer
{
    private readonly List<(float Depth, ParticleSystem System, Vector2 At, float Size, float Rotation, Color Color)> _draw = new();

    public int CameraOrder => 150;

    public void RenderCamera(Camera camera, IGraphicsDevice device)
    {
        if (camera.Orthographic)
        {
            return;
        }
        _draw.Clear();
        float tan = MathF.Tan(camera.FieldOfView * 0.5f * Mathf.Deg2Rad);
        float pixelsHigh = camera.Rect.Height * device.Height;
        foreach (ParticleSystem s in systems())
        {
            if (!s.IsVisible || s.ParticleCount == 0 || (camera.CullingMask & (1 << s.GameObject.Layer)) == 0)
            {
                continue;
            }
            float scale = s.SizeScale;
            foreach (Particle p in s.Particles)
            {
                Vector3 vp = camera.WorldToViewportPoint(s.WorldPosition(p));
                if (vp.Z < camera.NearClipPlane || vp.Z > camera.FarClipPlane)
                {
                    continue;
                }
                var at = new Vector2(
                    (camera.Rect.X + vp.X * camera.Rect.Width) * device.Width,
                    (1f - camera.Rect.Y - vp.Y * camera.Rect.Height) * device.Height);
                float size = s.CurrentSize(p) * scale * pixelsHigh / (2f * vp.Z * tan);
                _draw.Add((vp.Z, s, at, size, p.Rotation, s.CurrentColor(p)));
            }
        }
        _draw.Sort((a, b) => b.Depth.CompareTo(a.Depth));
        try
        {
            // The glowing halos in one additive batch, then the particles far to near.
            device.SetBlendMode(BlendMode.Additive);
            foreach ((_, _, Vector2 at, float size, _, Color c) in _draw)
            {
                ParticleSystem.DrawHalo(device, at, size, c);
            }
            foreach ((_, ParticleSystem s, Vector2 at, float size, float rot, Color c) in _draw)
            {
                device.SetBlendMode(s.BlendMode);
                s.DrawCore(device, at, size, rot, c);
            }
        }
        finally
        {
            device.SetBlendMode(BlendMode.Alpha);
        }
    }
}
