/*
 * Keeps a scene's parentless objects in sibling order; Transform updates the list through
 * RefreshRoot when a parent changes and SetRootIndex when a root is reordered.
 */
namespace Platform.Scenes;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public bool IsLoaded { get; internal set; } = true;

    /// <summary>
    /// A live view, so SceneStore copies it before destroying roots.
    /// </summary>
    public IReadOnlyList<GameObject> RootObjects => _roots;

    public int RootCount => _roots.Count;

    internal void AddRoot(GameObject go)
    {
        if (go.Transform.Parent == null && !_roots.Contains(go))
        {
            _roots.Add(go);
        }
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    /// <summary>
    /// Judges by the current parent, so SetParent calls it after assigning the new one.
    /// </summary>
    internal void RefreshRoot(GameObject go)
    {
        if (go.Transform.Parent == null)
        {
            AddRoot(go);
        }
        else
        {
            _roots.Remove(go);
        }
    }

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        if (_roots.Remove(go))
        {
            // Count is read after the removal: with three roots, int.MaxValue clamps to 2, the
            // end.
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
        }
    }

    public override string ToString() => Name;
}
