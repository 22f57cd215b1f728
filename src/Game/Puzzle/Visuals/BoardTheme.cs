namespace Game.Puzzle;

/// <summary>The place a board is drawn as: its backdrop and the material of its tiles. Play is the same in every one.</summary>
public enum BoardThemeKind
{
    /// <summary>The first chapter's coral reef (and any board that names no chapter).</summary>
    Reef,

    /// <summary>The second chapter's kelp forest.</summary>
    Kelp,

    /// <summary>The endless trench: rock walls falling into the dark.</summary>
    Trench,
}

/// <summary>Which theme a board shows, from the level it plays.</summary>
public static class BoardTheme
{
    /// <summary>The theme of the board being built or played now.</summary>
    public static BoardThemeKind Current
    {
        get
        {
            game_controller? gc = game_controller.Instance;
            if (gc == null)
            {
                return BoardThemeKind.Reef;
            }
            return gc.bl_trench_mode ? BoardThemeKind.Trench : ForLevel(gc.levelName);
        }
    }

    /// <summary>A story level's name starts with its chapter ("c02_l14"); any other name is a reef board.</summary>
    public static BoardThemeKind ForLevel(string? levelName)
    {
        if (levelName is { Length: >= 4 } n && (n[0] == 'c' || n[0] == 'C') && char.IsAsciiDigit(n[1]) && char.IsAsciiDigit(n[2]) && n[3] == '_')
        {
            return ForChapter((n[1] - '0') * 10 + (n[2] - '0'));
        }
        return BoardThemeKind.Reef;
    }

    /// <summary>Chapter 2 is the kelp forest; the reef is every other chapter's place.</summary>
    public static BoardThemeKind ForChapter(int chapter) => chapter == 2 ? BoardThemeKind.Kelp : BoardThemeKind.Reef;
}
