/*
 * Builds, in code, the object trees and animator controllers for the task menu and reward screen,
 * so no saved assets describe them. Each template pairs a name with a builder that creates a root
 * object, adds children and components, and returns the root. Animation clips reach children by
 * object name ("Check", "Lid", "Icon") and the root by an empty path, so names here and paths in
 * the clips must change together. The parameter names are the contract with the code that drives
 * the animators. Rest supplies an empty controller to which HudAnimators adds one-shot pulses.
 */
using Game.Flow;
using Game.Scenes.Puzzle;
using Game.World;
using Platform.Localization;
using Platform.UI;

namespace Game.Scenes.Meta;

/// <summary>
/// The task menu's and the reward screen's templates, drawn by code: the task button with its
/// check mark, the flying star, the four chests and the fourteen reward items.
/// </summary>
public static class TaskMenuTemplates
{
    public static readonly Color StarGold = new(1f, 0.82f, 0.25f);
    private static readonly Color ButtonBlue = new(0.09f, 0.3f, 0.45f, 0.95f);
    private static readonly Color Sand = new(1f, 0.9f, 0.62f);

    /// <summary>How long the check mark plays before the button completes its task.</summary>
    public const float CheckSeconds = 1.2f;

    /// <summary>
    /// The root carries the fade and the check mark while a child, Content, carries the star, cost
    /// and text. Two Animators can then run at once: the root's for appearing and completing,
    /// Content's for the click pop.
    /// </summary>
    public static Template TaskButton() => new("TaskButton", () =>
    {
        Image back = UIFactory.CreatePanel("TaskButton", null, ButtonBlue, new Vector2(540f, 130f), 28);
        // The root's clips animate this group's Alpha through the empty path, so it has to sit on
        // the same object as the root Animator.
        back.GameObject.AddComponent<CanvasGroup>();
        Button button = back.GameObject.AddComponent<Button>();
        button.TargetGraphic = back;
        Game.Art.ArtButton.Dress(button, "blue");
        TaskButton task = back.GameObject.AddComponent<TaskButton>();
        RectTransform content = UIFactory.CreateObject("Content", back.Transform, new Vector2(540f, 130f));
        task.btnObj = content.GameObject;
        // Rest has no clip of its own, so Content keeps its normal look until "onClick" plays the
        // 0.2 second pop. Scaling Content rather than the root keeps the pop apart from the root's
        // fade-in scale.
        content.GameObject.AddComponent<Animator>().Controller = HudAnimators.WithPulses(Rest("task_content"), ("onClick", HudAnimators.Pop("task_content_click", 0.92f, 0.2f)));
        Image star = HubArt.Icon(content.Transform, "Star", "star", 112f, new Vector2(-200f, 2f));
        Text cost = UIFactory.CreateText("Cost", star.Transform, "1", 44f, new Color(0.3f, 0.18f, 0.02f));
        cost.RectTransform.Stretch();
        cost.RectTransform.AnchoredPosition = new Vector2(0f, -4f);
        cost.FontStyle = FontStyle.Bold;
        task.starText = cost;
        Text desc = UIFactory.CreateText("Desc", content.Transform, "", 34f, Sand, TextAnchor.MiddleLeft, new Vector2(380f, 110f));
        // Measured from the centre, the 380 wide text at x 60 spans -130 to 250, while the 112
        // wide star at x -200 ends at -144. That leaves a gap of 14 units, so widening either one
        // means moving the other.
        desc.RectTransform.AnchoredPosition = new Vector2(60f, 0f);
        desc.GameObject.AddComponent<Localize>();
        // white with a dark edge reads on the glossy blue button
        desc.Color = Color.White;
        Outline edge = desc.GameObject.AddComponent<Outline>();
        edge.EffectColor = new Color(0.04f, 0.16f, 0.36f, 0.9f);
        edge.EffectDistance = new Vector2(2f, -2f);
        task.descText = desc;
        // The check mark hangs on the root, not on Content, so the click pop does not scale it,
        // and being added after Content it is drawn on top.
        Image check = HubArt.Icon(back.Transform, "Check", "check", 120f, Vector2.Zero);
        // Zero scale hides the mark. Only the "check" clip writes this scale, so the other states
        // leave it hidden.
        check.Transform.LocalScale = Vector3.Zero;
        back.GameObject.AddComponent<Animator>().Controller = TaskButtonController();
        return back.GameObject;
    });

    /// <summary>
    /// "in" fades a new button in ("instant" shows it at once); "check" draws the check mark, fades
    /// the button and ends with <see cref="World.TaskButton.CompleteTask"/>; "scale" pops on a star's landing.
    /// </summary>
    public static AnimatorController TaskButtonController()
    {
        // The path is hidden, then shown either directly or through the fade-in, then check. No
        // transition leaves check.
        var c = new AnimatorController("task_button");
        c.AddParameter("in", AnimatorControllerParameterType.Bool);
        c.AddParameter("instant", AnimatorControllerParameterType.Bool);
        c.AddParameter("check", AnimatorControllerParameterType.Bool);
        var hiddenClip = new AnimationClip("task_hidden");
        hiddenClip.SetNumber("", typeof(CanvasGroup), "Alpha", KeyInterpolation.Linear, (0f, 0f));
        var inClip = new AnimationClip("task_in");
        inClip.SetNumber("", typeof(CanvasGroup), "Alpha", KeyInterpolation.Linear, (0f, 0f), (0.3f, 1f));
        // The scale overshoots before settling: 0.6 at the start, 1.08 at 0.2 seconds, 1 at 0.3,
        // which is also when the fade reaches full opacity.
        inClip.SetLocalScale("", (0f, new Vector3(0.6f, 0.6f, 1f)), (0.2f, new Vector3(1.08f, 1.08f, 1f)), (0.3f, Vector3.One));
        var shownClip = new AnimationClip("task_shown");
        shownClip.SetNumber("", typeof(CanvasGroup), "Alpha", KeyInterpolation.Linear, (0f, 1f));
        var checkClip = new AnimationClip("task_check");
        checkClip.SetLocalScale("Check", (0f, Vector3.Zero), (0.25f, new Vector3(1.3f, 1.3f, 1f)), (0.4f, Vector3.One), (CheckSeconds, Vector3.One));
        // The button stays opaque until 0.8 seconds, well after the mark settles at 0.4, then
        // fades over the remaining 0.4 seconds.
        checkClip.SetNumber("", typeof(CanvasGroup), "Alpha", KeyInterpolation.Linear, (0f, 1f), (0.8f, 1f), (CheckSeconds, 0f));
        // The event sits on the clip's last key, so the task completes once the fade is done. The
        // method is named by a string, so renaming it means changing this too.
        checkClip.AddEvent(CheckSeconds, "CompleteTask");
        AnimatorState hidden = c.StateMachine.AddState("hidden", hiddenClip);
        AnimatorState fadeIn = c.StateMachine.AddState("in", inClip);
        AnimatorState shown = c.StateMachine.AddState("shown", shownClip);
        AnimatorState check = c.StateMachine.AddState("check", checkClip);
        c.StateMachine.DefaultState = hidden;
        // Both ways out of hidden need "in", and "instant" picks between them. The two conditions
        // exclude each other, so their order does not matter, but "instant" should be set no later
        // than "in".
        hidden.AddTransition(shown).AddCondition(AnimatorConditionMode.If, 0f, "in").AddCondition(AnimatorConditionMode.If, 0f, "instant");
        hidden.AddTransition(fadeIn).AddCondition(AnimatorConditionMode.If, 0f, "in").AddCondition(AnimatorConditionMode.IfNot, 0f, "instant");
        // An exit time of 1 lets the whole 0.3 second clip play before the button counts as shown.
        fadeIn.AddTransition(shown, hasExitTime: true).ExitTime = 1f;
        // Check is reached only from shown. Because "check" is a bool, setting it during the
        // fade-in is not lost: it takes effect once shown is reached.
        shown.AddTransition(check).AddCondition(AnimatorConditionMode.If, 0f, "check");
        return HudAnimators.WithPulses(c, ("scale", HudAnimators.Pop("task_scale", 1.12f, 0.2f)));
    }

    public static Template Star() => new("TaskStar", () =>
    {
        Image star = UIFactory.CreateImage("TaskStar", null, StarGold, UISprites.Circle(64), new Vector2(64f, 64f));
        UIFactory.CreateImage("Glint", star.Transform, new Color(1f, 1f, 0.85f, 0.9f), UISprites.Circle(32), new Vector2(26f, 26f)).RectTransform.AnchoredPosition = new Vector2(-10f, 10f);
        FlyingOxygen flight = star.GameObject.AddComponent<FlyingOxygen>();
        flight.type = FlyingOxygen.Type.STAR;
        star.GameObject.AddComponent<TaskStar>();
        return star.GameObject;
    });

    /// <summary>
    /// Indexed by chest number, so Chest accepts 0 to 3; another index throws when the builder
    /// runs.
    /// </summary>
    private static readonly (Color Body, Color Lid)[] ChestColours =
    {
        (new Color(0.55f, 0.36f, 0.2f), new Color(0.75f, 0.52f, 0.28f)),
        (new Color(0.3f, 0.45f, 0.6f), new Color(0.5f, 0.7f, 0.85f)),
        (new Color(0.5f, 0.3f, 0.6f), new Color(0.75f, 0.5f, 0.85f)),
        (new Color(0.75f, 0.55f, 0.1f), new Color(1f, 0.82f, 0.3f)),
    };

    /// <summary>Chest i (0 to 2 the bar rewards, 3 the chapter chest): bool "idle" bobs it, "open_reward" lifts the lid.</summary>
    public static Template Chest(int i) => new("RewardChest" + i, () =>
    {
        (Color body, Color lid) = ChestColours[i];
        RectTransform root = UIFactory.CreateObject("RewardChest" + i, null, new Vector2(60f, 50f));
        // pale wooden sources tinted by the chest's tier; the lid is its own picture so it can lift.
        // The chest is shown up to five times its size when it opens, so it is rasterised for that.
        const float Opened = 5f;
        UIFactory.CreateImage("Body", root.Transform, Game.Art.InterfaceArt.Lighter(body, 1.25f), Game.Art.GameArt.Icon("chest_body", 60f * Opened), new Vector2(60f, 34f)).RectTransform.AnchoredPosition = new Vector2(0f, -8f);
        Image top = UIFactory.CreateImage("Lid", root.Transform, Game.Art.InterfaceArt.Lighter(lid, 1.1f), Game.Art.GameArt.Icon("chest_lid", 64f * Opened), new Vector2(64f, 18f));
        // Height 16 is the lid's closed position. Both lid clips start from the same number, so
        // changing it here alone makes the lid jump when a clip begins.
        top.RectTransform.AnchoredPosition = new Vector2(0f, 16f);
        Image chestLock = UIFactory.CreateImage("Lock", root.Transform, Color.White, Game.Art.GameArt.Icon("lock", 18f * Opened), new Vector2(18f, 18f));
        chestLock.RectTransform.AnchoredPosition = new Vector2(0f, 2f);
        // The lock lies over the chest, so it is kept from catching taps meant for what is beneath
        // it.
        chestLock.RaycastTarget = false;
        var c = new AnimatorController("chest");
        c.AddParameter("idle", AnimatorControllerParameterType.Bool);
        c.AddParameter("open_reward", AnimatorControllerParameterType.Trigger);
        var rest = new AnimationClip("chest_rest");
        var bob = new AnimationClip("chest_idle") { Loop = true };
        // The lid rises 2 units and returns within one second; equal first and last keys make the
        // loop seamless.
        bob.SetLocalPosition("Lid", (0f, new Vector3(0f, 16f, 0f)), (0.5f, new Vector3(0f, 18f, 0f)), (1f, new Vector3(0f, 16f, 0f)));
        var open = new AnimationClip("chest_open");
        open.SetLocalPosition("Lid", (0f, new Vector3(0f, 16f, 0f)), (0.3f, new Vector3(0f, 40f, 0f)));
        open.SetLocalEulerAngles("Lid", (0f, Vector3.Zero), (0.3f, new Vector3(0f, 0f, 25f)));
        AnimatorState restState = c.StateMachine.AddState("rest", rest);
        AnimatorState idle = c.StateMachine.AddState("idle", bob);
        AnimatorState opened = c.StateMachine.AddState("open", open);
        c.StateMachine.DefaultState = restState;
        restState.AddTransition(idle).AddCondition(AnimatorConditionMode.If, 0f, "idle");
        // Starting from any state lets the chest open whether it is resting or bobbing.
        c.StateMachine.AddAnyStateTransition(opened).AddCondition(AnimatorConditionMode.If, 0f, "open_reward");
        root.GameObject.AddComponent<Animator>().Controller = c;
        return root.GameObject;
    });

    /// <summary>Item kinds: colour and glyph (coins, shells, oxygen, picture, ad box, wood, stone, crystal, the six powerups).</summary>
    public static readonly (string Name, Color Colour, string Glyph)[] Items =
    {
        ("Coin", new Color(0.98f, 0.7f, 0.2f), "C"),
        ("Shell", new Color(1f, 0.62f, 0.74f), "S"),
        ("Oxygen", new Color(0.35f, 0.8f, 1f), "O"),
        ("Picture", new Color(0.85f, 0.85f, 0.9f), "?"),
        ("AdBox", new Color(0.55f, 0.85f, 0.4f), "+"),
        ("Wood", new Color(0.6f, 0.4f, 0.2f), "W"),
        ("Stone", new Color(0.6f, 0.62f, 0.66f), "R"),
        ("Crystal", new Color(0.6f, 0.5f, 1f), "K"),
        ("Hammer", new Color(0.8f, 0.5f, 0.3f), "H"),
        ("Jellyfish", new Color(0.9f, 0.55f, 0.95f), "J"),
        ("Lightning", new Color(1f, 0.95f, 0.4f), "L"),
        ("Rainbow", new Color(0.5f, 0.95f, 0.7f), "R"),
        ("Bomb", new Color(0.35f, 0.35f, 0.4f), "B"),
        ("ColorClear", new Color(0.95f, 0.4f, 0.45f), "X"),
    };

    /// <summary>Item template k: a round icon with its amount below; bool "on" pops it in.</summary>
    public static Template Item(int k) => new("RewardItem" + Items[k].Name, () =>
    {
        (string name, Color colour, string glyph) = Items[k];
        // The index k must be 0 to 13. The template's name also reads the table, so a bad index
        // already throws when Item is called, before anything is built.
        RectTransform root = UIFactory.CreateObject("RewardItem" + name, null, new Vector2(240f, 300f));
        root.GameObject.AddComponent<CanvasGroup>().Alpha = 0f;
        // The amount comes first: the screen writes the item's first text.
        Text value = UIFactory.CreateText("Value", root.Transform, "", 64f, Color.White, TextAnchor.MiddleCenter, new Vector2(240f, 80f));
        // The 80 high text at y -110 spans -150 to -70, resting on the root's lower edge and
        // staying 10 units below the icon, which ends at -60.
        value.RectTransform.AnchoredPosition = new Vector2(0f, -110f);
        value.FontStyle = FontStyle.Bold;
        Image icon = UIFactory.CreateImage("Icon", root.Transform, colour, UISprites.Circle(128), new Vector2(200f, 200f));
        icon.RectTransform.AnchoredPosition = new Vector2(0f, 40f);
        Game.Art.InterfaceArt.Dress(icon, name, glyph);
        RewardItem item = root.GameObject.AddComponent<RewardItem>();
        item.item = icon;
        // The builder describes both poses: off is transparent with the icon at 0.4 scale, on is
        // opaque at full size. Each clip has a single key, so the visible motion comes from the
        // 0.2 second blend between them.
        AnimatorController c = HudAnimators.Toggle("reward_item", "on", (clip, on) =>
        {
            clip.SetNumber("", typeof(CanvasGroup), "Alpha", KeyInterpolation.Linear, (0f, on ? 1f : 0f));
            clip.SetLocalScale("Icon", (0f, on ? Vector3.One : new Vector3(0.4f, 0.4f, 1f)));
        }, blend: 0.2f);
        root.GameObject.AddComponent<Animator>().Controller = c;
        // The table position is compared with the reward screen's own constant, so reordering
        // Items can give the extra animator to the wrong item.
        if (k == UniversalRewardController.AD_BOX)
        {
            Animator box = icon.GameObject.AddComponent<Animator>();
            box.Controller = HudAnimators.WithPulses(Rest("ad_box"), ("chest_extra", HudAnimators.Pop("ad_box_open", 1.4f, 0.6f)));
            item.adBoxAnimator = box;
        }
        return root.GameObject;
    });

    /// <summary>A controller that rests until one of its pulses plays.</summary>
    public static AnimatorController Rest(string name)
    {
        var c = new AnimatorController(name);
        // The single state has no clip, so it animates nothing by itself.
        c.StateMachine.DefaultState = c.StateMachine.AddState("idle");
        return c;
    }
}
