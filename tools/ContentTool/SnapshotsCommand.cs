using Game.Scenes;
using Game.Scenes.Editor;
using Game.Tools;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Rendering.TwoD;
using Platform.Storage;

namespace ContentTool;

/// <summary>
/// Photographs shipped levels as the level editor's save does, for the level browser and the
/// jump-to-level menu:
///   dotnet run --project tools/ContentTool -- snapshots [NAME...]
/// builds each level (all of Resources/Levels by default) on the editor's board, off screen, and
/// writes Resources/Levels/Snapshots/NAME.png, at half the editor's size: a row of the level list
/// shows it small, and the shipped set stays a few megabytes.
/// </summary>
public static class SnapshotsCommand
{
    public const string Word = "snapshots";

    public static int Run(RepoPaths paths, string[] args)
    {
        string levels = Path.Combine(paths.Resources, "Levels");
        string[] names = args.Where(a => a != Word && !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        if (names.Length == 0)
        {
            names = Directory.GetFiles(levels, "*.bytes").Select(Path.GetFileNameWithoutExtension).OfType<string>().Order(StringComparer.Ordinal).ToArray();
        }
        string output = Path.Combine(levels, "Snapshots");
        Directory.CreateDirectory(output);

        using var host = new HeadlessHost();
        // No working copy of a developer's own may stand in for a shipped level.
        ApplicationFolder.Path = Path.Combine(host.DataDir, "application");
        GameScenes.RegisterAll();
        Application.IsDeveloperMode = true;
        const int width = 256, height = 128;
        var device = new SoftwareGraphicsDevice(width, height);
        host.LoadScene(LevelEditorScene.Name);
        host.Step(8);
        level_designer_script? ed = level_designer_script.Instance;
        Camera? cam = ed?.snapshots?.snapCam;
        if (ed == null || cam == null)
        {
            Console.Error.WriteLine("snapshots: the level editor did not open");
            return 1;
        }
        ed.grid_obj?.SetActive(false);
        int failed = 0;
        foreach (string name in names)
        {
            if (!SaveSystem.IsPlainNameQuiet(name) || !ed.LoadNamed(name))
            {
                Console.Error.WriteLine("snapshots: no readable level " + name);
                failed++;
                continue;
            }
            // The glimmets fade in as a level builds; the picture waits until they show.
            host.Step(90);
            host.Engine.Graphics = device;
            bool taken = CameraSnapshots.CaptureToFile(cam, width, height, Path.Combine(output, name + ".png"));
            host.Engine.Graphics = null;
            if (!taken)
            {
                failed++;
            }
        }
        Console.WriteLine($"snapshots: {names.Length - failed} of {names.Length} levels photographed into {Path.GetRelativePath(paths.Root, output)}");
        return failed == 0 ? 0 : 1;
    }
}
