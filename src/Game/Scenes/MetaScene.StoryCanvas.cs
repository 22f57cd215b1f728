/*
 * Builds the story's screen-space canvas and hands its working pieces to the MetaGame runner: the
 * speech bubbles, the fade, the letterbox bars and the full-screen conversation. BuildStoryCanvas
 * makes the layers in drawing order, calling Bubble once per speaking character and Conversation
 * once, which in turn adds the task offer's card. Bubbles, conversation and card start at alpha 0,
 * each CanvasGroup being registered with a HubViewPresenter beside an Animator and the parameter
 * name that governs it. The runner's characters must already exist, because the bubbles and
 * side-task markers are tied to them.
 */
using Game.World;
using Platform.Localization;
using Platform.UI;

namespace Game.Scenes;

// The story's screen layer over the world and the hub: the speech bubbles, the black fade with its
// caption, the letterbox and the full-screen conversation.
public static partial class MetaScene
{
    /// <summary>The bubble colour per speaker slot of the runner's bubble list.</summary>
    private static readonly Color BubbleColor = new(0.98f, 0.97f, 0.93f, 0.96f);

    /// <summary>
    /// Needs BuildStoryWorld to have filled runner.characters first: a slot still empty here gives
    /// a bubble with no target and a character with no marker anchor. Children of the canvas draw
    /// in creation order, so the fade covers the bubbles while the letterbox and the conversation
    /// stay visible above the fade.
    /// </summary>
    private static void BuildStoryCanvas(MetaGame runner)
    {
        Portraits.Register();
        Canvas canvas = UIFactory.CreateCanvas("StoryCanvas", new Vector2(1920f, 1080f), 0f, 20);
        // Expand takes the smaller of the two axis ratios, so the whole 1920 × 1080 layout always
        // fits. A 1600 × 1200 window scales by 1600 / 1920 = 0.83, not by 1200 / 1080, and gains
        // spare height instead of losing its sides.
        canvas.GetComponent<CanvasScaler>()!.ScreenMatchMode = ScreenMatchMode.Expand;
        Transform root = canvas.Transform;

        var bubbles = UIFactory.CreateObject("SpeechBubbles", root);
        bubbles.Stretch();
        var presenter = bubbles.GameObject.AddComponent<HubViewPresenter>();
        // The slot numbers must match the places BuildStoryWorld gives these characters in
        // runner.characters: 1, 2 and 6.
        foreach ((Actions.Character speaker, int slot) in new[] { (Actions.Character.MERMAID, 1), (Actions.Character.NAUTILUS, 2), (Actions.Character.PUFFY, 6) })
        {
            // The runner's bubble list has its own numbering, so the bubble goes in at the
            // speaker's BubbleIndex and not at the character slot.
            int index = MetaGame.BubbleIndex(speaker);
            runner.dialogues[index] = Bubble(bubbles.Transform, speaker, runner.characters[slot]?.GameObject, presenter);
        }

        Image black = UIFactory.CreateImage("StoryFade", root, new Color(0f, 0f, 0f, 0f));
        black.RectTransform.Stretch();
        // The fade stretches over the whole screen, so as a raycast target it would swallow every
        // press meant for the layers below, even while fully transparent.
        black.RaycastTarget = false;
        // An image's colour doesn't carry over to its children, so the caption starts with an
        // alpha of 0 of its own and has to be faded separately from the black.
        Text caption = UIFactory.CreateText("Caption", black.Transform, "", 64f, new Color(1f, 1f, 1f, 0f));
        caption.RectTransform.Stretch();
        FadeController fade = black.GameObject.AddComponent<FadeController>();
        fade.image = black;
        fade.text = caption;
        Localize captionLoc = caption.GameObject.AddComponent<Localize>();
        captionLoc.Target = caption;
        fade.textLocalize = captionLoc;
        runner.fader = fade;

        RectTransform bars = UIFactory.CreateObject("Letterbox", root);
        bars.Stretch();
        runner.cinematicBars = bars.GameObject.AddComponent<CinematicBars>();

        runner.fullscreenDialogueController = Conversation(root);

        // The side-story marker over a character: copied onto the hub's marker layer when offered.
        Button marker = UIFactory.CreateButton("SideTaskMarker", root, "!", new Vector2(96f, 96f), new Color(1f, 0.8f, 0.3f));
        // The template stays inactive so that it never shows on the story canvas itself.
        marker.GameObject.SetActive(false);
        // OfType drops the empty slots, and the filter leaves out the camera rig in slot 0, which
        // is a CharacterController too.
        foreach (CharacterController c in runner.characters.OfType<CharacterController>().Where(c => c.characterType != Actions.Movement.CAMERA))
        {
            c.sideTaskIndicatorPrefab = marker.GameObject;
            var anchor = new GameObject("MarkerAnchor");
            anchor.Transform.SetParent(c.Transform, false);
            // The anchor is a child of the character, so the marker's place moves with it. It
            // hangs beside the scaled "Model" object, not under it, so the 14 units aren't
            // stretched by the model's 1.2: a mermaid standing at height 3 has her anchor at 17.
            anchor.Transform.LocalPosition = new Vector3(0f, 14f, 0f);
            c.indicatorAnchor = anchor.Transform;
        }
    }

    /// <summary>
    /// Builds one bubble around an anchor of zero size: the panel rises from that point and the
    /// tail hangs below it. The returned anchor object carries the DialogueController, which is
    /// given the target to speak over, or null when the slot had no character.
    /// </summary>
    private static GameObject Bubble(Transform parent, Actions.Character speaker, GameObject? target, HubViewPresenter presenter)
    {
        RectTransform anchor = UIFactory.CreateObject("Bubble " + speaker.ToString().ToLowerInvariant(), parent, Vector2.Zero);
        Animator a = anchor.GameObject.AddComponent<Animator>();
        // Each bubble has its own Animator, so the shared name "switch" governs one bubble at a
        // time. The same name must stand in the presenter's entry below.
        a.Controller = HubViewPresenter.Controller("bubble", "switch");
        CanvasGroup group = anchor.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        presenter.groups.Add(("switch", a, group));
        Image panel = UIFactory.CreatePanel("Panel", anchor.Transform, BubbleColor, new Vector2(256f, 120f), 40);
        // With the pivot at the bottom centre, a larger panel grows upward and evenly to both
        // sides, and its foot stays on the anchor.
        panel.RectTransform.Pivot = new Vector2(0.5f, 0f);
        Text text = UIFactory.CreateText("Text", panel.Transform, "", 30f, new Color(0.1f, 0.15f, 0.25f), TextAnchor.MiddleCenter, new Vector2(200f, 100f));
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.RectTransform.AnchoredPosition = new Vector2(0f, 2f);
        Localize loc = text.GameObject.AddComponent<Localize>();
        loc.Target = text;
        // the tail hangs from the bubble's foot at the point over the speaker, so it points at them
        // however wide the line makes the bubble
        Image tail = UIFactory.CreateImage("Tail", anchor.Transform, BubbleColor, Game.Art.GameArt.Icon("bubble_tail", 56f), new Vector2(56f, 42f));
        tail.RectTransform.Pivot = new Vector2(0.5f, 1f);
        tail.RectTransform.AnchoredPosition = new Vector2(0f, 4f);
        tail.RaycastTarget = false;
        // The tail's top edge sits 4 units above the panel's foot; drawn first, it lies behind the
        // panel, which covers the overlap.
        tail.Transform.SetAsFirstSibling();
        DialogueController d = anchor.GameObject.AddComponent<DialogueController>();
        d.tail = tail;
        d.targetObject = target;
        d.dialoguePanel = panel.RectTransform;
        d.dialogueText = text;
        d.dialogueTextLoc = loc;
        return anchor.GameObject;
    }

    /// <summary>
    /// Builds the conversation under one root and returns its controller. A single Animator serves
    /// it all: "switch" governs the root, "left_dialogue" and "right_dialogue" the two boxes, and
    /// "isTask" the offer. Group alphas multiply down the tree, so a box or the offer shows only
    /// while the root does too.
    /// </summary>
    private static FullscreenDialogueController Conversation(Transform parent)
    {
        RectTransform root = UIFactory.CreateObject("FullscreenDialogue", parent);
        root.Stretch();
        Animator a = root.GameObject.AddComponent<Animator>();
        a.Controller = HubViewPresenter.Controller("conversation", "switch", "isTask", "left_dialogue", "right_dialogue");
        var presenter = root.GameObject.AddComponent<HubViewPresenter>();
        CanvasGroup all = root.GameObject.AddComponent<CanvasGroup>();
        all.Alpha = 0f;
        presenter.groups.Add(("switch", a, all));
        FullscreenDialogueController c = root.GameObject.AddComponent<FullscreenDialogueController>();
        // Despite their names these fields hold the tag pictures, not colours. They must be set
        // before the loop below, which uses the first of them for both tags.
        c.tagColorKaia = NameTags.For(Actions.Character.MERMAID);
        c.tagColorAndy = NameTags.For(Actions.Character.ARCHEOLOGIST);
        c.tagColorNauty = NameTags.For(Actions.Character.NAUTILUS);
        c.tagColorDiver = NameTags.For(Actions.Character.HEAVY_DIVER);
        c.tagColorMermaid02 = NameTags.For(Actions.Character.MERMAID02);
        c.tagColorPuffy = NameTags.For(Actions.Character.PUFFY);
        c.tagColorGrandma = NameTags.For(Actions.Character.GRANDMA);
        c.tagColorWhale = NameTags.For(Actions.Character.WHALE);
        c.tagColorDolphin = NameTags.For(Actions.Character.DOLPHIN);
        c.tagColorVictor = NameTags.For(Actions.Character.VICTOR);

        Image dim = UIFactory.CreateImage("Dim", root.Transform, new Color(0.02f, 0.08f, 0.14f, 0.55f));
        dim.RectTransform.Stretch();

        // Both sides are built by the same steps, mirrored, and differ only in position, parameter
        // name and the controller fields they fill.
        foreach (bool left in new[] { true, false })
        {
            float side = left ? -1f : 1f;
            RectTransform portraitRoot = UIFactory.CreateObject(left ? "LeftCharacters" : "RightCharacters", root.Transform, new Vector2(Portraits.Width, Portraits.Height));
            portraitRoot.AnchorMin = portraitRoot.AnchorMax = new Vector2(left ? 0.16f : 0.84f, 0f);
            portraitRoot.Pivot = new Vector2(0.5f, 0f);
            // the portraits are busts cut flat at the bottom: they stand on the lower letterbox bar, so
            // the cut meets the bar's edge instead of hanging over the scene
            portraitRoot.AnchoredPosition = new Vector2(0f, CinematicBars.ConversationDrawnHeight);
            // The pivot is at the bottom, so the enlargement goes upward and the cut edge stays on
            // the bar.
            portraitRoot.Transform.LocalScale = new Vector3(1.4f, 1.4f, 1f);

            Image box = UIFactory.CreatePanel(left ? "LeftBox" : "RightBox", root.Transform, new Color(0.98f, 0.97f, 0.93f, 0.97f), new Vector2(1080f, 220f), 36);
            box.RectTransform.AnchorMin = box.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
            box.RectTransform.Pivot = new Vector2(0.5f, 0f);
            // The boxes are shifted only 120 units off centre, so they share most of their space:
            // the left one spans -660 to 420 and the right one -420 to 660.
            box.RectTransform.AnchoredPosition = new Vector2(side * 120f, 40f);
            CanvasGroup boxGroup = box.GameObject.AddComponent<CanvasGroup>();
            boxGroup.Alpha = 0f;
            presenter.groups.Add((left ? "left_dialogue" : "right_dialogue", a, boxGroup));
            Text line = UIFactory.CreateText("Line", box.Transform, "", 38f, new Color(0.1f, 0.15f, 0.25f), TextAnchor.MiddleLeft, new Vector2(980f, 150f));
            line.HorizontalOverflow = HorizontalWrapMode.Wrap;
            line.RectTransform.AnchoredPosition = new Vector2(0f, -10f);
            Localize loc = line.GameObject.AddComponent<Localize>();
            loc.Target = line;
            // White leaves the picture untinted. The mermaid's tag is only the starting picture;
            // the controller receives the Image below.
            Image tag = UIFactory.CreateImage("Tag", box.Transform, Color.White, c.tagColorKaia, new Vector2(NameTags.Width, NameTags.Height));
            // in from the box's end: the portraits stand low, beside the bars, and a tag at the very
            // end would sit on the speaker's face
            tag.RectTransform.AnchorMin = tag.RectTransform.AnchorMax = new Vector2(left ? 0.3f : 0.7f, 1f);
            tag.RectTransform.AnchoredPosition = new Vector2(0f, 36f);
            Text tagText = UIFactory.CreateText("Name", tag.Transform, "", 36f, Color.White);
            tagText.RectTransform.Stretch();
            tagText.FontStyle = FontStyle.Bold;
            Text hint = UIFactory.CreateText("Continue", box.Transform, ">>", 36f, new Color(0.2f, 0.5f, 0.7f), TextAnchor.LowerRight, new Vector2(60f, 60f));
            hint.RectTransform.AnchorMin = hint.RectTransform.AnchorMax = new Vector2(1f, 0f);
            hint.RectTransform.AnchoredPosition = new Vector2(-40f, 40f);
            hint.GameObject.SetActive(false);
            // An invisible button fills the box and is added last, above the text, so a press
            // anywhere on the box continues the conversation.
            Button next = UIFactory.CreateButton("ContinueButton", box.Transform, "", new Vector2(1080f, 220f), new Color(1f, 1f, 1f, 0f));
            next.RectTransform.Stretch();
            next.OnClick.AddListener(() => c.ContinueButton(false));
            c.continueButtons.Add(next.GameObject);
            if (left)
            {
                c.leftCharacterMainRoot = portraitRoot.GameObject;
                c.leftDialogueText = line;
                c.leftLocalize = loc;
                c.leftTagText = tagText;
                c.leftContinueText = hint;
                c.tagLeftColor = tag;
            }
            else
            {
                c.rightCharacterMainRoot = portraitRoot.GameObject;
                c.rightDialogueText = line;
                c.rightLocalize = loc;
                c.rightTagText = tagText;
                c.rightContinueText = hint;
                c.tagRightColor = tag;
            }
        }
        // Added after the loop so that the card draws over both boxes and portraits.
        BuildTaskOffer(root.Transform, a, presenter, c);
        return c;
    }

    /// <summary>
    /// The do-task offer's card above the conversation: the offered task's text, its star cost and
    /// the button that starts it; shown while the animator's "isTask" is set.
    /// </summary>
    private static void BuildTaskOffer(Transform root, Animator a, HubViewPresenter presenter, FullscreenDialogueController c)
    {
        Image card = Game.Art.GameArt.Frame(UIFactory.CreatePanel("TaskOffer", root, new Color(0.04f, 0.16f, 0.26f, 0.95f), new Vector2(760f, 200f), 36), "panel_popup");
        card.RectTransform.AnchorMin = card.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        card.RectTransform.Pivot = new Vector2(0.5f, 0f);
        // The boxes reach from 40 to 260 above the bottom edge, so at 300 the card clears them by
        // 40 units.
        card.RectTransform.AnchoredPosition = new Vector2(120f, 300f);
        CanvasGroup group = card.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        presenter.groups.Add(("isTask", a, group));

        // the task's words keep clear of the card's gold frame
        Text desc = UIFactory.CreateText("NextTaskText", card.Transform, "", 40f, new Color(1f, 0.93f, 0.75f), TextAnchor.MiddleLeft, new Vector2(400f, 160f));
        desc.HorizontalOverflow = HorizontalWrapMode.Wrap;
        // The text spans -330 to 70 from the card's centre and the button 115 to 345, which leaves
        // 45 units between them.
        desc.RectTransform.AnchoredPosition = new Vector2(-130f, 0f);
        Localize descLoc = desc.GameObject.AddComponent<Localize>();
        descLoc.Target = desc;
        c.dialougeNextTaskText = descLoc;

        Button start = UIFactory.CreateButton("TaskButton", card.Transform, "", new Vector2(230f, 130f), new Color(0.99f, 0.82f, 0.25f), new Color(0.3f, 0.18f, 0.02f));
        start.RectTransform.AnchoredPosition = new Vector2(230f, 0f);
        start.OnClick.AddListener(c.ActivateTask);
        Game.Art.ArtButton.Dress(start, "gold");
        Meta.HubArt.Icon(start.Transform, "Star", "star", 84f, new Vector2(-50f, 4f));
        // The button's own label, created empty, is reused for the cost and moved right to make
        // room for the star. The search includes inactive objects, and the code relies on
        // CreateButton making a label even for an empty caption.
        Text cost = start.GetComponentInChildren<Text>(true)!;
        cost.FontSize = 56f;
        cost.FontStyle = FontStyle.Bold;
        cost.RectTransform.AnchoredPosition = new Vector2(40f, 0f);
        c.taskStarCost = cost;
    }
}
