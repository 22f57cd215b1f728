using System.Linq.Expressions;
using System.Reflection;
using Platform.Scenes;

namespace Platform.Animation;

/// <summary>
/// A member path resolved once per component type by reflection and compiled into typed accessors:
/// the first member is read and written on the component itself; the rest walk into the value (a
/// vector, a colour), which is written back whole so that value-type members change.
/// </summary>
internal sealed class MemberPath
{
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

    /// <summary>The path's accessors, compiled on first use and shared by every animator.</summary>
    private Accessors Compiled => _compiled ??= Compile();

    private Accessors? _compiled;

    private Accessors Compile()
    {
        Type rootType = TypeOf(_members[0]);
        Type owner = _members[0].DeclaringType!;
        var accessors = (Accessors)Activator.CreateInstance(typeof(Accessors<>).MakeGenericType(rootType))!;
        accessors.Build(owner, _members, _leafType);
        return accessors;
    }

    public float Get(object target) => Compiled.Get(target);

    /// <summary>Writes several leaves that share this path's root member, reading and writing the root once; false when the member already held them.</summary>
    public static bool SetMany(object target, List<(MemberPath Path, float Value)> writes) => writes[0].Path.Compiled.SetMany(target, writes);

    public void Set(object target, float value) => Compiled.Set(target, value);

    private abstract class Accessors
    {
        public abstract void Build(Type owner, MemberInfo[] members, Type leafType);

        public abstract float Get(object target);

        public abstract void Set(object target, float value);

        public abstract bool SetMany(object target, List<(MemberPath Path, float Value)> writes);
    }

    private delegate void LeafSetter<TRoot>(ref TRoot root, float value);

    /// <summary>
    /// Typed accessors of a path whose root member is a <typeparamref name="TRoot"/>: the root is read
    /// once into a local, each leaf is written into it by reference, and it is written back once, so
    /// value-type members change and nothing is boxed.
    /// </summary>
    private sealed class Accessors<TRoot> : Accessors
    {
        private Func<object, TRoot> _getRoot = null!;
        private Action<object, TRoot> _setRoot = null!;
        private Func<TRoot, float> _readLeaf = null!;
        private LeafSetter<TRoot> _writeLeaf = null!;

        public override void Build(Type owner, MemberInfo[] members, Type leafType)
        {
            ParameterExpression target = Expression.Parameter(typeof(object), "target");
            ParameterExpression rootValue = Expression.Parameter(typeof(TRoot), "root");
            MemberExpression rootMember = Expression.MakeMemberAccess(Expression.Convert(target, owner), members[0]);
            _getRoot = Expression.Lambda<Func<object, TRoot>>(rootMember, target).Compile();
            _setRoot = Expression.Lambda<Action<object, TRoot>>(Expression.Assign(rootMember, rootValue), target, rootValue).Compile();

            Expression leaf = rootValue;
            for (int i = 1; i < members.Length; i++)
            {
                leaf = Expression.MakeMemberAccess(leaf, members[i]);
            }
            _readLeaf = Expression.Lambda<Func<TRoot, float>>(ToFloat(leaf, leafType), rootValue).Compile();

            // Walk down through locals (a property's value is a copy), set the leaf, write each level back.
            ParameterExpression root = Expression.Parameter(typeof(TRoot).MakeByRefType(), "root");
            ParameterExpression value = Expression.Parameter(typeof(float), "value");
            var locals = new List<ParameterExpression>();
            var body = new List<Expression>();
            Expression holder = root;
            for (int i = 1; i < members.Length - 1; i++)
            {
                ParameterExpression local = Expression.Variable(TypeOf(members[i]));
                locals.Add(local);
                body.Add(Expression.Assign(local, Expression.MakeMemberAccess(holder, members[i])));
                holder = local;
            }
            Expression converted = FromFloat(value, leafType);
            body.Add(members.Length == 1 ? Expression.Assign(root, converted) : Expression.Assign(Expression.MakeMemberAccess(holder, members[^1]), converted));
            for (int i = members.Length - 2; i >= 1; i--)
            {
                Expression up = i == 1 ? root : locals[i - 2];
                body.Add(Expression.Assign(Expression.MakeMemberAccess(up, members[i]), locals[i - 1]));
            }
            Expression block = Expression.Block(typeof(void), locals, body);
            if (!typeof(TRoot).IsValueType && members.Length > 1)
            {
                // A missing object under the member leaves it as it is.
                block = Expression.IfThen(Expression.NotEqual(root, Expression.Constant(null, typeof(TRoot))), block);
            }
            _writeLeaf = Expression.Lambda<LeafSetter<TRoot>>(block, root, value).Compile();
        }

        public override float Get(object target) => _readLeaf(_getRoot(target));

        public override void Set(object target, float value)
        {
            TRoot r = _getRoot(target);
            _writeLeaf(ref r, value);
            _setRoot(target, r);
        }

        public override bool SetMany(object target, List<(MemberPath Path, float Value)> writes)
        {
            TRoot old = _getRoot(target);
            TRoot r = old;
            for (int i = 0; i < writes.Count; i++)
            {
                ((Accessors<TRoot>)writes[i].Path.Compiled)._writeLeaf(ref r, writes[i].Value);
            }
            // A value the member already holds is not written again: a transform that did not
            // change stays clean, and so does the body on it.
            if (typeof(TRoot).IsValueType && EqualityComparer<TRoot>.Default.Equals(old, r))
            {
                return false;
            }
            _setRoot(target, r);
            return true;
        }
    }

    private static Expression ToFloat(Expression v, Type t)
    {
        if (t == typeof(float))
        {
            return v;
        }
        if (t == typeof(bool))
        {
            return Expression.Condition(v, Expression.Constant(1f), Expression.Constant(0f));
        }
        if (t.IsEnum)
        {
            return Expression.Convert(Expression.Convert(v, typeof(int)), typeof(float));
        }
        return Expression.Convert(v, typeof(float));
    }

    private static Expression FromFloat(ParameterExpression v, Type t)
    {
        if (t == typeof(float))
        {
            return v;
        }
        if (t == typeof(double))
        {
            return Expression.Convert(v, typeof(double));
        }
        if (t == typeof(bool))
        {
            return Expression.GreaterThanOrEqual(v, Expression.Constant(0.5f));
        }
        Expression rounded = Expression.Call(typeof(MathF).GetMethod(nameof(MathF.Round), new[] { typeof(float) })!, v);
        if (t == typeof(long))
        {
            return Expression.Convert(rounded, typeof(long));
        }
        Expression asInt = Expression.Convert(rounded, typeof(int));
        if (t == typeof(byte))
        {
            MethodInfo clamp = typeof(Math).GetMethod(nameof(Math.Clamp), new[] { typeof(int), typeof(int), typeof(int) })!;
            return Expression.Convert(Expression.Call(clamp, asInt, Expression.Constant(0), Expression.Constant(255)), typeof(byte));
        }
        return t == typeof(int) ? asInt : Expression.Convert(asInt, t);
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
