using Platform.Timing;
namespace Platform.Scenes;

/// <summary>
/// Position, rotation and scale in a parent-child hierarchy. Matrices use System.Numerics' row-vector
/// convention: world = local * parent world. The child list is the sibling order (drawing and UI use it).
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _worldDirty = true;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _rotationDirty = true;
    private int _version;

    // A change has to reach only the transforms someone looked at since they were last changed: a
    // transform nobody asked for its version, world matrix or world rotation already has those to
    // remake and a version nobody holds. Each looked-at transform is listed with its parent (and the parent
    // with its own, up to the root), so a moving piece does not walk the pictures nobody reads.
    private bool _seen;
    private bool _listed;
    private List<Transform>? _seenChildren;

    /// <summary>Raised after any change of this transform or an ancestor (physics and UI re-read positions; upkeep that depends only on the pose may skip while it stays).</summary>
    public int Version
    {
        get
        {
            if (!_seen)
            {
                Seen();
            }
            return _version;
        }
    }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t._parent != null)
            {
                t = t._parent;
            }
            return t;
        }
    }

    public int ChildCount => _children.Count;

    public IReadOnlyList<Transform> Children => _children;

    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Changed();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            Changed();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Changed();
        }
    }

    /// <summary>Sets the local position and rotation together: one change, as the physics writes a body's pose back.</summary>
    internal void SetLocalPose(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        Changed();
    }

    public Vector3 LocalEulerAngles
    {
        get => Quat.ToEuler(_localRotation);
        set => LocalRotation = Quat.Euler(value);
    }

    public Matrix4x4 LocalMatrix
        => Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                _world = _parent == null ? LocalMatrix : LocalMatrix * _parent.LocalToWorldMatrix;
                _worldDirty = false;
            }
            if (!_seen)
            {
                Seen();
            }
            return _world;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out Matrix4x4 inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set
        {
            if (_parent == null)
            {
                LocalPosition = value;
            }
            else
            {
                LocalPosition = Vector3.Transform(value, _parent.WorldToLocalMatrix);
            }
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (_parent == null)
            {
                return _localRotation;
            }
            // Kept like the world matrix: a piece's pictures read their parent's turn many times a frame.
            if (_rotationDirty)
            {
                _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
                _rotationDirty = false;
            }
            if (!_seen)
            {
                Seen();
            }
            return _worldRotation;
        }
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Quat.ToEuler(Rotation);
        set => Rotation = Quat.Euler(value);
    }

    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 by, bool worldSpace = false)
        => Position += worldSpace ? by : TransformDirection(by);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        Quaternion q = Quat.Euler(eulerDegrees);
        if (worldSpace)
        {
            Rotation = q * Rotation;
        }
        else
        {
            LocalRotation = _localRotation * q;
        }
    }

    public void LookAt(Vector3 worldPoint, Vector3? up = null) => Rotation = Quat.LookRotation(worldPoint - Position, up);

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == this || ReferenceEquals(parent, _parent))
        {
            return;
        }
        for (Transform? p = parent; p != null; p = p._parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("A transform cannot become a child of its own descendant");
            }
        }
        Vector3 pos = Position;
        Quaternion rot = Rotation;
        Vector3 scale = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;
        _parent?._children.Remove(this);
        Unlist();
        _parent = parent;
        GameObject.HierarchyChanged();
        GameObject.StructureChanged();
        if (parent != null)
        {
            parent._children.Add(this);
            if (!ReferenceEquals(parent.GameObject.Scene, GameObject.Scene))
            {
                // Off the old scene's roots too: left there, it went with that scene's unload (or was
                // found twice) though it now lives under an object of another scene.
                GameObject.Scene?.RemoveRoot(GameObject);
                GameObject.SetSceneRecursive(parent.GameObject.Scene);
            }
        }
        GameObject.Scene?.RefreshRoot(GameObject);
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            Vector3 ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        Changed();
        if (wasActive != GameObject.ActiveInHierarchy)
        {
            Engine.Current.ActiveStateChanged(GameObject);
        }
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? GameObject.Scene?.RootIndexOf(GameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null)
        {
            GameObject.Scene?.SetRootIndex(GameObject, index);
            return;
        }
        List<Transform> list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t != null; t = t._parent)
        {
            if (t == other)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Finds a descendant by a name or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current._children.FirstOrDefault(c => c.GameObject.Name == part);
            if (current == null)
            {
                return null;
            }
        }
        return current;
    }

    /// <summary>Depth-first search of the whole subtree by name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (Transform c in _children)
        {
            if (c.GameObject.Name == name)
            {
                return c;
            }
            Transform? found = c.FindDeep(name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public void DetachChildren()
    {
        foreach (Transform c in _children.ToArray())
        {
            c.SetParent(null, true);
        }
    }

    internal void RemoveChildInternal(Transform child)
    {
        _children.Remove(child);
        if (ReferenceEquals(child._parent, this))
        {
            child.Unlist();
        }
    }

    internal void ClearParentInternal()
    {
        Unlist();
        _parent = null;
        GameObject.HierarchyChanged();
        GameObject.StructureChanged();
    }

    /// <summary>Raised after a change of this transform's own local position, rotation, scale or parent (not an ancestor's).</summary>
    internal int LocalVersion { get; private set; }

    private void Changed()
    {
        LocalVersion++;
        if (_localWatchers is { Count: > 0 } local)
        {
            PoseChangedFor(local);
        }
        MarkDirty();
    }

    /// <summary>
    /// Counts the version changes of transforms that carry a body or a collider: while it stands
    /// still, no collider or body has anything to follow. Each such transform has been read since its
    /// last change, so each change of it (or above it) that its version shows is counted here.
    /// </summary>
    [ProcessWide("a count that only moves on, so any engine's change makes kept answers ask again")]
    internal static int PhysicsEdits;

    /// <summary>Set for good once a body or collider rides on this transform.</summary>
    internal bool FeedsPhysics;

    private void MarkDirty()
    {
        if (_watchers is { Count: > 0 } watchers)
        {
            PoseChangedFor(watchers);
        }
        if (_seen)
        {
            if (FeedsPhysics)
            {
                Interlocked.Increment(ref PhysicsEdits);
            }
            _seen = false;
            _version++;
            _worldDirty = true;
            _rotationDirty = true;
        }
        List<Transform>? seen = _seenChildren;
        if (seen == null || seen.Count == 0)
        {
            return;
        }
        for (int i = 0; i < seen.Count; i++)
        {
            Transform child = seen[i];
            child._listed = false;
            child.MarkDirty();
        }
        seen.Clear();
    }

    // Those resting on this transform's pose until it changes (a settled animator asleep). Each is
    // told once, on the first change here or above that its version would show, and then forgotten.
    // Those resting only on its local values hear only of its own changes: a moving parent (a
    // falling piece under its pictures) leaves them asleep.
    private List<IPoseWatcher>? _watchers;
    private List<IPoseWatcher>? _localWatchers;

    internal void Watch(IPoseWatcher watcher, bool localOnly)
    {
        ref List<IPoseWatcher>? list = ref localOnly ? ref _localWatchers : ref _watchers;
        (list ??= new List<IPoseWatcher>(1)).Add(watcher);
    }

    internal void Unwatch(IPoseWatcher watcher, bool localOnly) => (localOnly ? _localWatchers : _watchers)?.Remove(watcher);

    private static void PoseChangedFor(List<IPoseWatcher> watchers)
    {
        if (watchers.Count == 1)
        {
            IPoseWatcher only = watchers[0];
            watchers.Clear();
            only.PoseChanged();
            return;
        }
        // A watcher told leaves the list (and may leave others'): tell a copy.
        int n = watchers.Count;
        IPoseWatcher[] told = System.Buffers.ArrayPool<IPoseWatcher>.Shared.Rent(n);
        watchers.CopyTo(told);
        watchers.Clear();
        try
        {
            for (int i = 0; i < n; i++)
            {
                told[i].PoseChanged();
            }
        }
        finally
        {
            Array.Clear(told, 0, n);
            System.Buffers.ArrayPool<IPoseWatcher>.Shared.Return(told);
        }
    }

    /// <summary>Someone read the version, the world matrix or the world rotation: the next change here or above must reach this transform.</summary>
    private void Seen()
    {
        _seen = true;
        for (Transform t = this; !t._listed && t._parent != null; t = t._parent)
        {
            t._listed = true;
            (t._parent._seenChildren ??= new List<Transform>(4)).Add(t);
        }
    }

    /// <summary>Leaves the parent's list before the parent changes.</summary>
    private void Unlist()
    {
        if (_listed)
        {
            _listed = false;
            _parent?._seenChildren?.Remove(this);
        }
    }
}

/// <summary>Told when a watched transform, or a parent of it, changes.</summary>
internal interface IPoseWatcher
{
    void PoseChanged();
}
