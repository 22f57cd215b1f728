using System.Reflection;
using Platform.Scenes;

namespace Platform.Animation;

/// <summary>
/// A member path resolved once per component type by reflection: the first member is read and
/// written on the component itself; the rest walk into the value (a vector, a colour), which is
/// written back whole so that value-type members change.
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

    public float Get(object target)
    {
        object? v = target;
        foreach (MemberInfo m in _members)
        {
            v = Read(m, v!);
        }
        return v switch
        {
            float f => f,
            double d => (float)d,
            int i => i,
            bool b => b ? 1f : 0f,
            byte y => y,
            long l => l,
            Enum e => System.Convert.ToInt32(e, System.Globalization.CultureInfo.InvariantCulture),
            _ => 0f,
        };
    }

    /// <summary>Writes several leaves that share this path's root member, reading and writing the root once.</summary>
    public static void SetMany(object target, MemberInfo root, List<(MemberPath Path, float Value)> writes)
    {
        object? rootValue = Read(root, target);
        foreach ((MemberPath path, float value) in writes)
        {
            rootValue = path.SetFrom(rootValue, 1, value);
        }
        Write(root, target, rootValue);
    }

    public void Set(object target, float value)
    {
        object? rootValue = Read(_members[0], target);
        Write(_members[0], target, SetFrom(rootValue, 1, value));
    }

    private object? SetFrom(object? holder, int index, float value)
    {
        if (index == _members.Length)
        {
            return Convert(value);
        }
        if (holder == null)
        {
            return null;
        }
        MemberInfo m = _members[index];
        object? child = Read(m, holder);
        // The holder is boxed here, so writing into it changes the box we return.
        Write(m, holder, SetFrom(child, index + 1, value));
        return holder;
    }

    private object Convert(float v)
    {
        if (_leafType == typeof(float))
        {
            return v;
        }
        if (_leafType == typeof(double))
        {
            return (double)v;
        }
        if (_leafType == typeof(bool))
        {
            return v >= 0.5f;
        }
        if (_leafType == typeof(int))
        {
            return (int)MathF.Round(v);
        }
        if (_leafType == typeof(byte))
        {
            return (byte)Math.Clamp((int)MathF.Round(v), 0, 255);
        }
        if (_leafType == typeof(long))
        {
            return (long)MathF.Round(v);
        }
        return Enum.ToObject(_leafType, (int)MathF.Round(v));
    }

    private static object? Read(MemberInfo m, object holder)
        => m is FieldInfo f ? f.GetValue(holder) : ((PropertyInfo)m).GetValue(holder);

    private static void Write(MemberInfo m, object holder, object? value)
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
