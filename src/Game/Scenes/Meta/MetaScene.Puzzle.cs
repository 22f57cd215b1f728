/*
 * Assembles the puzzle side of the scene and the SceneController that switches between it and the
 * world. BuildPuzzleRoot builds the board, gathers the root objects this created under one parent,
 * and then fills the controller with references. BuildSettings, BuildTransition and
 * BuildLoadingScreen each add canvases and store their parts on that same controller, so it must
 * exist before they run. Their sorting values set the layers: settings button 40, settings menu
 * 120, loading screen 150, transition 200.
 */
using Game.Content.Sounds;
using Game.Flow;
using Game.Scenes.Flow;
using Game.Scenes.Puzzle;
using Game.Scenes.Title;
using Game.World;
using Platform.Localization;
using Platform.UI;

namespace Game.Scenes;

public static partial class MetaScene
{
    /// <summary>
    /// The puzzle root beside the world root: the board with its HUD and the results screen, hidden
    /// until the scene controller switches to it behind its transition and loading screen.
    /// </summary>
    private static void BuildPuzzleRoot(GameObject world, main_menu_script hub)
    {
        // Runs before the snapshot below, so any root object it creates counts as already present
        // and is not moved under the puzzle root.
        GameManagers.Bootstrap();
        // Remembers the roots that exist before the board is built. If they are A and B, and
        // afterwards the scene holds A, B, C, D and PuzzleRoot, only C and D are moved.
        var before = new HashSet<GameObject>(SceneManager.ActiveScene.RootObjects);
        game_controller board;
        using (FrameSteps.Time("the board"))
        {
            board = PuzzleBoardBuilder.Build();
        }
        var puzzle = new GameObject("PuzzleRoot");
        // Iterates over a copy because reparenting takes objects out of the scene's root list.
        // PuzzleRoot is itself newer than the snapshot, so it has to be excluded by name or it
        // would be parented to itself.
        foreach (GameObject root in SceneManager.ActiveScene.RootObjects.ToArray())
        {
            if (!before.Contains(root) && root != puzzle)
            {
                root.Transform.SetParent(puzzle.Transform, false);
            }
        }
        // Find looks among the puzzle root's children, so this works only after the loop has moved
        // the board's objects there. If nothing matches, both the board and the controller receive
        // null.
        GameObject? levelRoot = puzzle.Transform.Find("PuzzleLevelRoot")?.GameObject;
        board.backgroundParent = levelRoot;

        // Created after the loop, so it stays a scene root of its own and keeps running when the
        // puzzle root is deactivated.
        var scObj = new GameObject("SceneController");
        SceneController sc = scObj.AddComponent<SceneController>();
        sc.puzzleObj = puzzle;
        sc.metaObj = world;
        sc.worldOverlays.Add(hub.GameObject);
        sc.backgroundParent = levelRoot;
        sc.refAudioItem = Resources.Load<Template>("Puzzle/AudioItem");
        sc.audioMixer = Resources.Load<AudioMixer>(GameSounds.MixerPath);
        sc.bubbleTransition = GameSounds.BubbleTransitions();
        // The mixer must be loaded by now, since Music looks up its output group. The music
        // director below is given these same two sources, not new ones.
        sc.mainMusicSource = Music(scObj, "world", sc.audioMixer);
        sc.gameMusicSource = Music(scObj, "puzzle", sc.audioMixer);
        MusicDirector music = scObj.AddComponent<MusicDirector>();
        music.worldSource = sc.mainMusicSource;
        music.puzzleSource = sc.gameMusicSource;
        sc.chapterTips = FlowContent.Tips();
        using (FrameSteps.Time("the settings"))
        {
            BuildSettings(sc);
        }
        sc.sceneCanvas = hub.Transform;
        FlowContent.ReturnDialogues(sc);

        BuildTransition(sc);
        BuildLoadingScreen(sc);
        using (FrameSteps.Time("the level map"))
        {
            // on the hub's canvas before its popups, so the oxygen popup opens over the map
            Game.Scenes.Flow.Map.MapBuilder.Build(hub.Transform);
        }
        // This timing scope is closed by hand further down, so whatever is added before the
        // Dispose call is counted as part of the popups step.
        FrameSteps.Scope popups = FrameSteps.Time("the hub's popups");
        // Made before the streak chain, which becomes its child, and before the other popups,
        // which therefore draw over it.
        sc.preparationPopup = FlowScreens.Preparation(hub.Transform, null);
        // the hub's streak chain, which the pre-level popup shows above its level
        hub.shellChainDisplay = FlowScreens.ShellChain(sc.preparationPopup.Transform, "HubShellChain", new Vector2(0f, 182f));
        hub.bubblePrefab = FlowScreens.Bubble(FlyingOxygen.Type.OXYGEN_PLAY);
        // Falls back to the oxygen counter only when no icon has been assigned already.
        hub.oxygenIcon ??= hub.oxygenCounter;
        hub.levelUpdatePopup = Game.Scenes.Meta.HubPopups.LevelUpdate(hub.Transform).GameObject;
        Game.Scenes.Meta.HubPopups.Build(hub);
        popups.Dispose();

        // Parented straight to the puzzle root, so the results are hidden and shown along with it.
        // The board keeps the game object, the controller the component.
        ResultsController results;
        using (FrameSteps.Time("the results"))
        {
            results = FlowScreens.Results(puzzle.Transform);
        }
        board.results = results.GameObject;
        sc.results = results;
        // The road driver is added only when the "road" option was passed, and the option's value
        // becomes its stop.
        if (ProgramOptions.Current.Extra.TryGetValue("road", out string? stop))
        {
            scObj.AddComponent<FlowRoadDriver>().stop = stop;
        }
    }

    /// <summary>
    /// The settings button over the world and the puzzle alike, on a canvas of its own under the
    /// title, and the world's settings menu, which is also the puzzle's pause menu, over everything
    /// but the loading screen and the transition.
    /// </summary>
    private static void BuildSettings(SceneController sc)
    {
        Canvas buttonCanvas = UIFactory.CreateCanvas("SettingsButtonCanvas", new Vector2(1920f, 1080f), 0f, 40);
        // The button hangs inside the safe area, so its corner anchor is measured from the usable
        // part of the screen and not from the physical edge.
        RectTransform safe = UIFactory.CreateObject("SafeArea", buttonCanvas.Transform);
        safe.Stretch();
        safe.GameObject.AddComponent<SafeArea>();
        RectTransform holder = UIFactory.CreateObject("SettingsButtonGroup", safe.Transform, new Vector2(120f, 120f));
        holder.AnchorMin = holder.AnchorMax = new Vector2(1f, 1f);
        // With a centred pivot, a 120 wide holder placed 96 in from the corner leaves 36 between
        // its edge and the safe area's.
        holder.AnchoredPosition = new Vector2(-96f, -96f);
        CanvasGroup group = holder.GameObject.AddComponent<CanvasGroup>();
        // Starts invisible; SettingsButton receives this group and the animator, while the gear
        // inside only forwards its click.
        group.Alpha = 0f;
        Button gear = UIFactory.CreateButton("SettingsButton", holder.Transform, "", new Vector2(120f, 120f), new Color(0.85f, 0.93f, 1f));
        Game.Art.ArtButton.Dress(gear, "blue");
        Game.Scenes.Meta.HubArt.Icon(gear.Transform, "Gear", "gear", 92f, new Vector2(0f, 4f));
        SettingsButton button = holder.GameObject.AddComponent<SettingsButton>();
        button.group = group;
        button.animator = holder.GameObject.AddComponent<Animator>();
        button.animator.Controller = SettingsButton.Controller();
        gear.OnClick.AddListener(button.OnPressed);
        sc.settingsBtnAnimator = button.animator;

        Canvas menuCanvas = UIFactory.CreateCanvas("SettingsCanvas", new Vector2(1920f, 1080f), 0.5f, 120);
        sc.settings = SettingsMenuBuilder.BuildWorld(menuCanvas.Transform);
    }

    /// <summary>
    /// Makes a looping source on its own child object. It neither plays on awake nor has any
    /// volume, so it stays silent until both are changed. Without a mixer the output group is
    /// simply null.
    /// </summary>
    private static AudioSource Music(GameObject owner, string name, AudioMixer? mixer)
    {
        var go = new GameObject("music_" + name);
        go.Transform.SetParent(owner.Transform, false);
        AudioSource s = go.AddComponent<AudioSource>();
        // The music director puts the tracks on once they are made.
        s.Loop = true;
        s.PlayOnAwake = false;
        s.Volume = 0f;
        s.OutputAudioMixerGroup = mixer?.FindGroup("music");
        return s;
    }

    private static void BuildTransition(SceneController sc)
    {
        Canvas canvas = UIFactory.CreateCanvas("TransitionCanvas", new Vector2(1920f, 1080f), 0f, 200);
        Image curtain = UIFactory.CreateImage("Curtain", canvas.Transform, new Color(0.02f, 0.12f, 0.24f));
        curtain.RectTransform.Stretch();
        curtain.RaycastTarget = false;
        // One group over the whole canvas lets its alpha cover the curtain and fade together. It
        // never blocks raycasts as set here, so the invisible canvas on the top layer does not
        // stop input below.
        CanvasGroup group = canvas.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        // Sits on the same object as the Animator because animation events are delivered to
        // components on that object.
        canvas.GameObject.AddComponent<Game.Flow.AnimationEvents>();
        Animator a = canvas.GameObject.AddComponent<Animator>();
        a.Controller = FlowContent.Transition();
        sc.transitionAnimator = a;
        // Created after the curtain so that it draws over it; the controller gets this image
        // directly, apart from the animator.
        Image fade = UIFactory.CreateImage("Fade", canvas.Transform, new Color(0f, 0f, 0f, 0f));
        fade.RectTransform.Stretch();
        fade.RaycastTarget = false;
        sc.fadeImg = fade;
    }

    private static void BuildLoadingScreen(SceneController sc)
    {
        Canvas canvas = UIFactory.CreateCanvas("LoadingCanvas", new Vector2(1920f, 1080f), 0f, 150);
        // Expand keeps the canvas at least as large as the reference in both directions, so
        // nothing is cropped. At 1024 by 768 the scale is the smaller of 0.533 and 0.711, giving a
        // canvas of 1920 by 1440.
        canvas.GetComponent<CanvasScaler>()!.ScreenMatchMode = ScreenMatchMode.Expand;
        // the title's loading look: its sea, the gold name and the bar with "Loading…" under it; the tip between
        Image back = UIFactory.CreateImage("LoadingScreen", canvas.Transform, Color.White, LoadingLook.Sea());
        back.RectTransform.Stretch();
        LoadingLook.Name(back.Transform, 250f, 150f);
        back.GameObject.AddComponent<LoadingBarFill>().fill = LoadingLook.Bar(back.Transform, -390f);
        RectTransform tips = UIFactory.CreateObject("TipDisplay", back.Transform, new Vector2(1200f, 200f));
        Text tap = UIFactory.CreateText("TapToContinue", back.Transform, "", 44f, new Color(0.8f, 0.95f, 1f), TextAnchor.MiddleCenter, new Vector2(1000f, 80f));
        tap.RectTransform.AnchoredPosition = new Vector2(0f, -250f);
        tap.GameObject.AddComponent<Localize>().SetTerm("UI_TAP_TO_CONTINUE");
        // Switched off separately from the screen, so activating the loading screen does not yet
        // show the prompt; it needs its own activation.
        tap.GameObject.SetActive(false);
        // Only the image and its children are deactivated; the canvas itself stays active.
        back.GameObject.SetActive(false);
        sc.loadingScreen = back.GameObject;
        sc.tipDisplay = tips.GameObject;
        sc.tapToContinue = tap.GameObject;
    }
}
