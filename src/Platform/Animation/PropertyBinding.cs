using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using Platform.Scenes;

namespace Platform.Animation;

/// <summary>
/// A member path resolved once per component type by reflection, with accessors made from it: the
/// first member is read and written on the component itself; the rest walk into the value (a
/// vector, a colour), which is written back whole so that value-type members change.
/// </summary>
internal sealed class MemberPath
{
    [ProcessWide("a cache of what is worked out from a type, the same for every engine run")]
    private static readonly Dictionary<(Type, string), MemberPath?> Cache = new();

    private readonly MemberInfo[] _members;
    private readonly Type _leafType;

    private MemberPath(MemberInfo[] members, Type leafType)
    {
        _members = members;
        _leafType = leafType;
    }

    /// <summary>The first member: curves that share it are written together.</summary>
    public MemberInfo Root => _members[0];

    public static MemberPath? Resolve(Type type, string property)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((type, property), out MemberPath? cached))
            {
                return cached;
            }
            MemberPath? made = Make(type, property);
            Cache[(type, property)] = made;
            return made;
        }
    }

    private static MemberPath? Make(Type type, string property)
    {
        string[] parts = property.Split('.', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            return null;
        }
        var members = new MemberInfo[parts.Length];
        Type current = type;
        for (int i = 0; i < parts.Length; i++)
        {
            MemberInfo? m = FindMember(current, parts[i]);
            if (m == null)
            {
                return null;
            }
            members[i] = m;
            current = m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;
        }
        if (!IsNumeric(current))
        {
            return null;
        }
        return new MemberPath(members, current);
    }

    private static MemberInfo? FindMember(Type t, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.IgnoreCase;
        for (Type? k = t; k != null; k = k.BaseType)
        {
            PropertyInfo? p = k.GetProperty(name, flags | BindingFlags.DeclaredOnly);
            if (p != null && p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0)
            {
                return p;
            }
            FieldInfo? f = k.GetField(name, flags | BindingFlags.DeclaredOnly);
            if (f != null && !f.IsInitOnly && !f.IsLiteral)
            {
                return f;
            }
        }
        return null;
    }

    private static bool IsNumeric(Type t)
        => t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(bool) || t == typeof(byte) || t == typeof(long) || t.IsEnum;

    private static Type TypeOf(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    /// <summary>The path's accessors, made on first use and shared by every animator.</summary>
    private Accessors Compiled => _compiled ??= Accessors.For(_members, _leafType);

    private Accessors? _compiled;

    public float Get(object target) => Compiled.Get(target);

    /// <summary>Writes several leaves that share this path's root member, reading and writing the root once; false when the member already held them.</summary>
    public static bool SetMany(object target, List<(MemberPath Path, float Value)> writes) => writes[0].Path.Compiled.SetMany(target, writes);

    public void Set(object target, float value) => Compiled.Set(target, value);

    /// <summary>
    /// Reads and writes a path on its target. The members animated in practice (a number, a flag, a
    /// vector's or a colour's channel, through a property) go through typed delegates made from the
    /// members themselves, so nothing is compiled at run time and nothing is boxed; anything else
    /// (a field, an enumeration, a deeper or unknown member) goes through reflection. The accessors
    /// are delegates rather than overrides of a generic class, so the ahead-of-time compiler sees
    /// and compiles every one of them.
    /// </summary>
    private sealed class Accessors(
        Func<object, float> get,
        Action<object, float> set,
        Func<object, List<(MemberPath Path, float Value)>, bool> setMany,
        Delegate? writeLeaf)
    {
        public readonly Func<object, float> Get = get;
        public readonly Action<object, float> Set = set;
        public readonly Func<object, List<(MemberPath Path, float Value)>, bool> SetMany = setMany;

        /// <summary>The typed leaf writer (a <see cref="LeafSetter{TRoot}"/>) that a root's writes share, or null through reflection.</summary>
        public readonly Delegate? WriteLeaf = writeLeaf;

        public static Accessors For(MemberInfo[] members, Type leafType)
        {
            Type root = TypeOf(members[0]);
            // Each type's own equality says whether a write changes anything.
            return root == typeof(float) ? Typed<float>.Make(members, leafType, static (a, b) => a.Equals(b))
                : root == typeof(bool) ? Typed<bool>.Make(members, leafType, static (a, b) => a == b)
                : root == typeof(int) ? Typed<int>.Make(members, leafType, static (a, b) => a == b)
                : root == typeof(double) ? Typed<double>.Make(members, leafType, static (a, b) => a.Equals(b))
                : root == typeof(byte) ? Typed<byte>.Make(members, leafType, static (a, b) => a == b)
                : root == typeof(long) ? Typed<long>.Make(members, leafType, static (a, b) => a == b)
                : root == typeof(Vector2) ? Typed<Vector2>.Make(members, leafType, static (a, b) => a.Equals(b))
                : root == typeof(Vector3) ? Typed<Vector3>.Make(members, leafType, static (a, b) => a.Equals(b))
                : root == typeof(Vector4) ? Typed<Vector4>.Make(members, leafType, static (a, b) => a.Equals(b))
                : root == typeof(Quaternion) ? Typed<Quaternion>.Make(members, leafType, static (a, b) => a.Equals(b))
                : root == typeof(Color) ? Typed<Color>.Make(members, leafType, static (a, b) => a.Equals(b))
                : Boxed.Make(members, leafType);
        }
    }

    private delegate void LeafSetter<TRoot>(ref TRoot root, float value);

    /// <summary>A property's own getter and setter as typed delegates, taking the target as an object.</summary>
    private static class PropertyRoot<TOwner, TRoot>
        where TOwner : class
    {
        public static (Func<object, TRoot> Get, Action<object, TRoot> Set) Make(PropertyInfo p)
        {
            Func<TOwner, TRoot> get = p.GetGetMethod(true)!.CreateDelegate<Func<TOwner, TRoot>>();
            Action<TOwner, TRoot> set = p.GetSetMethod(true)!.CreateDelegate<Action<TOwner, TRoot>>();
            return (target => get((TOwner)target), (target, value) => set((TOwner)target, value));
        }
    }

    /// <summary>
    /// Typed accessors of a path whose root member is a <typeparamref name="TRoot"/>: the root is read
    /// once into a local, each leaf is written into it by reference, and it is written back once, so
    /// value-type members change and nothing is boxed.
    /// </summary>
    private static class Typed<TRoot>
        where TRoot : struct
    {
        public static Accessors Make(MemberInfo[] members, Type leafType, Func<TRoot, TRoot, bool> same)
        {
            (Func<object, TRoot> getRoot, Action<object, TRoot> setRoot) = RootOf(members[0]);
            (Func<TRoot, float> read, LeafSetter<TRoot> write) = LeafOf(members, leafType);
            return new Accessors(
                target => read(getRoot(target)),
                (target, value) =>
                {
                    TRoot r = getRoot(target);
                    write(ref r, value);
                    setRoot(target, r);
                },
                (target, writes) => SetMany(getRoot, setRoot, same, target, writes),
                write);
        }

        private static (Func<object, TRoot>, Action<object, TRoot>) RootOf(MemberInfo m)
        {
            if (m is FieldInfo f)
            {
                var field = new FieldRoot<TRoot>(f);
                return (field.Get, field.Set);
            }
            var p = (PropertyInfo)m;
            // The transform's members are the most animated; the others find the same compiled code
            // through their own owner type.
            return p.DeclaringType == typeof(Transform)
                ? PropertyRoot<Transform, TRoot>.Make(p)
                : typeof(PropertyRoot<,>).MakeGenericType(p.DeclaringType!, typeof(TRoot))
                    .GetMethod(nameof(PropertyRoot<Transform, TRoot>.Make))!
                    .CreateDelegate<Func<PropertyInfo, (Func<object, TRoot>, Action<object, TRoot>)>>()(p);
        }

        private static (Func<TRoot, float>, LeafSetter<TRoot>) LeafOf(MemberInfo[] members, Type leafType)
        {
            if (members.Length == 1)
            {
                return ((Func<TRoot, float>, LeafSetter<TRoot>))Numbers.For(typeof(TRoot));
            }
            if (members.Length == 2 && Channels.For(typeof(TRoot), members[1]) is ValueTuple<Func<TRoot, float>, LeafSetter<TRoot>> channel)
            {
                return channel;
            }
            return (
                value => ToFloat(Boxed.Read(value, members, 1), leafType),
                (ref TRoot value, float f) =>
                {
                    object box = value;
                    Boxed.Write(box, members, 1, FromFloat(f, leafType));
                    value = (TRoot)box;
                }
            );
        }

        private static bool SetMany(Func<object, TRoot> getRoot, Action<object, TRoot> setRoot, Func<TRoot, TRoot, bool> same, object target, List<(MemberPath Path, float Value)> writes)
        {
            TRoot old = getRoot(target);
            TRoot r = old;
            for (int i = 0; i < writes.Count; i++)
            {
                ((LeafSetter<TRoot>)writes[i].Path.Compiled.WriteLeaf!)(ref r, writes[i].Value);
            }
            // A value the member already holds is not written again: a transform that did not
            // change stays clean, and so does the body on it.
            if (same(old, r))
            {
                return false;
            }
            setRoot(target, r);
            return true;
        }
    }

    /// <summary>
    /// A field root, read and written by reflection at first, so a scene's start compiles nothing for
    /// it; a field animated frame after frame is given compiled accessors, made on a worker thread,
    /// so its values stop being boxed.
    /// </summary>
    private sealed class FieldRoot<TRoot>(FieldInfo field)
        where TRoot : struct
    {
        internal const int CompileAfter = 256;
        private Func<object, TRoot>? _get;
        private Action<object, TRoot>? _set;
        private int _uses;

        public TRoot Get(object target)
        {
            Func<object, TRoot>? get = Volatile.Read(ref _get);
            if (get != null)
            {
                return get(target);
            }
            if (++_uses == CompileAfter)
            {
                ThreadPool.UnsafeQueueUserWorkItem(static r => r.Compile(), this, preferLocal: false);
            }
            return (TRoot)field.GetValue(target)!;
        }

        public void Set(object target, TRoot value)
        {
            Action<object, TRoot>? set = Volatile.Read(ref _set);
            if (set != null)
            {
                set(target, value);
                return;
            }
            field.SetValue(target, value);
        }

        private void Compile()
        {
            try
            {
                (Func<object, TRoot> get, Action<object, TRoot> set) = CompiledField.Make<TRoot>(field);
                Volatile.Write(ref _set, set);
                Volatile.Write(ref _get, get);
            }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException or PlatformNotSupportedException)
            {
                // A runtime that cannot compile keeps the reflected accessors.
            }
        }
    }

    /// <summary>A number member read and written as a float: flags at or above 0.5 are on, integers round.</summary>
    private static class Numbers
    {
        public static object For(Type t) =>
            t == typeof(float) ? (new Func<float, float>(static v => v), new LeafSetter<float>(static (ref float r, float v) => r = v))
            : t == typeof(bool) ? (new Func<bool, float>(static v => v ? 1f : 0f), new LeafSetter<bool>(static (ref bool r, float v) => r = v >= 0.5f))
            : t == typeof(int) ? (new Func<int, float>(static v => v), new LeafSetter<int>(static (ref int r, float v) => r = (int)MathF.Round(v)))
            : t == typeof(double) ? (new Func<double, float>(static v => (float)v), new LeafSetter<double>(static (ref double r, float v) => r = v))
            : t == typeof(byte) ? (new Func<byte, float>(static v => v), new LeafSetter<byte>(static (ref byte r, float v) => r = (byte)Math.Clamp((int)MathF.Round(v), 0, 255)))
            : t == typeof(long) ? (new Func<long, float>(static v => v), new LeafSetter<long>(static (ref long r, float v) => r = (long)MathF.Round(v)))
            : throw new ArgumentException($"{t.Name} is not a number", nameof(t));
    }

    /// <summary>The float channels of the vectors and colours, by their member.</summary>
    private static class Channels
    {
        public static object? For(Type t, MemberInfo m)
        {
            if (m.DeclaringType != t || m is not FieldInfo)
            {
                return null;
            }
            if (t == typeof(Vector3))
            {
                return m.Name switch
                {
                    nameof(Vector3.X) => (new Func<Vector3, float>(static v => v.X), new LeafSetter<Vector3>(static (ref Vector3 r, float v) => r.X = v)),
                    nameof(Vector3.Y) => (new Func<Vector3, float>(static v => v.Y), new LeafSetter<Vector3>(static (ref Vector3 r, float v) => r.Y = v)),
                    nameof(Vector3.Z) => (new Func<Vector3, float>(static v => v.Z), new LeafSetter<Vector3>(static (ref Vector3 r, float v) => r.Z = v)),
                    _ => null,
                };
            }
            if (t == typeof(Color))
            {
                return m.Name switch
                {
                    nameof(Color.R) => (new Func<Color, float>(static v => v.R), new LeafSetter<Color>(static (ref Color r, float v) => r.R = v)),
                    nameof(Color.G) => (new Func<Color, float>(static v => v.G), new LeafSetter<Color>(static (ref Color r, float v) => r.G = v)),
                    nameof(Color.B) => (new Func<Color, float>(static v => v.B), new LeafSetter<Color>(static (ref Color r, float v) => r.B = v)),
                    nameof(Color.A) => (new Func<Color, float>(static v => v.A), new LeafSetter<Color>(static (ref Color r, float v) => r.A = v)),
                    _ => null,
                };
            }
            if (t == typeof(Vector2))
            {
                return m.Name switch
                {
                    nameof(Vector2.X) => (new Func<Vector2, float>(static v => v.X), new LeafSetter<Vector2>(static (ref Vector2 r, float v) => r.X = v)),
                    nameof(Vector2.Y) => (new Func<Vector2, float>(static v => v.Y), new LeafSetter<Vector2>(static (ref Vector2 r, float v) => r.Y = v)),
                    _ => null,
                };
            }
            if (t == typeof(Vector4))
            {
                return m.Name switch
                {
                    nameof(Vector4.X) => (new Func<Vector4, float>(static v => v.X), new LeafSetter<Vector4>(static (ref Vector4 r, float v) => r.X = v)),
                    nameof(Vector4.Y) => (new Func<Vector4, float>(static v => v.Y), new LeafSetter<Vector4>(static (ref Vector4 r, float v) => r.Y = v)),
                    nameof(Vector4.Z) => (new Func<Vector4, float>(static v => v.Z), new LeafSetter<Vector4>(static (ref Vector4 r, float v) => r.Z = v)),
                    nameof(Vector4.W) => (new Func<Vector4, float>(static v => v.W), new LeafSetter<Vector4>(static (ref Vector4 r, float v) => r.W = v)),
                    _ => null,
                };
            }
            if (t == typeof(Quaternion))
            {
                return m.Name switch
                {
                    nameof(Quaternion.X) => (new Func<Quaternion, float>(static v => v.X), new LeafSetter<Quaternion>(static (ref Quaternion r, float v) => r.X = v)),
                    nameof(Quaternion.Y) => (new Func<Quaternion, float>(static v => v.Y), new LeafSetter<Quaternion>(static (ref Quaternion r, float v) => r.Y = v)),
                    nameof(Quaternion.Z) => (new Func<Quaternion, float>(static v => v.Z), new LeafSetter<Quaternion>(static (ref Quaternion r, float v) => r.Z = v)),
                    nameof(Quaternion.W) => (new Func<Quaternion, float>(static v => v.W), new LeafSetter<Quaternion>(static (ref Quaternion r, float v) => r.W = v)),
                    _ => null,
                };
            }
            return null;
        }
    }

    /// <summary>
    /// Any other path, through reflection on boxed values: each level is read, the leaf set in the
    /// copy, and each level written back, so value-type members change.
    /// </summary>
    private static class Boxed
    {
        public static Accessors Make(MemberInfo[] members, Type leafType) => new(
            target => ToFloat(Read(target, members, 0), leafType),
            (target, value) => Write(target, members, 0, FromFloat(value, leafType)),
            (target, writes) => SetMany(members[0], target, writes),
            null);

        private static bool SetMany(MemberInfo rootMember, object target, List<(MemberPath Path, float Value)> writes)
        {
            object? old = GetMember(target, rootMember);
            // A boxed value type is copied, so the writes below leave the old value as it was.
            object? root = RuntimeHelpers.GetObjectValue(old);
            foreach ((MemberPath path, float value) in writes)
            {
                MemberInfo[] chain = path._members;
                if (chain.Length == 1)
                {
                    root = FromFloat(value, path._leafType);
                }
                else if (root != null)
                {
                    Write(root, chain, 1, FromFloat(value, path._leafType));
                }
            }
            if (old != null && old.GetType().IsValueType && old.Equals(root))
            {
                return false;
            }
            SetMember(target, rootMember, root);
            return true;
        }

        /// <summary>The leaf's value, or null when an object on the way is missing (read as 0).</summary>
        public static object? Read(object? holder, MemberInfo[] chain, int from)
        {
            for (int i = from; i < chain.Length && holder != null; i++)
            {
                holder = GetMember(holder, chain[i]);
            }
            return holder;
        }

        /// <summary>Sets the leaf under <paramref name="holder"/> (a box is changed in place); a missing object on the way leaves it as it is.</summary>
        public static void Write(object holder, MemberInfo[] chain, int from, object value)
        {
            if (from == chain.Length - 1)
            {
                SetMember(holder, chain[from], value);
                return;
            }
            object? child = GetMember(holder, chain[from]);
            if (child == null)
            {
                return;
            }
            Write(child, chain, from + 1, value);
            SetMember(holder, chain[from], child);
        }

        private static object? GetMember(object holder, MemberInfo m) => m is FieldInfo f ? f.GetValue(holder) : ((PropertyInfo)m).GetValue(holder);

        private static void SetMember(object holder, MemberInfo m, object? value)
        {
            if (m is FieldInfo f)
            {
                f.SetValue(holder, value);
            }
            else
            {
                ((PropertyInfo)m).SetValue(holder, value);
            }
        }
    }

    private static float ToFloat(object? v, Type t) => v == null ? 0f : t == typeof(bool) ? ((bool)v ? 1f : 0f) : t.IsEnum ? Convert.ToInt64(v, CultureInfo.InvariantCulture) : Convert.ToSingle(v, CultureInfo.InvariantCulture);

    private static object FromFloat(float v, Type t)
    {
        if (t == typeof(float))
        {
            return v;
        }
        if (t == typeof(double))
        {
            return (double)v;
        }
        if (t == typeof(bool))
        {
            return v >= 0.5f;
        }
        float rounded = MathF.Round(v);
        return t == typeof(long) ? (long)rounded
            : t == typeof(byte) ? (byte)Math.Clamp((int)rounded, 0, 255)
            : t == typeof(int) ? (int)rounded
            : Enum.ToObject(t, (int)rounded);
    }
}

/// <summary>One curve of a clip bound to a live object under an animator.</summary>
internal sealed class BoundProperty
{
    private BoundProperty(EngineObject target, MemberPath? path, bool isActiveFlag)
    {
        Target = target;
        Path = path;
        IsActiveFlag = isActiveFlag;
        Default = Get();
    }

    /// <summary>The value when first bound: what a layer or a fade blends from where nothing below animates the member.</summary>
    public float Default { get; }

    public EngineObject Target { get; }

    public MemberPath? Path { get; }

    public bool IsActiveFlag { get; }

    public bool IsLive => !Target.IsDestroyed;

    /// <summary>The animator's write group of this property's member, found on its first write.</summary>
    internal object? Group { get; set; }

    public static BoundProperty? Bind(GameObject root, CurveBinding binding, out string? problem)
    {
        problem = null;
        Transform? t = binding.Path.Length == 0 ? root.Transform : root.Transform.Find(binding.Path);
        if (t == null)
        {
            return null;
        }
        GameObject go = t.GameObject;
        if (binding.Type == typeof(GameObject))
        {
            if (binding.Property is "Active" or "ActiveSelf" or "IsActive")
            {
                return new BoundProperty(go, null, true);
            }
            return null;
        }
        Component? c = binding.Type == typeof(Transform) ? go.Transform : go.GetComponent(binding.Type);
        if (c == null)
        {
            return null;
        }
        MemberPath? path = MemberPath.Resolve(c.GetType(), binding.Property);
        if (path == null)
        {
            problem = $"{binding.Type.Name} has no number member {binding.Property}";
            return null;
        }
        return new BoundProperty(c, path, false);
    }

    public float Get()
    {
        if (IsActiveFlag)
        {
            return ((GameObject)Target).ActiveSelf ? 1f : 0f;
        }
        return Path!.Get(Target);
    }
}
