using Game.Core;
using Game.Puzzle;
using Game.Scenes.Puzzle;
using Game.Tests.Support;
using Platform.Physics2D;

namespace Game.Tests.Puzzle.Tiles;

/// <summary>
/// A small board for the tile tests: the real puzzle board built headlessly, with a level written
/// in the level source language registered as a resource and loaded through the board's level build.
/// </summary>
public sealed class TileBoard : IDisposable
{
    private static int _serial;

    private TileBoard(HeadlessHost host, game_controller board)
    {
        Host = host;
        Board = board;
    }

    public HeadlessHost Host { get; }

    public game_controller Board { get; }

    /// <summary>Three glimmets of different kinds in the floor's right corner keep the level from being won while a test runs.</summary>
    public const string Keepers = "hex 0 6.24 b g p";

    /// <summary>Builds the board and the level described by <paramref name="source"/> (a "frame" line gives walls and floor).</summary>
    public static TileBoard Load(string source, int seed = 7, Action<game_controller>? beforeStart = null)
        => LoadNamed("tile_fixture_" + Interlocked.Increment(ref _serial), source, seed, beforeStart);

    /// <summary>The same under a level name of the caller's (a chapter's prefix gives the board that chapter's look).</summary>
    public static TileBoard LoadNamed(string name, string source, int seed = 7, Action<game_controller>? beforeStart = null)
    {
        HeadlessHost host = GameHost.Create(1f / 60f);
        byte[] bytes = SaveSystem.LevelToBytes(LevelSource.Parse(source + "\n" + Keepers, name));
        Resources.Register("Levels/" + name, new TextAsset(name, bytes));
        game_controller board = PuzzleBoardBuilder.Build();
        board.SeedRandom(seed);
        host.Step();
        board.load_level(name);
        beforeStart?.Invoke(board);
        host.Step();
        return new TileBoard(host, board);
    }

    public T Tile<T>(int index = 0) where T : Component
        => Board.planted_shapes_obj!.GetComponentsInChildren<T>(true)[index];

    public IEnumerable<glimmet_script> Glimmets
        => Board.planted_glimmets_obj!.GetComponentsInChildren<glimmet_script>(true);

    public glimmet_script GlimmetAt(float x, float y)
        => Glimmets.OrderBy(g => Vector2.Distance(new Vector2(g.Transform.Position.X, g.Transform.Position.Y), new Vector2(x, y))).First();

    /// <summary>A free glimmet of <paramref name="kind"/> at a point, moving at <paramref name="velocity"/> from its first physics step.</summary>
    public glimmet_script Throw(int kind, Vector2 at, Vector2 velocity)
    {
        GameObject go = EngineObject.Instantiate(Board.glimmet_obj!, new Vector3(at, 0f), Quaternion.Identity, Board.planted_glimmets_obj!.Transform);
        glimmet_script g = go.GetComponent<glimmet_script>()!;
        g.id = kind;
        go.GetComponent<Rigidbody2D>()!.Velocity = velocity;
        return g;
    }

    public void Seconds(float s) => Host.StepSeconds(s);

    public void Dispose() => Host.Dispose();
}
