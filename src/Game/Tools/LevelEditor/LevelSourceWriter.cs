using System.Globalization;
using System.Text;

namespace Game.Tools;

/// <summary>A level record as readable level source (the statements <see cref="LevelSource"/> reads), one object a line.</summary>
public static class LevelSourceWriter
{
    // The letters of the source's glimmet codes; a kind without one is written as its number.
    private static char? Code(int kind) => kind switch
    {
        0 => 'b',
        1 => 'g',
        2 => 'p',
        3 => 'r',
        4 => 'y',
        5 => 'k',
        6 => 'w',
        7 => 'o',
        10 => 's',
        _ => null,
    };

    /// <summary>
    /// The source text of a level. Throws <see cref="FormatException"/> for what the source cannot
    /// say: a tile id or glimmet kind out of range, a mirror other than ±1, a colour lock of no colour.
    /// </summary>
    public static string Write(SaveSystem.SaveData_Level level, string name)
    {
        var sb = new StringBuilder();
        sb.Append("# ").Append(name).Append(": made in the level editor and imported by the content tool.\n");
        sb.Append("glimmets_left ").Append(Int(level.glimmets_left)).Append('\n');
        sb.Append("difficulty ").Append(level.difficulty).Append('\n');
        sb.Append("style ").Append(level.style).Append('\n');
        sb.Append("stars ").Append(Int(level.for3_stars)).Append(' ').Append(Int(level.for2_stars)).Append(' ').Append(Int(level.for1_star)).Append('\n');
        if (level.remove_order0 || level.remove_order1 || level.remove_order2)
        {
            sb.Append("remove_order");
            if (level.remove_order0)
            {
                sb.Append(" top");
            }
            if (level.remove_order1)
            {
                sb.Append(" left");
            }
            if (level.remove_order2)
            {
                sb.Append(" right");
            }
            sb.Append('\n');
        }
        List<SaveSystem.SaveObject> objects = level.objects ?? new List<SaveSystem.SaveObject>();
        foreach (SaveSystem.SaveObject o in objects.Where(o => o.type == SaveSystem.SaveObject.Type.TILE))
        {
            sb.Append(Tile(o)).Append('\n');
        }
        foreach (SaveSystem.SaveObject o in objects.Where(o => o.type == SaveSystem.SaveObject.Type.GLIMMET))
        {
            sb.Append("line ").Append(Num(o.x)).Append(' ').Append(Num(o.y)).Append(' ').Append(Glimmet(o)).Append('\n');
        }
        return sb.ToString();
    }

    private static string Tile(SaveSystem.SaveObject o)
    {
        if (o.id < 0 || o.id >= BoardGeometry.TileNames.Length)
        {
            throw new FormatException("tile id " + o.id + " has no name");
        }
        var sb = new StringBuilder("tile ");
        sb.Append(BoardGeometry.TileNames[o.id]).Append(' ').Append(Num(o.x)).Append(' ').Append(Num(o.y));
        if (o.rotation != 0f)
        {
            sb.Append(" rot ").Append(Num(o.rotation));
        }
        if (o.mirror == -1f)
        {
            sb.Append(" mirror");
        }
        else if (o.mirror != 1f)
        {
            throw new FormatException("tile mirror " + Num(o.mirror) + " is neither 1 nor -1");
        }
        if (o.TileValue != 0f)
        {
            sb.Append(" value ").Append(Num(o.TileValue));
        }
        return sb.ToString();
    }

    private static string Glimmet(SaveSystem.SaveObject o)
    {
        if (o.id < 0 || o.id >= GlimmetKind.Count)
        {
            throw new FormatException("glimmet kind " + o.id + " is out of range");
        }
        var sb = new StringBuilder(Code(o.id) is char c ? c.ToString() : Int(o.id));
        // Any rune mark plays as a rune on the board.
        if (o.special_id != GlimmetKind.SPECIAL_NONE)
        {
            sb.Append('*');
        }
        if (o.has_kelp)
        {
            sb.Append('~');
        }
        if (o.has_holder2)
        {
            sb.Append("@@");
        }
        else if (o.has_holder)
        {
            sb.Append('@');
        }
        if (o.hasColorLock)
        {
            if (Code(o.colorLockID) is not char lockCode || o.colorLockCount < 0)
            {
                throw new FormatException("colour lock " + o.colorLockID + " × " + o.colorLockCount + " cannot be written");
            }
            sb.Append('!').Append(Int(o.colorLockCount)).Append(lockCode);
        }
        return sb.ToString();
    }

    private static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    // The shortest text that reads back as the same number.
    private static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);
}
