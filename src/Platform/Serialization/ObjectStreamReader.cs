using System.Collections;
using System.Formats.Nrbf;
using System.Runtime.Serialization;

namespace Platform.Serialization;

/// <summary>
/// Reads an object stream into the types of a layout. The stream is decoded by the platform's safe
/// decoder, which never creates a type that a file names; this reader only creates the layout's
/// types, checks every class record's name against the one the layout expects at that place,
/// skips members it does not know and leaves a member that the file lacks at the value the
/// constructor gave it. Anything else is an <see cref="ObjectStreamException"/>.
/// </summary>
public sealed class ObjectStreamReader
{
    private readonly ObjectStreamLayout _layout;
    private readonly Dictionary<SerializationRecordId, object> _read = new();

    private ObjectStreamReader(ObjectStreamLayout layout)
    {
        _layout = layout;
    }

    public static T Read<T>(ReadOnlySpan<byte> bytes, ObjectStreamLayout layout) where T : class
    {
        using var ms = new MemoryStream(bytes.ToArray(), writable: false);
        return Read<T>(ms, layout);
    }

    public static T Read<T>(Stream stream, ObjectStreamLayout layout) where T : class
    {
        TypeShape shape = layout.Shape(typeof(T));
        if (shape.Kind != ShapeKind.Class)
        {
            throw new ArgumentException($"{typeof(T)} is not a registered class", nameof(T));
        }
        SerializationRecord root;
        try
        {
            root = NrbfDecoder.Decode(stream, leaveOpen: true);
        }
        catch (Exception e) when (e is SerializationException or InvalidOperationException or EndOfStreamException or NotSupportedException or System.Text.DecoderFallbackException or OverflowException or ArgumentException or FormatException or IOException)
        {
            throw new ObjectStreamException("the stream is not a readable object stream: " + e.Message, e);
        }
        if (root is not ClassRecord rec)
        {
            throw new ObjectStreamException($"the root record is a {root.RecordType}, not a class record");
        }
        var reader = new ObjectStreamReader(layout);
        try
        {
            return (T)reader.ReadClass(rec, shape);
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidCastException or SerializationException or OverflowException or ArgumentException or KeyNotFoundException)
        {
            throw new ObjectStreamException("the stream does not hold the expected records: " + e.Message, e);
        }
    }

    private object ReadClass(ClassRecord rec, TypeShape shape)
    {
        if (_read.TryGetValue(rec.Id, out object? done))
        {
            return shape.Type.IsInstanceOfType(done) ? done : throw Mismatch(shape.Name, rec);
        }
        ExpectName(rec, shape.Name, game: true);
        ClassLayout layout = _layout.Class(shape);
        object obj = Activator.CreateInstance(shape.Type)!;
        _read[rec.Id] = obj;
        foreach (MemberLayout m in layout.Members)
        {
            if (rec.HasMember(m.Name))
            {
                m.Field.SetValue(obj, ReadMember(rec, m.Name, m.Shape, shape.Name));
            }
        }
        return obj;
    }

    private object? ReadMember(ClassRecord rec, string name, TypeShape shape, string owner)
    {
        switch (shape.Kind)
        {
            case ShapeKind.Primitive:
                object? raw = rec.GetRawValue(name);
                if (raw == null || raw.GetType() != shape.Type)
                {
                    throw new ObjectStreamException($"{owner}.{name} holds {raw?.GetType().Name ?? "null"} where {shape.Type.Name} was expected");
                }
                return raw;
            case ShapeKind.String:
                return rec.GetString(name);
            case ShapeKind.Enum:
                ClassRecord? e = rec.GetClassRecord(name);
                if (e == null)
                {
                    throw new ObjectStreamException($"{owner}.{name} is null where {shape.Name} was expected");
                }
                ExpectName(e, shape.Name, game: true);
                return Enum.ToObject(shape.Type, e.GetInt32(ObjectStreamLayout.EnumValue));
            case ShapeKind.Class:
                ClassRecord? c = rec.GetClassRecord(name);
                return c == null ? null : ReadClass(c, shape);
            case ShapeKind.List:
                ClassRecord? l = rec.GetClassRecord(name);
                return l == null ? null : ReadList(l, shape);
            case ShapeKind.Array:
                ArrayRecord? a = rec.GetArrayRecord(name);
                return a == null ? null : ToArray(ReadElements(a, shape.Element!, null), shape.Element!.Type);
            default:
                throw new NotSupportedException(shape.Kind.ToString());
        }
    }

    private object ReadList(ClassRecord rec, TypeShape shape)
    {
        if (_read.TryGetValue(rec.Id, out object? done))
        {
            return shape.Type.IsInstanceOfType(done) ? done : throw Mismatch(shape.Name, rec);
        }
        ExpectName(rec, shape.Name, game: false);
        var list = (IList)Activator.CreateInstance(shape.Type)!;
        _read[rec.Id] = list;
        int size = rec.GetInt32(ObjectStreamLayout.ListSize);
        ArrayRecord? items = rec.GetArrayRecord(ObjectStreamLayout.ListItems);
        if (size < 0 || (items == null && size != 0) || (items != null && (items.Rank != 1 || size > items.Lengths[0])))
        {
            throw new ObjectStreamException($"{shape.Name} claims {size} elements but holds {(items == null ? 0 : items.Lengths[0])}");
        }
        if (items != null)
        {
            foreach (object? v in ReadElements(items, shape.Element!, size))
            {
                list.Add(v);
            }
        }
        return list;
    }

    private List<object?> ReadElements(ArrayRecord array, TypeShape element, int? count)
    {
        if (array.Rank != 1)
        {
            throw new ObjectStreamException($"an array of {element.Name} has {array.Rank} dimensions");
        }
        int n = count ?? array.Lengths[0];
        var result = new List<object?>(n);
        switch (element.Kind)
        {
            case ShapeKind.Primitive:
                {
                    Array values = PrimitiveValues(array, element);
                    for (int i = 0; i < n; i++)
                    {
                        result.Add(values.GetValue(i));
                    }
                    return result;
                }
            case ShapeKind.String:
                {
                    string?[] values = array is SZArrayRecord<string> s ? s.GetArray() : throw Mismatch(element.Name + "[]", array);
                    for (int i = 0; i < n; i++)
                    {
                        result.Add(values[i]);
                    }
                    return result;
                }
            case ShapeKind.Class or ShapeKind.List:
                {
                    SerializationRecord?[] values = array is SZArrayRecord<SerializationRecord> r ? r.GetArray() : throw Mismatch(element.Name + "[]", array);
                    for (int i = 0; i < n; i++)
                    {
                        result.Add(values[i] switch
                        {
                            null => null,
                            ClassRecord c when element.Kind == ShapeKind.Class => ReadClass(c, element),
                            ClassRecord c => ReadList(c, element),
                            SerializationRecord other => throw Mismatch(element.Name, other),
                        });
                    }
                    return result;
                }
            default:
                throw new ObjectStreamException($"arrays of {element.Name} are not read");
        }
    }

    private static Array PrimitiveValues(ArrayRecord array, TypeShape element) => array switch
    {
        SZArrayRecord<bool> b when element.Type == typeof(bool) => b.GetArray(),
        SZArrayRecord<byte> b when element.Type == typeof(byte) => b.GetArray(),
        SZArrayRecord<int> i when element.Type == typeof(int) => i.GetArray(),
        SZArrayRecord<long> l when element.Type == typeof(long) => l.GetArray(),
        SZArrayRecord<float> f when element.Type == typeof(float) => f.GetArray(),
        SZArrayRecord<double> d when element.Type == typeof(double) => d.GetArray(),
        SZArrayRecord<DateTime> t when element.Type == typeof(DateTime) => t.GetArray(),
        _ => throw Mismatch(element.Name + "[]", array),
    };

    private static Array ToArray(List<object?> values, Type elementType)
    {
        var a = Array.CreateInstance(elementType, values.Count);
        for (int i = 0; i < values.Count; i++)
        {
            a.SetValue(values[i], i);
        }
        return a;
    }

    private void ExpectName(SerializationRecord rec, string expected, bool game)
    {
        if (rec.TypeName.FullName != expected)
        {
            throw Mismatch(expected, rec);
        }
        if (game && !string.Equals(rec.TypeName.AssemblyName?.Name, _layout.LibrarySimpleName, StringComparison.Ordinal))
        {
            throw new ObjectStreamException($"{expected} belongs to the library \"{rec.TypeName.AssemblyName?.FullName}\", not \"{_layout.LibraryName}\"");
        }
    }

    private static ObjectStreamException Mismatch(string expected, SerializationRecord found)
        => new($"found {found.RecordType} \"{SafeName(found)}\" where {expected} was expected");

    private static string SafeName(SerializationRecord r)
    {
        try
        {
            return r.TypeName.FullName;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException)
        {
            return "?";
        }
    }
}
