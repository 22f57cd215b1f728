/*
 * Lays out a fixed course for falling circles. Build makes the camera, a bowl that shares one list
 * of points between its collider and its line, and then shelves, pegs and a wedge through small
 * helpers that pair a collider with a sprite. These pieces get no rigid body here. The last object
 * carries the Pour component, which is given the count of 100.
 */
using Game.Tools;

namespace Game.Scenes.Dev;

/// <summary>
/// Builds "physics_demo": a hundred circles poured into a bowl of static shapes, under an
/// orthographic camera. Pressing lifts the circles near the pointer; P writes what the camera sees
/// to "physics_demo.png" in the data folder (or, at frame 100, to the file of the --capture option).
/// A developer's check that bodies, contacts, sprites, lines, trails and captures work together.
/// </summary>
public static class PhysicsDemoScene
{
    public const string Name = "physics_demo";

    [SceneBuilder(Name)]
    public static void Build()
    {
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 8f;
        camera.BackgroundColor = new Color(0.03f, 0.12f, 0.22f);

        var bowl = new GameObject("Bowl");
        var points = new Vector2[25];
        for (int i = 0; i < points.Length; i++)
        {
            // Runs from 0.98 to 2.02 times pi over 24 steps, a little more than half a circle, so
            // both ends rise slightly above the centre at y -1.5. The middle point, i = 12, is the
            // bottom at (0, -5.7).
            float a = MathF.PI * (0.98f + 1.04f * i / (points.Length - 1));
            points[i] = new Vector2(4.2f * MathF.Cos(a), -1.5f + 4.2f * MathF.Sin(a));
        }
        // The bowl stays at the origin, so the same numbers fit the collider and the line below.
        bowl.AddComponent<EdgeCollider2D>().Points = points;
        var rim = bowl.AddComponent<LineRenderer>();
        rim.SetPositions(points.Select(p => new Vector3(p, 0f)).ToArray());
        rim.StartWidth = rim.EndWidth = 0.18f;
        rim.StartColor = new Color(0.55f, 0.8f, 0.9f);
        rim.EndColor = new Color(0.3f, 0.55f, 0.75f);

        // Opposite tilts slope both shelves down towards the middle.
        Shelf("Shelf Left", new Vector2(-2.5f, 2.6f), new Vector2(2.2f, 0.3f), -18f);
        Shelf("Shelf Right", new Vector2(2.5f, 0.6f), new Vector2(2.2f, 0.3f), 18f);
        Peg(new Vector2(-1.2f, -1.0f), 0.3f);
        Peg(new Vector2(1.3f, -1.6f), 0.35f);
        Peg(new Vector2(0f, 4.2f), 0.25f);
        Wedge(new Vector2(0f, -4.6f));

        var label = new GameObject("Label");
        label.Transform.Position = new Vector3(0f, 7f, 0f);
        var text = label.AddComponent<WorldText>();
        text.Text = "100 circles";
        text.CharacterSize = 0.6f;
        text.Color = new Color(0.9f, 0.95f, 1f);
        text.SortingOrder = 2;

        var pour = new GameObject("Pour");
        pour.AddComponent<Pour>().Count = 100;
    }

    private static void Shelf(string name, Vector2 at, Vector2 size, float degrees)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(at, 0f);
        go.Transform.Rotation = Quat.Euler(0f, 0f, degrees);
        go.AddComponent<BoxCollider2D>().Size = size;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = ShapeSprites.RoundedBox(size.X, size.Y, 0.12f);
        sr.Color = new Color(0.45f, 0.62f, 0.7f);
    }

    private static void Peg(Vector2 at, float radius)
    {
        var go = new GameObject("Peg");
        go.Transform.Position = new Vector3(at, 0f);
        go.AddComponent<CircleCollider2D>().Radius = radius;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = ShapeSprites.Circle();
        // The sprite takes the diameter, the collider the radius: 0.3 gives a sprite 0.6 wide.
        sr.Size = new Vector2(radius * 2f);
        sr.Color = new Color(0.85f, 0.7f, 0.45f);
    }

    private static void Wedge(Vector2 at)
    {
        var go = new GameObject("Wedge");
        go.Transform.Position = new Vector3(at, 0f);
        go.AddComponent<PolygonCollider2D>().Points = new[] { new Vector2(-0.6f, -0.3f), new Vector2(0.6f, -0.3f), new Vector2(0f, 0.5f) };
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = ShapeSprites.Polygon(3);
        // Collider corners and sprite size are separate numbers, so a change of shape has to be
        // made in both.
        sr.Size = new Vector2(1.3f, 1.1f);
        sr.Color = new Color(0.5f, 0.75f, 0.55f);
    }
}
