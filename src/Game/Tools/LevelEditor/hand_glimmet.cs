namespace Game.Tools;

/// <summary>
/// The glimmet held in the editor's hand (child 0 of the hand): only a picture and the marks a
/// placed copy takes over. It is no playing piece, so it never counts, falls or matches.
/// </summary>
public sealed class hand_glimmet : Behaviour
{
    public int id;
    public int special_id = GlimmetKind.SPECIAL_NONE;
    public bool has_holder;
    public bool has_holder2;
    public bool has_kelp;
    public bool hasColorLock;
    public SpriteRenderer? body;

    /// <summary>Shows kind <paramref name="kind"/> with the board's picture for it.</summary>
    public void Show(int kind, game_controller? gc)
    {
        id = kind;
        if (body != null && gc != null && kind >= 0 && kind < gc.glimmet_materials.Length)
        {
            body.Sprite = gc.glimmet_materials[kind];
        }
    }
}

/// <summary>The marks a new editor glimmet takes over: rune, holders, kelp and colour lock.</summary>
public readonly record struct GlimmetMarks(int SpecialId, bool Holder, bool Holder2, bool Kelp, bool ColorLock)
{
    public static GlimmetMarks None => new(GlimmetKind.SPECIAL_NONE, false, false, false, false);

    public static GlimmetMarks Of(hand_glimmet? h)
        => h == null ? None : new(h.special_id, h.has_holder, h.has_holder2, h.has_kelp, h.hasColorLock);

    public static GlimmetMarks Of(glimmet_script g)
        => new(g.special_id, g.has_holder, g.has_holder2, g.has_kelp, g.hasColorLock);
}
