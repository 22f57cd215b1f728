using System.Globalization;

namespace Game.Puzzle;

/// <summary>
/// The readable source of a level, turned into a level record. One statement per line, "#" starts
/// a comment:
/// <code>
/// glimmets_left 12          drop budget
/// difficulty EASY           EASY, NORMAL, HARD
/// style INTRODUCTORY        a style name of the level record
/// stars 3 2 1               the three star fields
/// frame                     the two walls and the floor of the board
/// tile plank -4 -2 [rot 15] [mirror] [value 3]
/// hex 0 -7.2 r r . b b      glimmets on stacking row 0 (on the floor), from x -7.2, 0.96 apart
/// line -2 1.5 r b           glimmets at height 1.5, from x -2, 0.96 apart
/// </code>
/// Glimmet codes: b blue, g green, p purple, r red, y yellow, k black, w white, o orange, s stone,
/// or a kind number; "." leaves a gap. Suffixes: "*" rune, "~" kelp, "@" holder, "@@" holder with its shell, "!3b" a colour
/// lock of blue needing 3.
/// </summary>
public static class LevelSource
{
    /// <summary>Centre height of the glimmets resting on the floor, and the rise of each stacking row.</summary>
    public const float FloorRowY = BoardGeometry.FloorTopY + 0.48f;
    public const float RowRise = 0.831f;
    public const float Spacing = 0.96f;

    private static readonly IReadOnlyDictionary<char, int> Codes = new Dictionary<char, int>
    {
        ['b'] = 0,
        ['g'] = 1,
        ['p'] = 2,
        ['r'] = 3,
        ['y'] = 4,
        ['k'] = 5,
        ['w'] = 6,
        ['o'] = 7,
        ['s'] = 10,
    };

    public static SaveSystem.SaveData_Level Parse(string text, string name = "level")
    {
        var level = new SaveSystem.SaveData_Level { objects = new List<SaveSystem.SaveObject>() };
        var tiles = new List<SaveSystem.SaveObject>();
        var glimmets = new List<SaveSystem.SaveObject>();
        int lineNo = 0;
        foreach (string raw in text.Split('\n'))
        {
            lineNo++;
            string line = raw.Split('#')[0].Trim();
            if (line.Length == 0)
            {
                continue;
            }
            string[] w = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            try
            {
                switch (w[0])
                {
                    case "glimmets_left":
                        level.glimmets_left = Int(w[1]);
                        break;
                    case "difficulty":
                        level.difficulty = Enum.Parse<SaveSystem.SaveData_Level.difficultyType>(w[1]);
                        break;
                    case "style":
                        level.style = Enum.Parse<SaveSystem.SaveData_Level.styleType>(w[1]);
                        break;
                    case "stars":
                        level.for3_stars = Int(w[1]);
                        level.for2_stars = Int(w[2]);
                        level.for1_star = Int(w[3]);
                        break;
                    case "remove_order":
                        level.remove_order0 = w.Contains("top");
                        level.remove_order1 = w.Contains("left");
                        level.remove_order2 = w.Contains("right");
                        break;
                    case "frame":
                        tiles.Add(SaveSystem.SaveObject.Tile(TileId("wall"), -(BoardGeometry.WallInnerX + 0.2f), -0.5f));
                        tiles.Add(SaveSystem.SaveObject.Tile(TileId("wall"), BoardGeometry.WallInnerX + 0.2f, -0.5f));
                        tiles.Add(SaveSystem.SaveObject.Tile(TileId("floor"), 0f, BoardGeometry.FloorTopY - 0.3f));
                        break;
                    case "tile":
                        tiles.Add(ParseTile(w));
                        break;
                    case "hex":
                        AddGlimmets(glimmets, Float(w[2]), FloorRowY + RowRise * Float(w[1]), w.Skip(3));
                        break;
                    case "line":
                        AddGlimmets(glimmets, Float(w[1]), Float(w[2]), w.Skip(3));
                        break;
                    default:
                        throw new FormatException("unknown statement " + w[0]);
                }
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or ArgumentException or KeyNotFoundException)
            {
                throw new FormatException($"{name}, line {lineNo}: {e.Message}", e);
            }
        }
        level.objects.AddRange(tiles);
        level.objects.AddRange(glimmets);
        return level;
    }

    public static int TileId(string name)
    {
        int i = Array.IndexOf(BoardGeometry.TileNames, name);
        return i >= 0 ? i : throw new FormatException("unknown tile " + name);
    }

    private static SaveSystem.SaveObject ParseTile(string[] w)
    {
        SaveSystem.SaveObject t = SaveSystem.SaveObject.Tile(TileId(w[1]), Float(w[2]), Float(w[3]));
        for (int i = 4; i < w.Length; i++)
        {
            switch (w[i])
            {
                case "rot":
                    t.rotation = Float(w[++i]);
                    break;
                case "mirror":
                    t.mirror = -1f;
                    break;
                case "value":
                    t.TileValue = Float(w[++i]);
                    break;
                default:
                    throw new FormatException("unknown tile option " + w[i]);
            }
        }
        return t;
    }

    private static void AddGlimmets(List<SaveSystem.SaveObject> into, float x0, float y, IEnumerable<string> codes)
    {
        int k = 0;
        foreach (string code in codes)
        {
            float x = x0 + Spacing * k++;
            if (code == ".")
            {
                continue;
            }
            into.Add(ParseGlimmet(code, MathF.Round(x, 3), MathF.Round(y, 3)));
        }
    }

    private static SaveSystem.SaveObject ParseGlimmet(string code, float x, float y)
    {
        int i = 0;
        int kind;
        if (char.IsDigit(code[0]))
        {
            while (i < code.Length && char.IsDigit(code[i]))
            {
                i++;
            }
            kind = Int(code[..i]);
        }
        else
        {
            kind = Codes[code[0]];
            i = 1;
        }
        if (kind < 0 || kind >= GlimmetKind.Count)
        {
            throw new FormatException("kind out of range: " + code);
        }
        SaveSystem.SaveObject g = SaveSystem.SaveObject.Glimmet(kind, x, y);
        while (i < code.Length)
        {
            char c = code[i++];
            switch (c)
            {
                case '*':
                    g.special_id = GlimmetKind.SPECIAL_RUNE;
                    break;
                case '~':
                    g.has_kelp = true;
                    break;
                case '@':
                    // A second "@" adds the two-part shell.
                    g.has_holder2 = g.has_holder;
                    g.has_holder = true;
                    break;
                case '!':
                    int start = i;
                    while (i < code.Length && char.IsDigit(code[i]))
                    {
                        i++;
                    }
                    g.hasColorLock = true;
                    g.colorLockCount = Int(code[start..i]);
                    g.colorLockID = Codes[code[i++]];
                    break;
                default:
                    throw new FormatException("unknown glimmet mark " + c + " in " + code);
            }
        }
        return g;
    }

    private static int Int(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static float Float(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
}
