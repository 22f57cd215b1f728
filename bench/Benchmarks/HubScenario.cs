using Game.Core;
using Game.Scenes;

namespace Benchmarks;

/// <summary>
/// The story world's hub as the smoke run's "--road hub" shows it (the preset player past the
/// intro), played headless: <c>-- --hub</c> prints the managed memory of a steady hub frame and the
/// types it allocates.
/// </summary>
internal sealed class HubScenario : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly string _dataDir = Directory.CreateTempSubdirectory("glimmet-hub").FullName;

    private HubScenario()
    {
        _host = new HeadlessHost(BoardScenario.FrameTime, _dataDir, drawWithNullDevice: true);
        GameScenes.RegisterAll();
        ProgramOptions.Current = ProgramOptions.Parse(new[] { "--road", "hub" });
        _host.LoadScene(MetaScene.Name);
        _host.Step(300);
    }

    public static HubScenario Open() => new();

    public HeadlessHost Host => _host;

    public void Step(int frames) => _host.Step(frames);

    public void Dispose()
    {
        _host.Dispose();
        ProgramOptions.Current = ProgramOptions.Parse(Array.Empty<string>());
        Directory.Delete(_dataDir, true);
    }

    public static void Profile()
    {
        using HubScenario hub = Open();
        using var l = new AllocListener();
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        l.On = true;
        hub.Step(6000);
        l.On = false;
        Console.WriteLine(FormattableString.Invariant($"steady hub frame (headless): {(GC.GetAllocatedBytesForCurrentThread() - b0) / 1024.0 / 6000:F2} KB allocated"));
        // A closure's class is named only by its number: the types that hold one of that name.
        Type[] nested = new[] { typeof(Game.World.MetaGame).Assembly, typeof(HeadlessHost).Assembly }
            .SelectMany(a => a.GetTypes()).Where(t => t.IsNested && t.Name.StartsWith("<>c", StringComparison.Ordinal)).ToArray();
        foreach (var kv in l.ByType.OrderByDescending(k => k.Value).Take(30))
        {
            string holders = kv.Key.StartsWith("<>c", StringComparison.Ordinal)
                ? " in " + string.Join(", ", nested.Where(t => t.Name == kv.Key).Select(t => t.DeclaringType!.Name))
                : "";
            Console.WriteLine(FormattableString.Invariant($"{kv.Value * 100} KB {kv.Key}{holders}"));
        }
    }
}
