/*
 * Describes the HUD and tutorial pictures as stacks of simple shapes. Each method hands
 * HudPictures a name, a pixel size, a paint routine and sometimes a pivot, and the routine paints
 * shapes in order, later ones covering earlier ones. A shape is a function from a point to a
 * signed value that is negative inside, so MathF.Max cuts one shape with another, and an absolute
 * value minus a width gives an outline. Coordinates run from 0 to 1 across the picture with y
 * upwards, whatever its pixel size.
 */
using Platform.UI;
using static Game.Scenes.Puzzle.HudPictures;

namespace Game.Scenes.Puzzle;

/// <summary>The HUD's and the tutorial's pictures: buttons, powerup icons, the goal bar, the hand and the circle.</summary>
public static class HudArt
{
    /// <summary>
    /// Shared colours that hold the set together: Ink for dark plates and outlines, Foam for light
    /// rims and glints, often thinned with WithAlpha.
    /// </summary>
    private static readonly Color Ink = new(0.05f, 0.12f, 0.22f, 1f);
    private static readonly Color Foam = new(0.93f, 0.97f, 1f, 1f);
    private static readonly Color Gold = new(1f, 0.8f, 0.25f, 1f);

    public static Sprite ButtonBase() => Sprite("hud_button", 128, 128, c =>
    {
        c.Paint(Circle(0.5f, 0.5f, 0.48f), Ink.WithAlpha(0.85f));
        c.Paint(Ring(0.5f, 0.5f, 0.44f, 0.05f), Foam.WithAlpha(0.8f));
    });

    /// <summary>A solid disc drawn behind an icon to show the charge (scaled in height from its bottom).</summary>
    public static Sprite FillDisc() => Sprite("hud_fill", 128, 128, c => c.Paint(Box(0.12f, 0.06f, 0.88f, 0.94f, 0.2f), new Color(0.3f, 0.75f, 1f, 0.8f)), new Vector2(0.5f, 0.0f));

    /// <summary>
    /// The handle goes first so that the head covers its upper end; the light glint comes last, on
    /// the head.
    /// </summary>
    public static Sprite Hammer() => Sprite("icon_hammer", 128, 128, c =>
    {
        c.Paint(Segment(new Vector2(0.32f, 0.2f), new Vector2(0.6f, 0.62f), 0.09f), new Color(0.65f, 0.45f, 0.25f));
        c.Paint(Polygon(new(0.42f, 0.72f), new(0.66f, 0.9f), new(0.84f, 0.66f), new(0.6f, 0.48f)), new Color(0.75f, 0.8f, 0.88f));
        c.Paint(Segment(new Vector2(0.47f, 0.68f), new Vector2(0.68f, 0.84f), 0.03f), Foam);
    });

    public static Sprite Jellyfish() => Sprite("icon_jellyfish", 128, 128, c =>
    {
        for (int i = 0; i < 4; i++)
        {
            // Tentacles start at 0.34, 0.45, 0.56 and 0.67. The term (i % 2) * 2 - 1 gives -1, 1,
            // -1, 1, so their lower ends lean left and right in turn by 0.03.
            float x = 0.34f + i * 0.11f;
            c.Paint(Segment(new Vector2(x, 0.5f), new Vector2(x + 0.03f * ((i % 2) * 2 - 1), 0.16f), 0.04f), new Color(0.9f, 0.55f, 0.95f));
        }
        // The maximum keeps only the part of the circle above y = 0.48, the bell. It is painted
        // after the tentacles and reaches just below their tops at 0.5, so no gap shows.
        c.Paint(p => MathF.Max(Circle(0.5f, 0.5f, 0.27f)(p), 0.5f - p.Y - 0.02f), new Color(0.95f, 0.6f, 1f));
        c.Paint(Circle(0.42f, 0.62f, 0.05f), Foam.WithAlpha(0.7f));
    });

    public static Sprite Lightning() => Sprite("icon_lightning", 128, 128, c =>
        c.Paint(Polygon(new(0.58f, 0.92f), new(0.3f, 0.48f), new(0.5f, 0.48f), new(0.4f, 0.08f), new(0.72f, 0.56f), new(0.52f, 0.56f)), new Color(1f, 0.9f, 0.3f)));

    public static Sprite Rainbow() => Sprite("icon_rainbow", 128, 128, c =>
    {
        Color[] bands = { new(0.95f, 0.3f, 0.3f), new(1f, 0.7f, 0.2f), new(0.4f, 0.85f, 0.4f), new(0.3f, 0.6f, 1f) };
        for (int i = 0; i < bands.Length; i++)
        {
            // The radii are 0.38, 0.31, 0.24 and 0.17. The step of 0.07 is slightly more than the
            // ring width of 0.065; change both together, or the bands overlap or drift apart.
            float r = 0.38f - i * 0.07f;
            // The maximum drops everything below y = 0.3, the rings' centre, which leaves arches.
            c.Paint(p => MathF.Max(Ring(0.5f, 0.3f, r, 0.065f)(p), 0.3f - p.Y), bands[i]);
        }
    });

    /// <summary>
    /// Painted from the body outwards: cap, fuse and then the spark, which covers the fuse's end.
    /// </summary>
    public static Sprite Bomb() => Sprite("icon_bomb", 128, 128, c =>
    {
        c.Paint(Circle(0.46f, 0.42f, 0.28f), new Color(0.15f, 0.15f, 0.2f));
        c.Paint(Box(0.56f, 0.62f, 0.7f, 0.74f, 0.02f), new Color(0.5f, 0.5f, 0.55f));
        c.Paint(Segment(new Vector2(0.65f, 0.73f), new Vector2(0.78f, 0.86f), 0.03f), new Color(0.8f, 0.6f, 0.3f));
        c.Paint(Polygon(Star(0.8f, 0.88f, 0.09f, 0.04f, 6)), new Color(1f, 0.6f, 0.1f));
        c.Paint(Circle(0.37f, 0.52f, 0.06f), Foam.WithAlpha(0.5f));
    });

    public static Sprite ColorClear() => Sprite("icon_colorclear", 128, 128, c =>
    {
        c.Paint(Polygon(new(0.5f, 0.92f), new(0.64f, 0.6f), new(0.64f, 0.3f), new(0.36f, 0.3f), new(0.36f, 0.6f)), new Color(0.85f, 0.9f, 1f));
        c.Paint(Polygon(new(0.36f, 0.42f), new(0.22f, 0.22f), new(0.36f, 0.3f)), new Color(0.95f, 0.35f, 0.35f));
        c.Paint(Polygon(new(0.64f, 0.42f), new(0.78f, 0.22f), new(0.64f, 0.3f)), new Color(0.95f, 0.35f, 0.35f));
        // The flame's top edge lies on the body's bottom edge at y = 0.3, so the two meet.
        c.Paint(Polygon(new(0.42f, 0.3f), new(0.5f, 0.1f), new(0.58f, 0.3f)), new Color(1f, 0.75f, 0.2f));
        c.Paint(Circle(0.5f, 0.62f, 0.07f), new Color(0.3f, 0.6f, 1f));
    });

    public static Sprite Panel() => Sprite("hud_panel", 96, 96, c =>
    {
        c.Paint(Box(0.02f, 0.02f, 0.98f, 0.98f, 0.25f), Ink.WithAlpha(0.55f));
        // An outline 0.012 to each side of the inner box's edge. It reaches out to 0.028 and so
        // stays within the dark plate, which begins at 0.02.
        c.Paint(p => MathF.Abs(Box(0.04f, 0.04f, 0.96f, 0.96f, 0.23f)(p)) - 0.012f, Foam.WithAlpha(0.5f));
    });

    /// <summary>
    /// The pivot is the middle of the left edge, so a change in width extends the bar to the right.
    /// </summary>
    public static Sprite BarFrame() => Sprite("goal_frame", 512, 64, c =>
    {
        c.Paint(Box(0.01f, 0.05f, 0.99f, 0.95f, 0.06f), Ink.WithAlpha(0.75f));
        c.Paint(p => MathF.Abs(Box(0.012f, 0.08f, 0.988f, 0.92f, 0.055f)(p)) - 0.004f, Foam.WithAlpha(0.7f));
    }, new Vector2(0f, 0.5f));

    /// <summary>
    /// Has the frame's size and pivot, so both line up when placed at the same point. The filled
    /// part spans 0.2 to 0.8 in height, inside the frame's outline at 0.08 and 0.92.
    /// </summary>
    public static Sprite BarFill() => Sprite("goal_fill", 512, 64, c => c.Paint(Box(0.02f, 0.2f, 0.98f, 0.8f, 0.035f), new Color(0.35f, 0.9f, 0.75f)), new Vector2(0f, 0.5f));

    public static Sprite StarIcon() => Sprite("goal_star", 128, 128, c =>
    {
        // The larger dark star shows around the gold one as an outline. Both have nearly the same
        // ratio of inner to outer radius, about 0.425, which keeps the outline's form regular.
        c.Paint(Polygon(Star(0.5f, 0.5f, 0.47f, 0.2f)), Ink);
        c.Paint(Polygon(Star(0.5f, 0.5f, 0.4f, 0.17f)), Gold);
    });

    public static Sprite Wood() => Sprite("goal_wood", 128, 128, c =>
    {
        c.Paint(Box(0.12f, 0.32f, 0.88f, 0.68f, 0.16f), new Color(0.6f, 0.4f, 0.2f));
        c.Paint(Ring(0.8f, 0.5f, 0.1f, 0.04f), new Color(0.85f, 0.65f, 0.4f));
    });

    public static Sprite Stone() => Sprite("goal_stone", 128, 128, c =>
        c.Paint(Polygon(new(0.2f, 0.3f), new(0.35f, 0.75f), new(0.7f, 0.8f), new(0.85f, 0.45f), new(0.6f, 0.2f)), new Color(0.6f, 0.62f, 0.66f)));

    public static Sprite Crystal() => Sprite("goal_crystal", 128, 128, c =>
        c.Paint(Polygon(new(0.5f, 0.92f), new(0.74f, 0.6f), new(0.5f, 0.08f), new(0.26f, 0.6f)), new Color(0.55f, 0.85f, 1f)));

    public static Sprite Rune() => Sprite("hud_rune", 128, 128, c =>
    {
        c.Paint(Circle(0.5f, 0.5f, 0.44f), new Color(0.2f, 0.3f, 0.55f));
        // An upright stem with one arm rising to the right and one falling to the left, joined so
        // that they are painted as one shape.
        c.Paint(Union(Segment(new(0.5f, 0.22f), new(0.5f, 0.78f), 0.07f), Segment(new(0.5f, 0.6f), new(0.68f, 0.76f), 0.07f), Segment(new(0.5f, 0.45f), new(0.32f, 0.3f), 0.07f)), new Color(0.7f, 0.95f, 1f));
    });

    public static Sprite TapRing() => Sprite("tut_ring", 256, 256, c =>
    {
        c.Paint(Ring(0.5f, 0.5f, 0.42f, 0.06f), Foam);
        c.Paint(Ring(0.5f, 0.5f, 0.47f, 0.015f), Foam.WithAlpha(0.5f));
    });

    /// <summary>A pointing hand with its fingertip at the picture's top-left quarter, where its pivot sits.</summary>
    public static Sprite Hand() => Sprite("tut_hand", 192, 192, PaintHand, new Vector2(0.32f, 0.92f));

    /// <summary>
    /// The same picture for use in UI. It repeats Hand's name, size and painter, so a change to one
    /// of these belongs in both places.
    /// </summary>
    public static UISprite HandUi() => new(Get("tut_hand", 192, 192, PaintHand));

    /// <summary>
    /// Joins finger, palm, knuckles, thumb and wrist into one shape, so the outline follows the
    /// whole hand and not each part. The fingertip ends near (0.32, 0.9), which Hand's pivot relies
    /// on.
    /// </summary>
    private static void PaintHand(HudPictures.Canvas c)
    {
        Func<Vector2, float> hand = Union(
            Segment(new(0.32f, 0.9f), new(0.34f, 0.5f), 0.13f),
            Box(0.3f, 0.18f, 0.72f, 0.56f, 0.12f),
            Segment(new(0.5f, 0.58f), new(0.5f, 0.48f), 0.12f),
            Segment(new(0.62f, 0.55f), new(0.63f, 0.45f), 0.11f),
            Segment(new(0.28f, 0.4f), new(0.16f, 0.5f), 0.11f),
            Box(0.36f, 0.02f, 0.68f, 0.2f, 0.03f));
        // Subtracting 0.025 grows the shape by that much. Painted first in Ink, it remains visible
        // as a rim around the light hand that follows.
        c.Paint(p => hand(p) - 0.025f, Ink);
        c.Paint(hand, Foam);
        c.Paint(Box(0.36f, 0.02f, 0.68f, 0.17f, 0.03f), new Color(0.35f, 0.65f, 0.95f));
    }

    /// <summary>
    /// The constant -1 counts as inside at every point, so the whole picture is plain white.
    /// </summary>
    public static Sprite Dim() => Sprite("tut_dim", 8, 8, c => c.Paint(_ => -1f, Color.White));

    /// <summary>
    /// The tint is part of the name, so different tints do not share one picture. Its alpha is
    /// replaced by 0.12 for each disc.
    /// </summary>
    public static Sprite Glow(Color tint) => Sprite("fx_glow_" + tint, 128, 128, c =>
    {
        // Eight discs on one centre, from radius 0.48 down to 0.06, build up the light. The middle
        // lies in all eight, and a point 0.2 away lies in the five largest.
        for (int i = 8; i > 0; i--)
        {
            c.Paint(Circle(0.5f, 0.5f, 0.06f * i), tint.WithAlpha(0.12f));
        }
    });
}
