using System.Globalization;
using System.Text;

namespace ContentTool;

/// <summary>
/// A story level placed by hand (Sources/SetPieces/NAME.txt), the chapter's landmarks among the
/// generated ones. Its board is written as it stands; only its difficulty and budget come from the
/// measure, as every generated level's do. It must rest as planted: no three of a colour touching,
/// nothing inside a tile.
/// </summary>
internal static class SetPiece
{
    private static string PathOf(RepoPaths paths, string name) => Path.Combine(paths.Sources, "SetPieces", name + ".txt");

    public static bool Exists(RepoPaths paths, string name) => File.Exists(PathOf(paths, name));

    public static string Load(RepoPaths paths, string name, LevelMeasure? measure, string? difficulty)
    {
        string[] lines = File.ReadAllText(PathOf(paths, name)).Replace("\r", "", StringComparison.Ordinal).TrimEnd('\n').Split('\n');
        LevelPlan plan = Plan(lines);
        if (!plan.Rests(out string why))
        {
            throw new InvalidOperationException($"set piece {name} does not rest: {why}");
        }
        var s = new StringBuilder();
        foreach (string line in lines)
        {
            string word = line.Split(' ')[0];
            if (measure != null && difficulty != null && word == "glimmets_left")
            {
                s.Append(CultureInfo.InvariantCulture, $"# Measured over {measure.Person.Length} queues: the person-like bot needs {measure.PersonMedian} drops (median), {measure.PersonAt(0.9)} (90th percentile).\n");
                s.Append(CultureInfo.InvariantCulture, $"glimmets_left {measure.Budget(difficulty)}\n");
            }
            else if (measure != null && difficulty != null && word == "difficulty")
            {
                s.Append("difficulty ").Append(difficulty).Append('\n');
            }
            else
            {
                s.Append(line).Append('\n');
            }
        }
        return s.ToString();
    }

    /// <summary>The tiles and glimmets of the source, for the resting check.</summary>
    internal static LevelPlan Plan(string[] lines)
    {
        var p = new LevelPlan();
        foreach (string line in lines)
        {
            string[] w = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (w.Length >= 4 && w[0] == "tile")
            {
                p.AddTile(w[1], F(w[2]), F(w[3]), string.Join(' ', w.Skip(4)));
            }
            else if (w.Length >= 4 && w[0] == "line")
            {
                p.AddRow(F(w[1]), F(w[2]), w.Skip(3).ToList());
            }
        }
        return p;
    }

    /// <summary>The tiles and glimmets of a set piece's source, for the tool's checks.</summary>
    public static LevelPlan Read(RepoPaths paths, string name) => Plan(File.ReadAllText(PathOf(paths, name)).Replace("\r", "", StringComparison.Ordinal).Split('\n'));

    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);
}
