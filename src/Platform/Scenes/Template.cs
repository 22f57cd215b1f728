using Platform.Content;
using Platform.Timing;

namespace Platform.Scenes;

/// <summary>
/// An object template: a function that builds an object with its children and components,
/// registered by name or resource path so that content and code instantiate it like any asset.
/// </summary>
public sealed class Template
{
    private readonly Func<GameObject> _build;

    public Template(string name, Func<GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Registers a template under its resource path (and so under <c>Resources.Load&lt;Template&gt;</c>).</summary>
    public static Template Register(string path, Func<GameObject> build)
    {
        var t = new Template(Path.GetFileName(path), build);
        Resources.Register(path, t);
        return t;
    }

    /// <summary>Builds a copy. Handlers see the finished object: Awake runs after the builder has set every field.</summary>
    public GameObject Instantiate(Vector3? position, Quaternion? rotation, Transform? parent, bool worldSpace)
    {
        GameObject go;
        using (Engine.Current.DeferAwake())
        {
            go = _build();
            if (go.Name == "GameObject" || go.Name.Length == 0)
            {
                go.Name = Name;
            }
            go.Name += "(Clone)";
            Place(go, position, rotation, parent, worldSpace);
        }
        return go;
    }

    internal static void Place(GameObject go, Vector3? position, Quaternion? rotation, Transform? parent, bool worldSpace)
    {
        if (parent != null)
        {
            go.Transform.SetParent(parent, false);
        }
        if (worldSpace)
        {
            go.Transform.Position = position ?? Vector3.Zero;
            go.Transform.Rotation = rotation ?? Quaternion.Identity;
        }
    }

    public override string ToString() => $"Template {Name}";
}
