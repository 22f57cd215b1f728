using Game.Scenes.Meta;
using Game.Scenes.Meta.Models;
using Game.World;

namespace Game.Scenes;

/// <summary>
/// Builds "meta", the story world: the world root with the camera rig over the sea floor, the
/// story runner with its target points, and the hub's canvas on top.
/// </summary>
public static partial class MetaScene
{
    public const string Name = SceneNames.Meta;

    /// <summary>The newest story chapter, as the release schedule of the progress store has it.</summary>
    public const int MaxChapter = 2;

    public const int ChapterStartYear = 2026;
    public const int ChapterStartMonth = 1;
    public const int ChapterStartDay = 5;

    /// <summary>How far apart the galleries lie, left of the start area.</summary>
    public const float GalleryWidth = 200f;

    /// <summary>
    /// The world's heavy work that depends on nothing the build does (its meshes and their layout,
    /// all seeded, the cast's clips, the popups' pictures for a window of this size), made on a
    /// worker while the title opens and waits, so the frame the world comes in only places them.
    /// Touches no engine; what is not ready when the build comes is made there.
    /// </summary>
    public static void PrepareAhead(int screenWidth, int screenHeight)
    {
        SeaFloorSet.PrepareAhead();
        PrepareCastMoves();
        Game.Art.GameArt.Prepare(PopupIcons, PopupPanels, Game.Art.GameArt.PixelScale(screenWidth, screenHeight));
    }

    /// <summary>The pictures of the hub's popups, task menu and results beyond the hub's own (at their design sizes).</summary>
    private static readonly (string Name, float Size)[] PopupIcons =
    {
        ("gauge_oxygen", 292f), ("star", 72f), ("star", 84f), ("star", 96f), ("glow", 256f), ("gauge_chapter", Game.Flow.RewardController.BarLength),
        ("chest", 48f), ("chest", 84f), ("zen", 120f), ("gauge_fill", 492f), ("oxygen", 50f), ("oxygen", 56f), ("oxygen", 170f),
        ("shell", 72f), ("shell", 96f), ("pearl", 40f), ("coin", 64f), ("coin", 96f), ("advert", 64f),
        ("booster", 130f), ("lightning", 90f), ("lightning_machine", 200f), ("advert", 70f), ("oxygen", 100f), ("coin", 60f),
    };

    private static readonly string[] PopupPanels = { "panel_popup", "band", "button_green", "button_green_pressed" };

    [SceneBuilder(Name)]
    public static void Build()
    {
        ChapterAssets.Register();
        StoryAssets.Register();
        if (SaveSystem.Instance == null)
        {
            SaveSystem store = new GameObject("SaveSystem").AddComponent<SaveSystem>();
            store.maxChapter = MaxChapter;
            store.chapterStartDateYear = ChapterStartYear;
            store.chapterStartDateMonth = ChapterStartMonth;
            store.chapterStartDateDay = ChapterStartDay;
        }

        // World root
        var world = new GameObject("MetaRoot");
        var rig = new GameObject("metaCam");
        rig.Transform.SetParent(world.Transform, false);
        var cameraObj = new GameObject("Main Camera") { Tag = "MainCamera" };
        cameraObj.Transform.SetParent(rig.Transform, false);
        cameraObj.Transform.LocalPosition = new Vector3(0f, 7f, -22f);
        cameraObj.Transform.LocalRotation = Quat.Euler(10f, 0f, 0f);
        Camera camera = cameraObj.AddComponent<Camera>();
        camera.Orthographic = false;
        camera.FieldOfView = 50f;
        camera.FarClipPlane = 400f;
        camera.BackgroundColor = SeaFloorSet.Sea;
        cameraObj.AddComponent<Platform.Audio.AudioListener>();
        using (FrameSteps.Time("the sea floor"))
        {
            SeaFloorSet.Build(world.Transform);
        }

        var targets = new GameObject("MovementTargets");
        targets.Transform.SetParent(world.Transform, false);
        AddTarget(targets, "Camera_Start", TargetPoint.Types.CAMERA, new Vector3(0f, 0f, 0f));
        AddTarget(targets, "Mermaid_Home", TargetPoint.Types.MERMAID, new Vector3(6f, 3f, 24f));
        AddStoryTargets(targets);

        // Story runner
        var runnerObj = new GameObject("MetaGame");
        MetaGame runner = runnerObj.AddComponent<MetaGame>();
        runner.metaCam = rig;
        runner.movementTargets = targets;
        runner.galleryWidth = GalleryWidth;
        runner.chapterNames = Enumerable.Range(1, MaxChapter).Select(c => "CHAPTER_NAME_" + c.ToString("00", System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        using (FrameSteps.Time("the cast"))
        {
            BuildStoryWorld(world, rig, runner);
        }
        using (FrameSteps.Time("the props"))
        {
            PropModels.Dress(world.Transform);
        }

        // Hub
        main_menu_script hub;
        using (FrameSteps.Time("the hub's canvas"))
        {
            hub = HubCanvasBuilder.Build();
            Meta.Notifications.BannerBuilder.Build(hub);
            Meta.Notifications.VurezaPanelBuilder.Build(hub);
            Tools.DebugPanelBuilder.Build(hub);
        }
        using (FrameSteps.Time("the task menu"))
        {
            BuildTaskMenu(hub);
        }
        using (FrameSteps.Time("the story canvas"))
        {
            BuildStoryCanvas(runner);
        }
        using (FrameSteps.Time("the customisation spots and the shop"))
        {
            Meta.Customization.CustomizationSet.Build(world, runner, hub);
            Meta.Customization.ShopBuilder.Build();
        }
        using (FrameSteps.Time("the lightning machine"))
        {
            Meta.Generator.GeneratorSet.Build(world, hub);
        }
        using (FrameSteps.Time("the powerup spots"))
        {
            Meta.Powerups.PowerupSet.Build(world, runner, hub);
        }
        using (FrameSteps.Time("the galleries"))
        {
            Meta.Gallery.GallerySet.Build(world, runner, hub);
        }

        // The puzzle beside the world, and the switch between them
        using (FrameSteps.Time("the puzzle root"))
        {
            BuildPuzzleRoot(world, hub);
        }
        if (Application.IsDeveloperMode && ProgramOptions.Current.Extra.TryGetValue(StoryTaskStarter.Option, out string? task))
        {
            using (Engine.Current.DeferAwake())
            {
                new GameObject("StoryTaskStarter").AddComponent<StoryTaskStarter>().taskName = task;
            }
        }
    }

    private static void AddTarget(GameObject parent, string id, TargetPoint.Types type, Vector3 position)
    {
        var go = new GameObject(id);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = position;
        TargetPoint p = go.AddComponent<TargetPoint>();
        p.ID = id;
        p.type = type;
    }
}
