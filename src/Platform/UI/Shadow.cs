using Platform.Scenes;

namespace Platform.UI;

/// <summary>Draws the object's graphics once more behind themselves, in one colour, shifted: a drop shadow.</summary>
public class Shadow : Behaviour
{
    public Color EffectColor = new(0f, 0f, 0f, 0.5f);

    /// <summary>The shift in the element's own units (y up).</summary>
    public Vector2 EffectDistance = new(2f, -2f);

    internal virtual IEnumerable<Vector2> Offsets()
    {
        yield return EffectDistance;
    }
}

/// <summary>An outline: the graphics drawn in one colour at four diagonal shifts behind themselves
/// (text stays readable over a busy picture).</summary>
public sealed class Outline : Shadow
{
    internal override IEnumerable<Vector2> Offsets()
    {
        Vector2 d = EffectDistance;
        yield return new Vector2(d.X, d.Y);
        yield return new Vector2(-d.X, d.Y);
        yield return new Vector2(d.X, -d.Y);
        yield return new Vector2(-d.X, -d.Y);
    }
}
