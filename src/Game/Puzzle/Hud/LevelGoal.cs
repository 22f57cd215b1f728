using System.Globalization;
using Platform.Localization;

namespace Game.Puzzle;

/// <summary>
/// What a level asks of the player, read from its level record: its runes, which the goal bar
/// counts and which the pre-level popup names before the level is played.
/// </summary>
public static class LevelGoal
{
    /// <summary>The goal line of a level with runes, with the parameter COUNT.</summary>
    public const string RunesTerm = "PUZZLE_GOAL_RUNES";

    /// <summary>The goal line of a level without runes: it is won once no colour is left.</summary>
    public const string MatchTerm = "PUZZLE_GOAL_CLEAR";

    /// <summary>The runes placed in a level: its glimmets that carry a special mark.</summary>
    public static int RunesIn(SaveSystem.SaveData_Level? level)
    {
        int n = 0;
        foreach (SaveSystem.SaveObject? o in level?.objects ?? Enumerable.Empty<SaveSystem.SaveObject?>())
        {
            if (o != null && o.type == SaveSystem.SaveObject.Type.GLIMMET && o.special_id != GlimmetKind.SPECIAL_NONE)
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>Puts a level's goal on a line: the runes to collect, or matching when it has none.</summary>
    public static void Show(Localize line, SaveSystem.SaveData_Level? level)
    {
        int runes = RunesIn(level);
        line.SetTerm(runes > 0 ? RunesTerm : MatchTerm);
        if (runes > 0)
        {
            line.SetParameter("COUNT", runes.ToString(CultureInfo.InvariantCulture));
        }
    }
}

/// <summary>
/// The pre-level popup's goal line: it names the target of the level the popup has just read, and
/// reads it again whenever the popup reads another level.
/// </summary>
public class GoalLine : Behaviour
{
    private SaveSystem.SaveData_Level? _shown;
    private bool _any;

    protected override void Update()
    {
        SaveSystem.SaveData_Level? level = SaveSystem.Instance?.levelSaveData;
        if (_any && ReferenceEquals(level, _shown))
        {
            return;
        }
        _any = true;
        _shown = level;
        if (GetComponent<Localize>() is { } line)
        {
            LevelGoal.Show(line, level);
        }
    }
}
