/*
 * Compares the names and enum values in story tasks and actions with sets of target points, props
 * and performers, and with the task index and the text tables. A validator comes from ForScene or
 * the constructor, and WithPerformers adds the scene's cast, which has to happen before a check
 * for that check to use it. CheckShipped feeds tasks through CheckTask into CheckActions, which
 * calls itself for grouped actions and passes conversations and text terms to their own checks.
 * Each mismatch ends in Report, which appends to Problems, and Log writes that list out.
 */
using System.Globalization;
using Platform.Localization;

namespace Game.World;

/// <summary>
/// Checks story assets against the world they play in. The runner waits for every action without a
/// time-out, so a name that matches nothing would hang a task for good; here it becomes one log line
/// per problem, naming the asset and the action, when the story is loaded. Nothing is changed.
/// </summary>
public sealed class StoryValidator
{
    /// <summary>Where the stand-alone action files (the dialogue tables) live.</summary>
    public const string ActionsFolder = "Tasks/Actions";

    private readonly HashSet<string> _targetPoints;
    private readonly HashSet<string> _props;
    /// <summary>
    /// Null means the cast is unknown, and the checks that need it are skipped. The panel flag
    /// below starts true for the same reason: without WithPerformers, no CUSTOM action is reported.
    /// </summary>
    private HashSet<Actions.Character>? _speakers;
    private HashSet<Actions.Movement>? _movers;
    private bool _customPanel = true;
    /// <summary>
    /// Both lookups are built on first use and kept for this validator's lifetime, so tasks or
    /// tables that change later need a new validator.
    /// </summary>
    private Dictionary<string, Tasks>? _index;
    private Dictionary<string, HashSet<string>>? _terms;

    public StoryValidator(IEnumerable<string> targetPointIds, IEnumerable<string> propNames)
    {
        // Ordinal comparison makes case count: an action naming "Dock" does not match a point
        // called "dock".
        _targetPoints = new HashSet<string>(targetPointIds, StringComparer.Ordinal);
        _props = new HashSet<string>(propNames, StringComparer.Ordinal);
    }

    /// <summary>
    /// Grows across all checks and no method here empties it, so checking the same task twice lists
    /// its problems twice.
    /// </summary>
    public List<string> Problems { get; } = new();

    /// <summary>
    /// A validator for the world of the running scene: its target points and its props, and with a
    /// runner also its performers (the bubbles, the movers and the customisation panel).
    /// </summary>
    public static StoryValidator ForScene(GameObject? movementTargets, MetaGame? runner = null)
    {
        // Without a movement root the set is empty, and every MOVE and TELEPORT is then reported.
        IEnumerable<string> ids = movementTargets == null
            ? Array.Empty<string>()
            : movementTargets.GetComponentsInChildren<TargetPoint>(true).Select(p => p.ID);
        // The search goes by Behaviour and then filters, because IStoryProp is an interface. The
        // name kept is that of the scene object, which is what an ANIMATION action's objectName is
        // compared with.
        IEnumerable<string> props = EngineObject.FindObjectsOfType<Behaviour>(true).OfType<IStoryProp>().Select(p => ((Component)p).GameObject.Name);
        var v = new StoryValidator(ids, props);
        if (runner != null)
        {
            v.WithPerformers(
                Enum.GetValues<Actions.Character>().Where(runner.HasBubble),
                Enum.GetValues<Actions.Movement>().Where(runner.HasMover),
                WorldNeighbours.Customization.IsPresent);
        }
        return v;
    }

    /// <summary>Checks actions against the performers a scene has: speakers with a bubble, movers, and whether a customisation panel exists.</summary>
    public StoryValidator WithPerformers(IEnumerable<Actions.Character> speakers, IEnumerable<Actions.Movement> movers, bool customPanel)
    {
        // The sequences are read here, once. A performer that joins the scene afterwards is not
        // seen until this is called again.
        _speakers = new HashSet<Actions.Character>(speakers);
        _movers = new HashSet<Actions.Movement>(movers);
        _customPanel = customPanel;
        return this;
    }

    /// <summary>Every story asset shipped: each chapter's tasks, the side stories and the stand-alone actions.</summary>
    public StoryValidator CheckShipped()
    {
        for (int c = 1; c <= StoryAssets.LastChapterFolder; c++)
        {
            CheckTasks(StoryAssets.LoadChapterTasks(c));
        }
        foreach (SideStory s in StoryAssets.LoadSideStories())
        {
            CheckTasks(s.tasks);
        }
        foreach (Actions a in Resources.LoadAll<Actions>(ActionsFolder))
        {
            // Each stand-alone action is wrapped in a list of one, so its messages say "action 0"
            // and the asset path tells them apart.
            CheckActions(ActionsFolder + "/" + a.name, new[] { a }, "");
        }
        return this;
    }

    public StoryValidator CheckTasks(IEnumerable<Tasks> tasks)
    {
        foreach (Tasks t in tasks)
        {
            CheckTask(t);
        }
        return this;
    }

    public void CheckTask(Tasks t)
    {
        // A task made by code has no asset path, so its name identifies it instead.
        string asset = t.assetPath.Length > 0 ? t.assetPath : t.name;
        _index ??= StoryAssets.TaskIndex();
        foreach (string n in t.reqTaskNames)
        {
            if (!_index.ContainsKey(n))
            {
                Report(asset + ": the prerequisite \"" + n + "\" names no task");
            }
        }
        foreach (string n in t.groupedTaskNames)
        {
            if (!_index.ContainsKey(n))
            {
                Report(asset + ": the grouped task \"" + n + "\" names no task");
            }
        }
        if (t.taskDesc.Length > 0)
        {
            CheckTerm(asset, t.taskDesc);
        }
        CheckActions(asset, t.actions, "");
    }

    /// <summary>
    /// The prefix carries the path through nested groups. For the second member of the group in
    /// action 3, the outer call passes "3." and the inner index is 1, so the message reads "action
    /// 3.1". An empty group ends the recursion.
    /// </summary>
    public void CheckActions(string asset, IReadOnlyList<Actions> actions, string prefix)
    {
        for (int i = 0; i < actions.Count; i++)
        {
            Actions a = actions[i];
            string where = asset + ", action " + prefix + i.ToString(CultureInfo.InvariantCulture) + " (" + a.actionType + ")";
            switch (a.actionType)
            {
                case Actions.Type.MOVE:
                case Actions.Type.TELEPORT:
                    // The place and the mover are tested separately, so one action can give two
                    // problems.
                    if (!_targetPoints.Contains(a.objectName))
                    {
                        Report(where + ": no target point \"" + a.objectName + "\"");
                    }
                    if (_movers != null && !_movers.Contains(a.movement))
                    {
                        Report(where + ": the scene has no " + a.movement + " to move");
                    }
                    break;
                case Actions.Type.TELEPORT_BACK:
                    // Only the camera and the mermaid can be sent back. Any other movement is
                    // reported even when the scene has its mover, and these two are reported when
                    // the cast is known and lacks them.
                    if (a.movement is not (Actions.Movement.CAMERA or Actions.Movement.MERMAID) || (_movers != null && !_movers.Contains(a.movement)))
                    {
                        Report(where + ": the scene cannot teleport " + a.movement + " back");
                    }
                    break;
                case Actions.Type.CUSTOM:
                    if (!_customPanel)
                    {
                        Report(where + ": the scene has no customisation panel");
                    }
                    break;
                // A character's animation names no prop. It falls to the default case, which
                // accepts it because its type is defined.
                case Actions.Type.ANIMATION when !a.isCharacterAnim:
                    if (!_props.Contains(a.objectName))
                    {
                        Report(where + ": no animated prop \"" + a.objectName + "\"");
                    }
                    break;
                case Actions.Type.DIALOGUE:
                    // NONE is a defined value and needs its own test; IsDefined catches numbers
                    // read from an asset that match no character.
                    if (a.dialogue == Actions.Character.NONE || !Enum.IsDefined(a.dialogue))
                    {
                        Report(where + ": the speaker is " + a.dialogue + ", who has no bubble");
                    }
                    else if (_speakers != null && !_speakers.Contains(a.dialogue))
                    {
                        Report(where + ": the speaker " + a.dialogue + " has no bubble in the scene");
                    }
                    if (a.dialogueText.Length > 0)
                    {
                        CheckTerm(where, a.dialogueText);
                    }
                    break;
                case Actions.Type.DIALOGUEFULL:
                    CheckConversation(where, a);
                    break;
                case Actions.Type.FADE:
                    if (a.animParameter.Length > 0)
                    {
                        CheckTerm(where, a.animParameter);
                    }
                    break;
                default:
                    if (!Enum.IsDefined(a.actionType))
                    {
                        Report(where + ": the action type is not one the runner knows");
                    }
                    break;
            }
            // The negated form also catches NaN, which a test for "at or below 0" would let
            // through.
            if (!(a.speedMultiplier > 0f))
            {
                Report(where + ": speedMultiplier " + a.speedMultiplier.ToString(CultureInfo.InvariantCulture) + " is not above 0");
            }
            if (a.actionGroup.Length > 0)
            {
                CheckActions(asset, a.actionGroup, prefix + i.ToString(CultureInfo.InvariantCulture) + ".");
            }
        }
    }

    private void CheckConversation(string where, Actions a)
    {
        // A negative slot means the character has no place in the conversation.
        if (MetaGame.CharacterSlot(a.leftMainChar) < 0)
        {
            Report(where + ": no main character on the left");
        }
        if (a.conversation.Length == 0)
        {
            Report(where + ": the conversation has no lines");
        }
        for (int k = 0; k < a.conversation.Length; k++)
        {
            Actions.Conversation line = a.conversation[k];
            if (MetaGame.CharacterSlot(line.character) < 0)
            {
                Report(where + ", line " + k.ToString(CultureInfo.InvariantCulture) + ": the speaker " + line.character + " holds no slot");
            }
            if (line.dialogue.Length > 0)
            {
                CheckTerm(where + ", line " + k.ToString(CultureInfo.InvariantCulture), line.dialogue);
            }
        }
    }

    private void CheckTerm(string where, string term)
    {
        _terms ??= TermLanguages();
        // Each language is judged alone: a term with text in two of three languages gives one
        // problem, and an unknown term gives three.
        foreach (string language in LocalizationManager.Languages)
        {
            if (!_terms.TryGetValue(term, out HashSet<string>? has) || !has.Contains(language))
            {
                Report(where + ": the term \"" + term + "\" has no " + language + " text");
            }
        }
    }

    // The engine falls back to English for an empty cell; the check must see the cells themselves.
    private static Dictionary<string, HashSet<string>> TermLanguages()
    {
        var terms = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (TextAsset table in Resources.LoadAll<TextAsset>(LocalizationManager.TablesFolder))
        {
            TermTable.Parsed parsed = TermTable.Parse(table.Name, table.Text);
            foreach ((string term, string?[] texts, int _) in parsed.Rows)
            {
                // A term may stand in several tables. Its languages are merged into one set, so a
                // text in any table counts.
                if (!terms.TryGetValue(term, out HashSet<string>? has))
                {
                    terms[term] = has = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
                }
                for (int k = 0; k < texts.Length; k++)
                {
                    // Empty cells are skipped, but the term keeps its entry. Cell k belongs to
                    // language k, so a row must not have more cells than the table has languages.
                    if (!string.IsNullOrEmpty(texts[k]))
                    {
                        has.Add(parsed.Languages[k]);
                    }
                }
            }
        }
        return terms;
    }

    private void Report(string problem) => Problems.Add("Story asset " + problem);

    /// <summary>Writes one error line per problem.</summary>
    public void Log()
    {
        foreach (string p in Problems)
        {
            Debug.LogError(p);
        }
    }
}
