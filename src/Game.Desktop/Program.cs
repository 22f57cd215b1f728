using System.Runtime.ExceptionServices;
using Game.Core;
using Game.Scenes;
using Platform;
using Platform.Content;
using Platform.Physics2D;
using Platform.Raylib;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Timing;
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
        // The engine exists before other threads start, so they all see the same one.
        _ = Engine.Current;
        // While the window opens, another thread prepares the data folder (one that cannot be used
        // ends the start with its reason and exit code 1 once the window is open), makes the cloud
        // client, registers the scenes and the content made by code, and builds the first scene at
        // the size asked of the window (the screen takes the window's own size once it is open, as
        // after any change of size). The scene needs no window: its pictures are uploaded and its
        // texts measured when they are first drawn, and its behaviours start in the first frame. A
        // scene name that is not known is reported once the window is open.
        string scene = options.Scene ?? TitleScreenScene.Name;
        bool known = false;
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
                    StartAhead();
                    // The data folder and the cloud client on a thread of their own, beside the
                    // registration, which needs neither; the scene waits for both.
                    ExceptionDispatchInfo? failed = null;
                    var configuring = new Thread(() =>
                    {
                        try
                        {
                            Application.Configure("GlimmetReef", options.DataDir);
                            CloudClient.Current = CloudClient.ForProgram(options, Application.PersistentDataPath);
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
                    known = SceneManager.IsRegistered(scene);
                    if (known)
                    {
                        Screen.SetSize(width, height);
                        SceneManager.LoadScene(scene);
                        StartPhases.Mark("scene built");
                    }
                });
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        using (host)
        {
            if (!known)
            {
                Console.Error.WriteLine($"No scene named {scene}; scenes: {string.Join(", ", SceneManager.RegisteredScenes.Order())}");
                return 2;
            }
            host.Run(options.Frames, options.Screenshot);
        }
        return 0;
    }

    /// <summary>
    /// Work for other threads while the window opens: they paint the code-made pictures (in pieces,
    /// side by side), bake the fonts' glyphs, compile the level reader by reading the first level (a
    /// level's first read is mostly the reader being compiled), then run the physics engine's first
    /// steps in a world of its own. The caches take either thread, and anything not ready yet is
    /// made where it is first needed.
    /// </summary>
    private static void StartAhead()
    {
        foreach (Action job in Game.Scenes.Puzzle.CodePictures.Jobs.Append(Game.Scenes.Title.StartupPictures.Paint))
        {
            _ = Task.Run(job);
        }
        foreach (string font in new[] { Fonts.DefaultPath, Text.BoldFontPath })
        {
            _ = Task.Run(() =>
            {
                if (Resources.FindFile(font) is { } file)
                {
                    RaylibGraphicsDevice.BakeFontAhead(file, 64); // the size every text asks its font at
                }
            });
        }
        _ = Task.Run(static () =>
        {
            _ = LevelFiles.ReadShipped(Game.Scenes.Puzzle.GlimmetsMechanicsTestScene.DefaultLevel);
            StartPhases.Mark("level reader warm");
            PhysicsWarmUp.Run();
            StartPhases.Mark("physics warm");
        });
        StartPhases.Mark("work ahead started");
    }
}
