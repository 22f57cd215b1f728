using System.Globalization;

namespace ContentTool;

/// <summary>
/// What the bots took on each story level over many queues, as the content tests' measure wrote it
/// (Sources/Levels/MEASURED.tsv: level, bot, queue, outcome, drops). The exact bot aims to the
/// hundredth and waits for the board to rest; the person-like bot aims within a ring, sometimes
/// drops while pieces roll and looks no further than where its glimmet lands. Neither reads the
/// budget, so the measure holds whatever budget the level is given.
/// </summary>
internal sealed class LevelMeasure
{
    /// <summary>Drops a lost play counts as: more than any budget.</summary>
    public const int Lost = 999;

    public LevelMeasure(IReadOnlyList<int> exact, IReadOnlyList<int> person)
    {
        Exact = exact.Order().ToArray();
        Person = person.Order().ToArray();
    }

    /// <summary>Drops each queue took, in rising order; <see cref="Lost"/> where the level was not won.</summary>
    public int[] Exact { get; }

    public int[] Person { get; }

    /// <summary>The drops at or under which that share of the person-like bot's plays were won.</summary>
    public int PersonAt(double share) => Person[Math.Clamp((int)Math.Ceiling(share * Person.Length) - 1, 0, Person.Length - 1)];

    /// <summary>As <see cref="PersonAt"/>, but no more than the most drops of a play it won: a budget counts won plays only.</summary>
    private int PersonBudgetAt(double share) => Math.Min(PersonAt(share), Person.Where(d => d < Lost).DefaultIfEmpty(0).Max());

    public int PersonMedian => PersonAt(0.5);

    /// <summary>
    /// The budget: every exact play must fit, and of the person-like bot's plays the share the
    /// difficulty promises (most of them even on a HARD level), with a little room on easier ones.
    /// </summary>
    public int Budget(string difficulty) => difficulty switch
    {
        "HARD" => Math.Max(Exact[^1], PersonBudgetAt(0.65)),
        "NORMAL" => Math.Max(Exact[^1] + 1, PersonBudgetAt(0.85) + 1),
        _ => Math.Max(Exact[^1] + 2, PersonBudgetAt(1.0) + 2),
    };

    public static Dictionary<string, LevelMeasure> Read(string path)
    {
        var exact = new Dictionary<string, List<int>>();
        var person = new Dictionary<string, List<int>>();
        if (!File.Exists(path))
        {
            return new Dictionary<string, LevelMeasure>();
        }
        foreach (string line in File.ReadLines(path).Skip(1))
        {
            string[] w = line.Split('\t');
            if (w.Length != 5)
            {
                throw new InvalidDataException("measure line is not level, bot, queue, outcome, drops: " + line);
            }
            int drops = w[3] == "won" ? int.Parse(w[4], CultureInfo.InvariantCulture) : Lost;
            Dictionary<string, List<int>> into = w[1] == "exact" ? exact : person;
            if (!into.TryGetValue(w[0], out List<int>? list))
            {
                into[w[0]] = list = new List<int>();
            }
            list.Add(drops);
        }
        return exact.Keys.Where(person.ContainsKey).ToDictionary(k => k, k => new LevelMeasure(exact[k], person[k]));
    }
}
