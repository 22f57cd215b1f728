using BenchmarkDotNet.Attributes;
using Game.Core;
using Game.Puzzle;
using Game.Scenes;
using Game.Scenes.Puzzle;
using Game.Scenes.Puzzle.Templates;
using nkast.Aether.Physics2D.Dynamics;
using Platform.Content;
using Platform.Rendering;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Benchmarks;

/// <summary>
/// Ten seconds of a full puzzle board: a level with every place of six stacking rows filled, and 40
/// glimmets dropped through the pointer while the board settles and matches, stepped by the game
/// (board controller, glimmets, reveal, animators, effects and the physics layer). Beside it a bare
/// Aether world with the same walls, floor and bodies, and the 40 drops added at the same moments,
/// stepping alone. The ratio is the board's own cost.
/// </summary>
[MemoryDiagnoser]
public class BoardBenchmark
{
    private const int Frames = 600;
    private const int Drops = 40;
    private const float FrameTime = 1f / 60f;
    private const string LevelName = "bench_full_board";

    private HeadlessHost? _host;
    private World? _world;
    private List<Vector2> _planted = new();
    private TextAsset? _level;

    /// <summary>Six full rows; the colour steps by one along a row and by three between rows, so no glimmet starts beside two of its own.</summary>
    internal static string FullBoard()
    {
        int[] colours = { 0, 1, 2, 3, 4, 6 };
        var lines = new List<string> { "glimmets_left 99", "frame" };
        for (int row = 0; row < 6; row++)
        {
            int n = row % 2 == 0 ? 18 : 17;
            float x0 = -8.16f + (row % 2) * 0.48f;
            IEnumerable<string> codes = Enumerable.Range(0, n).Select(k => colours[(k + 3 * row) % 6].ToString(System.Globalization.CultureInfo.InvariantCulture));
            lines.Add(FormattableString.Invariant($"hex {row} {x0} {string.Join(' ', codes)}"));
        }
        return string.Join('\n', lines);
    }

    internal static float DropX(int i) => -7.5f + (i * 3.7f) % 15f;

    [GlobalSetup]
    public void Register()
    {
        SaveSystem.SaveData_Level level = LevelSource.Parse(FullBoard(), LevelName);
        _level = new TextAsset(LevelName, SaveSystem.LevelToBytes(level));
        _planted = level.objects!.Where(o => o.type == SaveSystem.SaveObject.Type.GLIMMET).Select(o => new Vector2(o.x, o.y)).ToList();
    }

    [IterationSetup(Target = nameof(GameBoard))]
    public void SetupBoard()
    {
        _host = new HeadlessHost(FrameTime);
        // Registered assets belong to the engine run, so each fresh host gets them again.
        GameScenes.RegisterAll();
        Resources.Register("Levels/" + LevelName, _level!);
        ProgramOptions.Current = ProgramOptions.Parse(new[] { "--level", LevelName });
        _host.LoadScene(GlimmetsMechanicsTestScene.Name);
        _host.Step(60);
        global_vars.Instance!.test_mode = false;
    }

    [Benchmark]
    public void GameBoard()
    {
        HeadlessHost host = _host!;
        Camera cam = Camera.Main!;
        int perDrop = Frames / Drops;
        for (int i = 0; i < Drops; i++)
        {
            Vector3 s = cam.WorldToScreenPoint(new Vector3(DropX(i), 0f, 0f));
            host.Input.PointerDown(new Vector2(s.X, s.Y));
            host.Step(perDrop - 3);
            host.Input.PointerUp();
            host.Step(3);
        }
    }

    [IterationCleanup(Target = nameof(GameBoard))]
    public void CleanupBoard() => _host?.Dispose();

    [IterationSetup(Target = nameof(BareAether))]
    public void SetupBare()
    {
        _world = new World(new AVec(PuzzleBoardBuilder.BoardGravity.X, PuzzleBoardBuilder.BoardGravity.Y));
        float wallX = PuzzleBoardBuilder.WallInnerX + 0.2f;
        Box(new Vector2(-wallX, -0.5f), new Vector2(0.4f, 14f));
        Box(new Vector2(wallX, -0.5f), new Vector2(0.4f, 14f));
        Box(new Vector2(0f, PuzzleBoardBuilder.FloorTopY - 0.3f), new Vector2(20f, 0.6f));
        foreach (Vector2 p in _planted)
        {
            Ball(p);
        }
    }

    private void Box(Vector2 at, Vector2 size)
        => _world!.CreateBody(new AVec(at.X, at.Y), 0f, BodyType.Static).CreateRectangle(size.X, size.Y, 1f, AVec.Zero).Friction = 0.35f;

    private Body Ball(Vector2 p)
    {
        Body b = _world!.CreateBody(new AVec(p.X, p.Y), 0f, BodyType.Dynamic);
        Fixture solid = b.CreateCircle(GlimmetTemplate.ColliderRadius * 0.25f, 1f);
        solid.Friction = GlimmetTemplate.Normal.Friction;
        solid.Restitution = GlimmetTemplate.Normal.Bounciness;
        Fixture area = b.CreateCircle(GlimmetTemplate.TriggerRadius * 0.25f, 0f);
        area.IsSensor = true;
        b.LinearDamping = 0.8f;
        b.AngularDamping = 2f;
        b.IsBullet = true;
        return b;
    }

    [Benchmark(Baseline = true)]
    public void BareAether()
    {
        const float step = 0.02f;
        int steps = (int)(Frames * FrameTime / step);
        int perDrop = steps / Drops;
        for (int i = 0; i < steps; i++)
        {
            if (i % perDrop == 0 && i / perDrop < Drops)
            {
                Ball(new Vector2(DropX(i / perDrop), 5.33f)).LinearVelocity = new AVec(0f, -8f);
            }
            _world!.Step(step);
        }
    }
}
