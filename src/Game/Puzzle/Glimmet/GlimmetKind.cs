namespace Game.Puzzle;

/// <summary>The kinds of glimmet and the kind sets the board tests as bit masks (bit k set: kind k belongs).</summary>
public static class GlimmetKind
{
    public const int Count = 16;

    /// <summary>The colours, by the tint their effects take.</summary>
    public const int BLUE = 0, GREEN = 1, PURPLE = 2, RED = 3, YELLOW = 4, WHITE = 6;

    public const int BLACK = 5, PLAIN = 7, HAMMER = 8, LIGHTNING = 9, STONE = 10, BOMB = 11, RAINBOW = 12, PLACED = 13, JELLYFISH = 14, COLORCLEAR = 15;

    /// <summary>The special ids a glimmet carries beside its kind: none, a rune, an extra-turn rune.</summary>
    public const int SPECIAL_NONE = -1, SPECIAL_RUNE = 1, SPECIAL_EXTRA_TURN = 2;

    /// <summary>Kinds that act on the glimmet they touch: hammer, lightning, bomb, jellyfish, colour clear.</summary>
    public const int TouchActs = 0xCB00;

    /// <summary>Kinds that take no count and send no colour-lock projectile: hammer, lightning, bomb, rainbow.</summary>
    public const int Uncounted = 0x1B00;

    /// <summary>Kinds the queue refresh leaves alone in the next slot.</summary>
    public const int QueueKeeps = 0xFB00;

    /// <summary>Kinds whose drop costs nothing and is not counted.</summary>
    public const int FreeDrop = 0xDB00;

    /// <summary>The Zen and trench colour set.</summary>
    public static readonly int[] ZenColours = { 0, 1, 2, 3, 4, 6 };

    public static bool InSet(int kind, int mask) => kind >= 0 && kind <= 15 && ((mask >> kind) & 1) != 0;
}
