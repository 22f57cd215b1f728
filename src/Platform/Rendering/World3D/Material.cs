namespace Platform.Rendering.World3D;

public enum SurfaceMode
{
    /// <summary>Solid: hides what is behind it.</summary>
    Opaque,

    /// <summary>Blended by its alpha, drawn after solid things, farthest first.</summary>
    Transparent,

    /// <summary>Adds its light to what is behind it (glows, bolts).</summary>
    Additive,
}

/// <summary>How a mesh's surface looks: a colour (with alpha), an optional picture, lit or not.</summary>
public sealed class Material
{
    public Material(string name = "Material")
    {
        Name = name;
    }

    /// <summary>A copy to change without touching the original (renderers make one for their own use).</summary>
    public Material(Material other)
    {
        Name = other.Name;
        Color = other.Color;
        MainTexture = other.MainTexture;
        TextureScale = other.TextureScale;
        TextureOffset = other.TextureOffset;
        Mode = other.Mode;
        Unlit = other.Unlit;
        Sway = other.Sway;
        Drift = other.Drift;
    }

    public string Name { get; set; }

    public Color Color { get; set; } = Color.White;

    public Texture2D? MainTexture { get; set; }

    public Vector2 TextureScale { get; set; } = Vector2.One;

    public Vector2 TextureOffset { get; set; } = Vector2.Zero;

    public SurfaceMode Mode { get; set; } = SurfaceMode.Opaque;

    /// <summary>Ignores the scene's lights (but not its fog).</summary>
    public bool Unlit { get; set; }

    /// <summary>
    /// Sways in the swell, worked out per vertex where the vertex is drawn (no transform moves): how
    /// far a point leans for each unit it stands above its mesh's origin, at the swell's height.
    /// 0 keeps the mesh still.
    /// </summary>
    public float Sway { get; set; }

    /// <summary>Drifts every vertex slowly about where it is, up to this many units (plankton); 0 keeps it still.</summary>
    public float Drift { get; set; }

    /// <summary>Drawn with blending: a transparent or additive mode, or a colour that is not fully opaque.</summary>
    public bool IsBlended => Mode != SurfaceMode.Opaque || Color.A < 0.999f;

    public override string ToString() => $"Material({Name})";
}
