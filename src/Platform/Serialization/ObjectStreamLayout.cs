using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using Platform.Scenes;

namespace Platform.Serialization;

/// <summary>
/// What may appear in an object stream: the classes and enumerations of one code library, each under
/// the name it is written with, their members being their public instance fields in declaration order.
/// Lists are written as the platform's generic list class ("System.Collections.Generic.List`1" of the
/// core library, with the members "_items", "_size" and "_version"), because that is how object-stream
/// files made by .NET name them and other tools read them that way.
/// Supported member types: bool, byte, int, long, float, double, DateTime, string, registered enums and
/// classes, List&lt;T&gt; and single-dimensional arrays of those.
/// </summary>
public sealed class ObjectStreamLayout
{
    /// <summary>The library that the platform's own classes are written under.</summary>
    public const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    public const string ListClass = "System.Collections.Generic.List`1";
    public const string ListItems = "_items";
    public const string ListSize = "_size";
    public const string ListVersion = "_version";
    public const string EnumValue = "value__";

    private readonly Dictionary<Type, string> _names = new();
    private readonly Dictionary<Type, TypeShape> _shapes = new();
    private readonly Dictionary<Type, ClassLayout> _classes = new();
    private readonly Dictionary<Type, ListMaker> _listMakers = new();
    private readonly Dictionary<Type, (string, TypeShape)[]> _listHeaders = new();
    private readonly Dictionary<Type, HashSet<int>> _enumValues = new();

    internal static readonly TypeShape IntShape = new(ShapeKind.Primitive, typeof(int), "System.Int32") { Primitive = PrimitiveType.Int32 };

    public ObjectStreamLayout(string libraryName)
    {
        LibraryName = libraryName;
        LibrarySimpleName = libraryName.Split(',')[0].Trim();
    }

    /// <summary>The full name of the code library that registered types are written under.</summary>
    public string LibraryName { get; }

    internal string LibrarySimpleName { get; }

    /// <summary>Registers a class (with a parameterless constructor) or an enumeration under a stream name.</summary>
    public ObjectStreamLayout Register(Type type, string? streamName = null)
    {
        if (!type.IsEnum && (type.IsValueType || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null))
        {
            throw new ArgumentException($"{type} needs to be an enumeration or a class with a parameterless constructor", nameof(type));
        }
        if (type.IsEnum && Enum.GetUnderlyingType(type) != typeof(int))
        {
            throw new ArgumentException($"{type} must have 32-bit values", nameof(type));
        }
        lock (_shapes)
        {
            _names[type] = streamName ?? NestedName(type);
            _shapes.Clear();
            _classes.Clear();
            _listHeaders.Clear();
        }
        return this;
    }

    public ObjectStreamLayout Register<T>(string? streamName = null) => Register(typeof(T), streamName);

    public bool IsRegistered(Type type) => _names.ContainsKey(type);

    /// <summary>The name a registered type is written with.</summary>
    public string StreamName(Type type) => _names.TryGetValue(type, out string? n)
        ? n
        : throw new ArgumentException($"{type} is not registered with this layout", nameof(type));

    /// <summary>A type's name without its namespace, nested types joined with "+" ("Outer+Inner").</summary>
    public static string NestedName(Type type)
    {
        string name = type.Name;
        for (Type? outer = type.DeclaringType; outer != null; outer = outer.DeclaringType)
        {
            name = outer.Name + "+" + name;
        }
        return name;
    }

    /// <summary>The name of the generic list class of an element type, as written in the stream.</summary>
    public string ListName(Type elementType) => ListName(Shape(elementType));

    internal string ListName(TypeShape element) => ListClass + "[[" + QualifiedName(element) + "]]";

    internal string QualifiedName(TypeShape shape) => shape.Kind switch
    {
        ShapeKind.Primitive or ShapeKind.String => shape.Type.FullName + ", " + CoreLibrary,
        ShapeKind.Class or ShapeKind.Enum => shape.Name + ", " + LibraryName,
        ShapeKind.List => shape.Name + ", " + CoreLibrary,
        _ => throw new NotSupportedException($"{shape.Type} cannot be the element of a list"),
    };

    /// <summary>Whether an enumeration has a member of that value.</summary>
    internal bool IsDefined(TypeShape enumeration, int value)
    {
        // Asked for every enumeration value a load reads: the set is kept on the shape once made.
        HashSet<int>? values = enumeration.DefinedValues;
        if (values == null)
        {
            lock (_shapes)
            {
                if (!_enumValues.TryGetValue(enumeration.Type, out values))
                {
                    values = new HashSet<int>();
                    foreach (object v in Enum.GetValuesAsUnderlyingType(enumeration.Type))
                    {
                        values.Add((int)v);
                    }
                    _enumValues[enumeration.Type] = values;
                }
            }
            enumeration.DefinedValues = values;
        }
        return values.Contains(value);
    }

    /// <summary>A new list for a list shape, with room for its elements.</summary>
    internal IList CreateList(TypeShape list, int capacity)
    {
        ListMaker? make = list.ListMaker;
        if (make == null)
        {
            lock (_shapes)
            {
                if (!_listMakers.TryGetValue(list.Type, out make))
                {
                    make = ListMaker.For(list.Element!);
                    _listMakers[list.Type] = make;
                }
            }
            list.ListMaker = make;
        }
        return make.Make(capacity);
    }

    /// <summary>The members of a list record: its element array, its count and its change counter.</summary>
    internal (string, TypeShape)[] ListHeader(TypeShape list)
    {
        lock (_shapes)
        {
            if (!_listHeaders.TryGetValue(list.Type, out (string, TypeShape)[]? header))
            {
                TypeShape element = list.Element!;
                var items = new TypeShape(ShapeKind.Array, element.Type.MakeArrayType(), element.Name + "[]") { Element = element };
                header = new[] { (ListItems, items), (ListSize, IntShape), (ListVersion, IntShape) };
                _listHeaders[list.Type] = header;
            }
            return header;
        }
    }

    internal TypeShape Shape(Type type)
    {
        lock (_shapes)
        {
            if (_shapes.TryGetValue(type, out TypeShape? s))
            {
                return s;
            }
            s = MakeShape(type);
            _shapes[type] = s;
            return s;
        }
    }

    internal ClassLayout Class(TypeShape shape)
    {
        // Read once per record on every load: the finished layout is kept on the shape itself.
        if (shape.ClassLayout is { } done)
        {
            return done;
        }
        lock (_shapes)
        {
            if (_classes.TryGetValue(shape.Type, out ClassLayout? c))
            {
                return c;
            }
            // Plain loops: a level read at start should not pay for compiling query operators.
            // [NonSerialized] is kept as a flag of the field itself (0x80), not as an attribute to look up.
            const FieldAttributes notSerialized = (FieldAttributes)0x80;
            var kept = new List<FieldInfo>();
            foreach (FieldInfo f in shape.Type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (!f.IsInitOnly && (f.Attributes & notSerialized) == 0)
                {
                    kept.Add(f);
                }
            }
            kept.Sort(static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            FieldInfo[] fields = kept.ToArray();
            c = new ClassLayout(shape);
            _classes[shape.Type] = c;
            // Member shapes are made after the class is cached, so records may contain themselves.
            var members = new MemberLayout[fields.Length];
            for (int i = 0; i < fields.Length; i++)
            {
                members[i] = new MemberLayout(fields[i], Shape(fields[i].FieldType));
            }
            c.Members = members;
            shape.ClassLayout = c;
            return c;
        }
    }

    private TypeShape MakeShape(Type type)
    {
        if (PrimitiveOf(type) is { } p)
        {
            return new TypeShape(ShapeKind.Primitive, type, type.FullName!) { Primitive = p };
        }
        if (type == typeof(string))
        {
            return new TypeShape(ShapeKind.String, type, type.FullName!);
        }
        if (_names.TryGetValue(type, out string? name))
        {
            return new TypeShape(type.IsEnum ? ShapeKind.Enum : ShapeKind.Class, type, name);
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            TypeShape element = Shape(type.GetGenericArguments()[0]);
            return new TypeShape(ShapeKind.List, type, ListName(element)) { Element = element };
        }
        if (type.IsSZArray)
        {
            TypeShape element = Shape(type.GetElementType()!);
            if (element.Kind == ShapeKind.Enum)
            {
                throw new NotSupportedException($"arrays of enumerations ({type}) are not supported");
            }
            return new TypeShape(ShapeKind.Array, type, element.Name + "[]") { Element = element };
        }
        throw new NotSupportedException($"{type} is neither a supported value nor registered with the layout");
    }

    private static PrimitiveType? PrimitiveOf(Type t)
    {
        if (t == typeof(bool))
        {
            return PrimitiveType.Boolean;
        }
        if (t == typeof(byte))
        {
            return PrimitiveType.Byte;
        }
        if (t == typeof(int))
        {
            return PrimitiveType.Int32;
        }
        if (t == typeof(long))
        {
            return PrimitiveType.Int64;
        }
        if (t == typeof(float))
        {
            return PrimitiveType.Single;
        }
        if (t == typeof(double))
        {
            return PrimitiveType.Double;
        }
        if (t == typeof(DateTime))
        {
            return PrimitiveType.DateTime;
        }
        return null;
    }
}

internal enum ShapeKind
{
    Primitive,
    String,
    Enum,
    Class,
    List,
    Array,
}

internal sealed class TypeShape(ShapeKind kind, Type type, string name)
{
    public ShapeKind Kind { get; } = kind;
    public Type Type { get; } = type;

    /// <summary>The stream name: the class name, the list class name, or the element name with "[]".</summary>
    public string Name { get; } = name;

    public PrimitiveType Primitive { get; init; }
    public TypeShape? Element { get; init; }

    /// <summary>A class shape's layout, once made.</summary>
    public ClassLayout? ClassLayout { get; set; }

    /// <summary>A list shape's maker, once made.</summary>
    public ListMaker? ListMaker { get; set; }

    /// <summary>An enumeration shape's values, once gathered.</summary>
    public HashSet<int>? DefinedValues { get; set; }
}

/// <summary>
/// A registered class's members. Its fields are first reached through reflection, which needs no
/// compile at a layout's first use (a level read at start pays for none); once many records of the
/// class have been read or written, typed accessors are compiled for it on a worker thread and
/// take over, so warm loads and saves neither box values nor go through reflection.
/// </summary>
internal sealed class ClassLayout(TypeShape shape)
{
    /// <summary>Records of one class read or written before its accessors are compiled.</summary>
    internal const int CompileAfter = 1024;

    private MemberLayout[] _members = Array.Empty<MemberLayout>();
    private Dictionary<string, MemberLayout> _byName = new(StringComparer.Ordinal);
    private Func<object>? _create;
    private int _uses;
    private int _compiling;

    public TypeShape Shape { get; } = shape;

    public MemberLayout[] Members
    {
        get => _members;
        set
        {
            _members = value;
            var header = new (string, TypeShape)[value.Length];
            var byName = new Dictionary<string, MemberLayout>(value.Length, StringComparer.Ordinal);
            for (int i = 0; i < value.Length; i++)
            {
                header[i] = (value[i].Name, value[i].Shape);
                byName[value[i].Name] = value[i];
            }
            Header = header;
            _byName = byName;
        }
    }

    /// <summary>The members' names and shapes, as a class record's head lists them.</summary>
    public (string Name, TypeShape Shape)[] Header { get; private set; } = Array.Empty<(string, TypeShape)>();

    /// <summary>The member of that name, if the class has one.</summary>
    public MemberLayout? Member(string name) => _byName.GetValueOrDefault(name);

    /// <summary>A new instance through its parameterless constructor.</summary>
    public object Create() => _create != null ? _create() : Activator.CreateInstance(Shape.Type)!;

    /// <summary>Counts one record read or written; the class's accessors are compiled once it is used often.</summary>
    public void Used()
    {
        if (_compiling == 0 && ++_uses >= CompileAfter && Interlocked.Exchange(ref _compiling, 1) == 0)
        {
            ThreadPool.UnsafeQueueUserWorkItem(static c => c.TryCompileAccessors(), this, preferLocal: false);
        }
    }

    private void TryCompileAccessors()
    {
        try
        {
            CompileAccessors();
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NotSupportedException or MemberAccessException)
        {
            // The reflected accessors stay; they are slower, never wrong.
        }
    }

    /// <summary>Compiles the typed accessors now (normally done on a worker thread after <see cref="CompileAfter"/> uses).</summary>
    internal void CompileAccessors()
    {
        _compiling = 1;
        foreach (MemberLayout m in _members)
        {
            m.Compile();
        }
        _create = Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(Shape.Type), typeof(object))).Compile();
    }
}

/// <summary>
/// One member of a class: its field and typed access to it, with no boxing once compiled. Values
/// are typed by the member's kind: the field's own type for primitives, the 32-bit value for
/// enumerations and object for everything else.
/// </summary>
internal sealed class MemberLayout
{
    private Delegate _get;
    private Delegate _set;

    public MemberLayout(FieldInfo field, TypeShape shape)
    {
        Field = field;
        Shape = shape;
        (_get, _set) = shape.Kind switch
        {
            ShapeKind.Primitive => shape.Primitive switch
            {
                PrimitiveType.Boolean => Reflected<bool>(field),
                PrimitiveType.Byte => Reflected<byte>(field),
                PrimitiveType.Int32 => Reflected<int>(field),
                PrimitiveType.Int64 => Reflected<long>(field),
                PrimitiveType.Single => Reflected<float>(field),
                PrimitiveType.Double => Reflected<double>(field),
                _ => Reflected<DateTime>(field),
            },
            ShapeKind.Enum => (new Func<object, int>(o => (int)field.GetValue(o)!), new Action<object, int>((o, v) => field.SetValue(o, Enum.ToObject(field.FieldType, v)))),
            _ => Reflected<object?>(field),
        };
    }

    public FieldInfo Field { get; }
    public TypeShape Shape { get; }
    public string Name => Field.Name;

    /// <summary>The member's value, typed by its kind.</summary>
    public T Get<T>(object owner) => ((Func<object, T>)_get)(owner);

    /// <summary>Sets the member, typed by its kind.</summary>
    public void Set<T>(object owner, T value) => ((Action<object, T>)_set)(owner, value);

    // The same for members held as objects, without the shared generic code's type look-up.
    public object? Get(object owner) => ((Func<object, object?>)_get)(owner);

    public void Set(object owner, object? value) => ((Action<object, object?>)_set)(owner, value);

    internal void Compile()
    {
        (Delegate get, Delegate set) = Shape.Kind switch
        {
            ShapeKind.Primitive => Shape.Primitive switch
            {
                PrimitiveType.Boolean => Compiled<bool>(Field),
                PrimitiveType.Byte => Compiled<byte>(Field),
                PrimitiveType.Int32 => Compiled<int>(Field),
                PrimitiveType.Int64 => Compiled<long>(Field),
                PrimitiveType.Single => Compiled<float>(Field),
                PrimitiveType.Double => Compiled<double>(Field),
                _ => Compiled<DateTime>(Field),
            },
            ShapeKind.Enum => Compiled<int>(Field),
            _ => Compiled<object?>(Field),
        };
        _get = get;
        _set = set;
    }

    private static (Delegate, Delegate) Reflected<T>(FieldInfo field)
        => (new Func<object, T>(o => (T)field.GetValue(o)!), new Action<object, T>((o, v) => field.SetValue(o, v)));

    private static (Delegate, Delegate) Compiled<T>(FieldInfo field) => CompiledField.Make<T>(field);
}

/// <summary>Makes the list of one element type. A generic class rather than a compiled constructor:
/// over reference types its code is shared and compiled ahead of time.</summary>
internal abstract class ListMaker
{
    public abstract IList Make(int capacity);

    public static ListMaker For(TypeShape element) => element.Kind switch
    {
        ShapeKind.Primitive => element.Primitive switch
        {
            PrimitiveType.Boolean => new ListMaker<bool>(),
            PrimitiveType.Byte => new ListMaker<byte>(),
            PrimitiveType.Int32 => new ListMaker<int>(),
            PrimitiveType.Int64 => new ListMaker<long>(),
            PrimitiveType.Single => new ListMaker<float>(),
            PrimitiveType.Double => new ListMaker<double>(),
            _ => new ListMaker<DateTime>(),
        },
        _ => (ListMaker)Activator.CreateInstance(typeof(ListMaker<>).MakeGenericType(element.Type))!,
    };
}

internal sealed class ListMaker<T> : ListMaker
{
    public override IList Make(int capacity) => new List<T>(capacity);
}
