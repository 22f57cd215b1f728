/*
 * Builds the bodies, walls and event log that the 2D physics tests share. `Host` must be created
 * first, since the objects are meant to live in its world, and its frame time equals `Step`, so
 * one host step is one physics step. `ContactLog` turns callbacks into short texts, which tests
 * count by their beginning or compare in order.
 */
using Platform.Physics2D;

namespace Platform.Tests.Physics2D;

/// <summary>Small scenes for the physics tests: bodies and walls built by code on a headless host.</summary>
internal static class PhysicsFixture
{
    public const float Step = 0.02f;

    /// <summary>A host whose frames are exactly one fixed step long.</summary>
    public static HeadlessHost Host() => new(frameTime: Step);

    public static GameObject Ball(Vector2 at, float radius = 0.5f, int layer = 0, string name = "ball")
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(at, 0f);
        go.AddComponent<Rigidbody2D>();
        go.AddComponent<CircleCollider2D>().Radius = radius;
        return go;
    }

    /// <summary>
    /// Adds no `Rigidbody2D`, so the box stays put, and contacts with it report no body.
    /// </summary>
    public static GameObject Box(Vector2 at, Vector2 size, int layer = 0, string name = "box")
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(at, 0f);
        go.AddComponent<BoxCollider2D>().Size = size;
        return go;
    }

    public static Vector2 Pos(GameObject go) => new(go.Transform.Position.X, go.Transform.Position.Y);
}

/// <summary>Writes down every contact callback it gets, in order.</summary>
internal sealed class ContactLog : Behaviour, ICollisionEnter2D, ICollisionStay2D, ICollisionExit2D, ITriggerEnter2D, ITriggerStay2D, ITriggerExit2D
{
    public readonly List<string> Events = new();
    public readonly List<Collision2D> Enters = new();
    /// <summary>
    /// Runs after the event and its collision are recorded, so a handler that changes the scene
    /// cannot lose the entry.
    /// </summary>
    public Action<Collision2D>? OnEnter;

    public void OnCollisionEnter2D(Collision2D c)
    {
        Events.Add("enter " + c.GameObject.Name);
        Enters.Add(c);
        OnEnter?.Invoke(c);
    }

    public void OnCollisionStay2D(Collision2D c) => Events.Add("stay " + c.GameObject.Name);

    public void OnCollisionExit2D(Collision2D c) => Events.Add("exit " + c.GameObject.Name);

    public void OnTriggerEnter2D(Collider2D other) => Events.Add("trigger enter " + other.GameObject.Name);

    public Action? OnTriggerStay;

    public void OnTriggerStay2D(Collider2D other)
    {
        Events.Add("trigger stay " + other.GameObject.Name);
        OnTriggerStay?.Invoke();
    }

    public void OnTriggerExit2D(Collider2D other) => Events.Add("trigger exit " + other.GameObject.Name);

    /// <summary>
    /// Matches from the start of the text: "trigger stay" counts stays with any object, "trigger
    /// stay ball" those with objects whose name starts with "ball".
    /// </summary>
    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));
}
