using System.Reflection;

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
        lock (_shapes)
        {
            if (_classes.TryGetValue(shape.Type, out ClassLayout? c))
            {
                return c;
            }
            FieldInfo[] fields = shape.Type
                .GetFields(BindingFlags.Public | BindingFlags.Instance)
                .Where(f => !f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute), false))
                .OrderBy(f => f.MetadataToken)
                .ToArray();
            c = new ClassLayout(shape, fields);
            _classes[shape.Type] = c;
            // Member shapes are made after the class is cached, so records may contain themselves.
            c.Members = fields.Select(f => new MemberLayout(f, Shape(f.FieldType))).ToArray();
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
}

internal sealed class ClassLayout(TypeShape shape, FieldInfo[] fields)
{
    public TypeShape Shape { get; } = shape;
    public FieldInfo[] Fields { get; } = fields;
    private MemberLayout[] _members = Array.Empty<MemberLayout>();

    public MemberLayout[] Members
    {
        get => _members;
        set
        {
            _members = value;
            Header = value.Select(m => (m.Name, m.Shape)).ToArray();
        }
    }

    /// <summary>The members' names and shapes, as a class record's head lists them.</summary>
    public (string Name, TypeShape Shape)[] Header { get; private set; } = Array.Empty<(string, TypeShape)>();
}

internal sealed class MemberLayout(FieldInfo field, TypeShape shape)
{
    public FieldInfo Field { get; } = field;
    public TypeShape Shape { get; } = shape;
    public string Name => Field.Name;
}
