using Game.Flow;
using Game.World;
using Platform.Localization;
using Platform.UI;

namespace Game.Scenes.Flow;

/// <summary>
/// The level flow's code-made content: the five puzzle backgrounds, the loading tips and the
/// flags-only animator controllers of its screens.
/// </summary>
public static class FlowContent
{
    /// <summary>How many tips each chapter's list holds (chapter 1 needs 9, chapter 2 13).</summary>
    public static readonly int[] TipCounts = { 9, 13 };

    // A plain array: a dictionary over these tuples is code the ahead-of-time compiler cannot make,
    // compiled at every start.
    private static readonly (string Name, Color Top, Color Bottom)[] BackgroundColours =
    {
        ("BackGround_01", new Color(0.08f, 0.36f, 0.52f), new Color(0.02f, 0.08f, 0.2f)),
        ("BackGround_02", new Color(0.12f, 0.42f, 0.4f), new Color(0.02f, 0.12f, 0.16f)),
        ("Hard_BackGround_01", new Color(0.36f, 0.14f, 0.32f), new Color(0.08f, 0.02f, 0.12f)),
        ("Zen_BackGround_01", new Color(0.3f, 0.5f, 0.62f), new Color(0.08f, 0.2f, 0.3f)),
        ("Vureza_Background_01", new Color(0.5f, 0.36f, 0.18f), new Color(0.14f, 0.08f, 0.04f)),
    };

    [ContentRegistration]
    public static void Register()
    {
        foreach ((string name, Color top, Color bottom) in BackgroundColours)
        {
            Template.Register("Backgrounds/" + name, () => Background(name, top, bottom));
        }
    }

    /// <summary>A sea gradient with a row of soft light shafts, as large as the board's view.</summary>
    private static GameObject Background(string name, Color top, Color bottom)
    {
        var go = new GameObject(name);
        SpriteRenderer r = go.AddComponent<SpriteRenderer>();
        r.Sprite = Gradient(name, top, bottom);
        r.SortingOrder = -99;
        return go;
    }

    [ProcessWide("pictures made by code, the same for every engine run")]
    private static readonly Dictionary<string, Sprite> Sprites = new();

    private static Sprite Gradient(string name, Color top, Color bottom)
    {
        lock (Sprites)
        {
            if (Sprites.TryGetValue(name, out Sprite? s))
            {
                return s;
            }
            const int w = 64, h = 36;
            var t = new Texture2D(w, h);
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    float k = y / (h - 1f);
                    float shaft = MathF.Max(0f, MathF.Sin(x * 0.35f + name.Length) * 0.5f) * k * 0.25f;
                    Color c = Color.Lerp(bottom, top, k);
                    t.SetPixel(x, y, new Color(MathF.Min(1f, c.R + shaft), MathF.Min(1f, c.G + shaft), MathF.Min(1f, c.B + shaft), 1f).ToColor32());
                }
            }
            t.Name = name;
            t.Apply();
            // 64 pixels over 24 units: the picture covers the board's 22.76 × 12.8 view.
            s = Sprite.Create(t, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), w / 24f);
            s.Name = name;
            Sprites[name] = s;
            return s;
        }
    }

    /// <summary>A tip: its text by term, popping in on the trigger "tip".</summary>
    public static Template Tip(string term) => new(term, () =>
    {
        RectTransform rect = UIFactory.CreateObject(term, null, new Vector2(1200f, 200f));
        Text text = UIFactory.CreateText("text", rect.Transform, "", 40f, new Color(0.85f, 0.95f, 1f), TextAnchor.MiddleCenter, new Vector2(1200f, 200f));
        text.GameObject.AddComponent<Localize>().SetTerm(term);
        Animator a = rect.GameObject.AddComponent<Animator>();
        a.Controller = Flags("tip", Array.Empty<string>(), new[] { "tip" });
        return rect.GameObject;
    });

    /// <summary>The tip lists of the chapters, then an empty list for the later ones.</summary>
    public static Template?[][] Tips()
    {
        var lists = new List<Template?[]>();
        for (int c = 0; c < TipCounts.Length; c++)
        {
            lists.Add(Enumerable.Range(1, TipCounts[c]).Select(i => (Template?)Tip($"TIP_C{c + 1:00}_{i:00}")).ToArray());
        }
        lists.Add(Array.Empty<Template?>());
        return lists.ToArray();
    }

    /// <summary>A controller of flags only: bools and triggers that a screen reads back.</summary>
    public static AnimatorController Flags(string name, string[] bools, string[] triggers)
    {
        var c = new AnimatorController(name);
        foreach (string b in bools)
        {
            c.AddParameter(b, AnimatorControllerParameterType.Bool);
        }
        foreach (string t in triggers)
        {
            c.AddParameter(t, AnimatorControllerParameterType.Trigger);
        }
        c.StateMachine.DefaultState = c.StateMachine.AddState("idle");
        return c;
    }

    /// <summary>
    /// The Zen rank bar: bool "on", and the rank-up, a swell of the bar during which the oxygen flies
    /// off and then the new rank shows (the two animation events of the bar).
    /// </summary>
    public static AnimatorController ZenBar()
    {
        var c = new AnimatorController("zen_bar");
        c.AddParameter("on", AnimatorControllerParameterType.Bool);
        c.AddParameter("rankup", AnimatorControllerParameterType.Trigger);
        var idleClip = new AnimationClip("zen_bar_idle");
        idleClip.SetLocalScale("", (0f, Vector3.One));
        var rankup = new AnimationClip("zen_bar_rankup");
        rankup.SetLocalScale("", (0f, Vector3.One), (0.4f, new Vector3(1.12f, 1.12f, 1f)), (1.1f, new Vector3(1.12f, 1.12f, 1f)), (1.5f, Vector3.One));
        rankup.AddEvent(0.5f, "OxygenAction");
        rankup.AddEvent(1.1f, "RankupAction");
        AnimatorState idle = c.StateMachine.AddState("idle", idleClip);
        AnimatorState run = c.StateMachine.AddState("rankup", rankup);
        c.StateMachine.DefaultState = idle;
        c.StateMachine.AddAnyStateTransition(run).AddCondition(AnimatorConditionMode.If, 0f, "rankup");
        run.AddTransition(idle, hasExitTime: true).ExitTime = 1f;
        return c;
    }

    /// <summary>
    /// The transition: a curtain of deep water rises over the screen and falls away again. Its
    /// midpoint, with the screen covered, raises the switch event once.
    /// </summary>
    public static AnimatorController Transition()
    {
        var c = new AnimatorController("transition");
        c.AddParameter("transition", AnimatorControllerParameterType.Trigger);
        var idleClip = new AnimationClip("transition_idle");
        idleClip.SetNumber("", typeof(CanvasGroup), "Alpha", KeyInterpolation.Linear, (0f, 0f));
        var play = new AnimationClip("transition_play");
        play.SetNumber("", typeof(CanvasGroup), "Alpha", KeyInterpolation.Linear, (0f, 0f), (0.35f, 1f), (0.65f, 1f), (1f, 0f));
        play.AddEvent(0.5f, "TransitionSwitch");
        AnimatorState idle = c.StateMachine.AddState("idle", idleClip);
        AnimatorState run = c.StateMachine.AddState("play", play);
        c.StateMachine.DefaultState = idle;
        c.StateMachine.AddAnyStateTransition(run).AddCondition(AnimatorConditionMode.If, 0f, "transition");
        run.AddTransition(idle, hasExitTime: true).ExitTime = 1f;
        return c;
    }

    /// <summary>The mermaid's words and moves when the player comes back from a level, and the push to an affordable task.</summary>
    public static void ReturnDialogues(SceneController sc)
    {
        sc.zeroStarActions = new() { Line("RETURN_ZERO_01"), Line("RETURN_ZERO_02") };
        sc.oneStarActions = new() { Line("RETURN_ONE_01"), Line("RETURN_ONE_02") };
        sc.mermaidAnims = new() { Anim("sad"), Anim("idle"), Anim("happy") };
        sc.doTaskDialogues = new()
        {
            new Actions
            {
                name = "DoTask_01",
                actionType = Actions.Type.DIALOGUEFULL,
                leftMainChar = Actions.Character.MERMAID,
                conversation = new[] { new Actions.Conversation { character = Actions.Character.MERMAID, dialogue = "DOTASK_01" } },
            },
        };
    }

    private static Actions Line(string term) => new()
    {
        name = term,
        actionType = Actions.Type.DIALOGUE,
        dialogue = Actions.Character.MERMAID,
        dialogueText = term,
        wait = 3f,
    };

    private static Actions Anim(string parameter) => new()
    {
        name = "mermaid_" + parameter,
        actionType = Actions.Type.ANIMATION,
        movement = Actions.Movement.MERMAID,
        isCharacterAnim = true,
        animParameter = parameter,
    };
}
