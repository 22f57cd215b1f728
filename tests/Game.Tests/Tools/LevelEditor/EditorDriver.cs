using Game.Puzzle;
using Game.Scenes.Editor;
using Game.Tests.Support;
using Game.Tools;
using Platform.Input;

namespace Game.Tests.Tools.LevelEditor;

/// <summary>The level editor scene, headless, with the developer option on and a pointer and keys to drive it.</summary>
public sealed class EditorDriver : IDisposable
{
    public HeadlessHost Host { get; }

    public EditorDriver(string level = "")
    {
        Host = GameHost.Create();
        Application.IsDeveloperMode = true;
        var g = new GameObject("global_vars").AddComponent<global_vars>();
        g.level_name = level;
        Host.Step();
        Host.LoadScene(LevelEditorScene.Name);
        Host.Step(8);
    }

    public level_designer_script Ed => level_designer_script.Instance!;

    public game_controller Board => game_controller.Instance!;

    /// <summary>Moves the pointer to a world point on the board.</summary>
    public void PointAt(float x, float y)
    {
        Vector3 s = Board.puzzleCam!.WorldToScreenPoint(new Vector3(x, y, 0f));
        Host.Input.PointerMove(new Vector2(s.X, s.Y));
        Host.Step();
    }

    /// <summary>A left click (press and release) where the pointer is.</summary>
    public void Click(int button = 0)
    {
        Host.Input.PointerDown(Host.Input.PointerPosition, button);
        Host.Step();
        Host.Input.PointerUp(button);
        Host.Step();
    }

    public void Press(KeyCode key)
    {
        Host.Input.KeyDown(key);
        Host.Step();
        Host.Input.KeyUp(key);
        Host.Step();
    }

    public int Glimmets => level_designer_script.CountPlaced(Board.planted_glimmets_obj);

    public int Tiles => level_designer_script.CountPlaced(Board.planted_shapes_obj);

    public glimmet_script[] PlacedGlimmets()
        => Board.planted_glimmets_obj!.Transform.Children.Select(t => t.GameObject.GetComponent<glimmet_script>()!).ToArray();

    /// <summary>Places a glimmet of a kind through the editor's own placing, at rest with the simulation off.</summary>
    public glimmet_script AddGlimmet(int kind, float x, float y)
    {
        GameObject go = Ed.NewGlimmet(Board, kind, new Vector3(x, y, 0f), GlimmetMarks.None)!;
        // as the hand's placing does
        Ed.level_changed = true;
        Host.Step();
        return go.GetComponent<glimmet_script>()!;
    }

    public GameObject AddTile(int id, float x, float y, float rotation = 0f)
    {
        Ed.HoldTile(id, null);
        Ed.tileID = id;
        GameObject go = EngineObject.Instantiate(Board.tileList[id]!, new Vector3(x, y, 0f), Quaternion.Identity, Board.planted_shapes_obj!.Transform);
        go.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        go.GetComponentInChildren<tile_level_editor>(true)!.ID = id;
        if (go.Transform.ChildCount > 0)
        {
            go.Transform.GetChild(0).LocalRotation = Quat.Euler(0f, 0f, rotation);
        }
        Ed.EmptyHand();
        Ed.level_changed = true;
        Host.Step();
        return go;
    }

    public void Dispose() => Host.Dispose();
}
