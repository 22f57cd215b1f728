using System.Runtime.ExceptionServices;
using Cloud;
using Game.Core;
using Game.Scenes;
using Platform;
using Platform.Content;
using Platform.Physics2D;
using Platform.Raylib;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;

namespace Game.Desktop;

/// <summary>
/// Opens the window and starts the game. Options: --data-dir DIR, --window WxH (the opening size),
/// --frames N (quit after N frames), --screenshot FILE (save the last frame as PNG), --scene NAME
/// (start in another scene), --dev (developer keys and menus), and options that scenes read
/// themselves (such as --level NAME). A start that cannot go on says why in one line and exits with 1;
/// a mistyped option exits with 2.
/// </summary>
public static class Program
{
    private const string ProductName = "GlimmetReef";

    private const string Usage = "usage: GlimmetReef [--data-dir DIR] [--window WxH] [--frames N] [--screenshot FILE] [--scene NAME] [--level NAME] [--cloud-dir DIR] [--cloud-url URL] [--dev] [--no-cloud]";

    public static int Main(string[] args)
    {
        StartPhases.Mark("main");
        ProgramOptions options;
        try
        {
            options = ProgramOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        StartPhases.Mark("parsed");
        Application.IsDeveloperMode = options.Developer;
        ProgramOptions.Current = options;
        (int width, int height) = options.Window ?? (Screen.DefaultWidth, Screen.DefaultHeight);
        // While the window opens, another thread rehearses the first scene's first frame off screen
        // (in an engine and a data folder of its own, so the frame the player sees finds the
        // runtime's first-time work done), then prepares the data folder (one that cannot be used
        // ends the start with its reason and exit code 1 once the window is open), makes the cloud
        // client, registers the scenes and the content made by code, and builds the first scene at
        // the size asked of the window (the screen takes the window's own size once it is open, as
        // after any change of size). The scene needs no window: its pictures are uploaded and its
        // texts measured when they are first drawn, and its behaviours start in the first frame. A
        // scene name that is not known is reported once the window is open.
        string scene = options.Scene ?? TitleScreenScene.Name;
        bool known = false;
        string? rehearsal = null;
        RaylibHost host;
        try
        {
            host = new RaylibHost(
                "Glimmet Reef",
                width,
                height,
                displayUnavailable: () => Console.Error.WriteLine("Glimmet Reef needs a desktop display with OpenGL 3.3 to open its window, and none was found (is DISPLAY set?)."),
                whileOpening: () =>
                {
                    rehearsal = FirstFrameRehearsal.Run(ProductName, scene, width, height, awaitSharing: StartAhead(scene, width, height));
                    StartPhases.Mark("first frame rehearsed");
                    // The data folder and the cloud client on a thread of their own, beside the
                    // registration, which needs neither; the scene waits for both.
                    ExceptionDispatchInfo? failed = null;
                    var configuring = new Thread(() =>
                    {
                        try
                        {
                            Application.Configure(ProductName, options.DataDir);
                            CloudClient.Current = CloudClient.ForProgram(options, Application.PersistentDataPath, EmbeddedCloud.Open);
                            StartPhases.Mark("configured");
                        }
                        catch (Exception e)
                        {
                            failed = ExceptionDispatchInfo.Capture(e);
                        }
                    })
                    { IsBackground = true, Name = "data folder and cloud" };
                    configuring.Start();
                    GameScenes.RegisterAll();
                    StartPhases.Mark("scenes registered");
                    configuring.Join();
                    failed?.Throw();
                    if (options.NamedThingProblem() is { } problem)
                    {
                        throw new StartOptionException(problem);
                    }
                    known = SceneManager.IsRegistered(scene);
                    if (known)
                    {
                        Screen.SetSize(width, height);
                        SceneManager.LoadScene(scene);
                        StartPhases.Mark("scene built");
                    }
                });
        }
        catch (Exception e) when (e is DataFolderException or StartOptionException)
        {
            FirstFrameRehearsal.Discard(rehearsal);
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        try
        {
            using (host)
            {
                if (!known)
                {
                    Console.Error.WriteLine($"No scene named {scene}; scenes: {string.Join(", ", SceneManager.RegisteredScenes.Order())}");
                    return 2;
                }
                host.Run(options.Frames, options.Screenshot, afterFirstFrame: () => WarmUpForTheFirstBoard(scene));
            }
            return 0;
        }
        finally
        {
            FirstFrameRehearsal.Discard(rehearsal);
        }
    }

    /// <summary>
    /// Work for other threads while the window opens: they paint the code-made pictures (in pieces,
    /// side by side), rasterise the first screens' SVG pictures and bake the fonts' glyphs; the caches take either thread, and anything not
    /// ready yet is made where it is first needed. The fonts are found through the program's engine's
    /// resources (threads started here see the program's engine, not the rehearsal's), so they are
    /// baked on a thread of their own, and the rehearsal waits for it before it ends, keeping the
    /// window's start from racing it; the painting touches no engine and may go on.
    /// </summary>
    private static Action StartAhead(string scene, int width, int height)
    {
        foreach (Action job in Game.Scenes.Puzzle.CodePictures.Jobs.Append(Game.Scenes.Title.StartupPictures.Paint))
        {
            _ = Task.Run(job);
        }
        // the first screens' pictures from their SVG sources (none for a start on a board)
        _ = Task.Run(() => Game.Art.StartArt.Prepare(scene, width, height));
        if (scene == TitleScreenScene.Name)
        {
            // the world's meshes, clips and popup pictures, which its build would otherwise make in
            // the frame it comes in under the title
            _ = Task.Run(() => MetaScene.PrepareAhead(width, height));
        }
        var fonts = new Thread(static () =>
        {
            foreach (string font in new[] { Fonts.DefaultPath, Text.BoldFontPath })
            {
                if (Resources.FindFile(font) is { } file)
                {
                    RaylibGraphicsDevice.BakeFontAhead(file, 64); // the size every text asks its font at
                }
            }
        })
        { IsBackground = true, Name = "fonts ahead" };
        fonts.Start();
        StartPhases.Mark("work ahead started");
        return fonts.Join;
    }

    /// <summary>
    /// Once the first frame is shown, the story world's first-time work on worker threads, and for
    /// the first board of a start that begins elsewhere: another thread compiles the level reader by reading the first level (a level's first read is mostly
    /// the reader being compiled), then runs the physics engine's first steps in a world of its own.
    /// A start that begins on a board has had all of this done by its rehearsal.
    /// </summary>
    private static void WarmUpForTheFirstBoard(string scene)
    {
        // The story world's own first-time work, while the title waits: its results pictures and the
        // story reader, so the world's build finds them done (the portraits rasterise on a worker of
        // their own, and the music renders on its own thread once the world is built).
        foreach (Action job in new Action[] { Game.Scenes.Flow.ResultsHeaders.Paint, Game.World.StoryAssets.WarmUp })
        {
            _ = Task.Run(job);
        }
        _ = Task.Run(static () =>
        {
            _ = LevelFiles.ReadShipped(Game.Scenes.Puzzle.GlimmetsMechanicsTestScene.DefaultLevel);
            PhysicsWarmUp.Run();
        });
        // The texts' other sizes, baked on a worker so their first draw only uploads the atlas (a
        // font loaded whole at its first draw takes several milliseconds of that frame).
        string[] fonts = new[] { Fonts.DefaultPath, Text.BoldFontPath }.Select(f => Resources.FindFile(f)).OfType<string>().ToArray();
        var bake = new Thread(() =>
        {
            foreach (int size in TextMetrics.Sizes.Where(s => s != 64))
            {
                foreach (string file in fonts)
                {
                    RaylibGraphicsDevice.BakeFontAhead(file, size);
                }
            }
        })
        { IsBackground = true, Name = "font sizes ahead", Priority = ThreadPriority.BelowNormal };
        bake.Start();
    }
}
