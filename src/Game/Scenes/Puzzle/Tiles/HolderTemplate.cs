using Game.Scenes.Puzzle.Templates;

namespace Game.Scenes.Puzzle.Tiles;

/// <summary>
/// The holders on the glimmet template: the inner holder (a backing ring as child 0, hidden once
/// broken, and four arc pieces that take the hits) and the two-part outer shell drawn over it. They
/// sit straight under the glimmet, outside its animated visual, so their bodies keep their size;
/// and the glimmet keeps its match animator as its last child.
/// </summary>
public static class HolderTemplate
{
    /// <summary>
    /// Inner holder pieces: they touch the glimmets that hit them and nothing else. Their layer is
    /// none of the tutorial blockers (12), the interface (5) or the trigger areas (16), so a press
    /// on a ring aims like a press anywhere else.
    /// </summary>
    public const int HolderLayer = 17;

    public const float PieceInner = 1.95f, PieceOuter = 2.6f;
    public const float ShellInner = 1.9f, ShellOuter = 2.75f;

    public static readonly PhysicsMaterial2D PieceMaterial = new("holder", friction: 0.2f, bounciness: 0.5f);

    private static readonly (float From, float To)[] PieceArcs = { (4f, 86f), (94f, 176f), (184f, 266f), (274f, 356f) };
    private static readonly (float From, float To)[] ShellArcs = { (92f, 268f), (272f, 448f) };

    /// <summary>Replaces the glimmet's plain holder pictures with the holder and shell pieces.</summary>
    public static void Build(GameObject root, glimmet_script g)
    {
        ApplyLayerSettings();
        foreach (GameObject? old in new[] { g.holder_obj, g.holder2_obj })
        {
            if (old != null)
            {
                old.Transform.SetParent(null, false);
                EngineObject.DestroyImmediate(old);
            }
        }

        GameObject holder = GlimmetTemplate.Child(root, "holder");
        GlimmetTemplate.Sprite(holder, "cage", Cage(), 5);
        for (int i = 0; i < PieceArcs.Length; i++)
        {
            (float from, float to) = PieceArcs[i];
            GameObject piece = GlimmetTemplate.Sprite(holder, "piece_" + i, PiecePicture(i), 6);
            piece.Layer = HolderLayer;
            Rigidbody2D b = piece.AddComponent<Rigidbody2D>();
            b.BodyType = RigidbodyType2D.Kinematic;
            b.Mass = 0.2f;
            PolygonCollider2D pc = piece.AddComponent<PolygonCollider2D>();
            pc.Points = TilePictures.ArcOutline(PieceInner, PieceOuter, from, to, 6);
            pc.SharedMaterial = PieceMaterial;
            piece.AddComponent<holder_part_script>().breakSfx = BoardSounds.Get("holder_break");
        }

        GameObject holder2 = GlimmetTemplate.Child(root, "holder2");
        for (int i = 0; i < ShellArcs.Length; i++)
        {
            GameObject shell = GlimmetTemplate.Sprite(holder2, "shell_" + i, ShellPicture(i), 7);
            shell.Layer = HolderLayer;
            Rigidbody2D b = shell.AddComponent<Rigidbody2D>();
            b.BodyType = RigidbodyType2D.Kinematic;
            b.Mass = 0.3f;
            shell.AddComponent<holder2_script>();
            g.holder2_parts[i] = shell;
        }

        g.holder_obj = holder;
        g.holder2_obj = holder2;
        holder.SetActive(false);
        holder2.SetActive(false);

        // The match animator must stay the glimmet's last child.
        Transform? match = root.Transform.Find("match_anim");
        match?.SetAsLastSibling();
    }

    /// <summary>Paints the holder's pictures into the picture cache ahead of the first board.</summary>
    public static void PreparePictures()
    {
        Cage();
        for (int i = 0; i < PieceArcs.Length; i++)
        {
            PiecePicture(i);
        }
        for (int i = 0; i < ShellArcs.Length; i++)
        {
            ShellPicture(i);
        }
    }

    private static Sprite PiecePicture(int i) => TilePictures.Arc("holder_piece_" + i, PieceInner, PieceOuter, PieceArcs[i].From, PieceArcs[i].To, TilePictures.Brass);

    private static Sprite ShellPicture(int i) => TilePictures.Arc("holder_shell_" + i, ShellInner, ShellOuter, ShellArcs[i].From, ShellArcs[i].To, TilePictures.Shell);

    /// <summary>
    /// Holder pieces meet only the glimmets' solid bodies (not their trigger areas, not each other);
    /// knocked-off shells and pieces fall through everything.
    /// </summary>
    public static void ApplyLayerSettings()
    {
        Ignore(HolderLayer, HolderLayer);
        Ignore(HolderLayer, GlimmetTemplate.TriggerLayer);
        for (int layer = 0; layer < 32; layer++)
        {
            Ignore(holder_part_script.LooseShellLayer, layer);
        }
    }

    private static void Ignore(int a, int b)
    {
        // Each change refilters every collider, so only real changes are made.
        if (!Physics2D.GetIgnoreLayerCollision(a, b))
        {
            Physics2D.IgnoreLayerCollision(a, b);
        }
    }

    private static Sprite Cage() => TilePictures.Draw("holder_cage", PieceOuter * 2f + 0.2f, PieceOuter * 2f + 0.2f, 32f, (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        float cover = MathF.Min(TilePictures.Edge(r - (PieceInner + 0.25f), 32f), TilePictures.Edge(PieceInner - 0.1f - r, 32f));
        return new Color(0.25f, 0.17f, 0.08f, 0.7f * cover);
    });
}
