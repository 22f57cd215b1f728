using System.Buffers;
using System.Collections;
using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Runtime.InteropServices;

namespace Platform.Serialization;

/// <summary>
/// Reads an object stream into the types of a layout. The stream is decoded by the platform's safe
/// decoder, which never creates a type that a file names; this reader only creates the layout's
/// types, checks every class record's name against the one the layout expects at that place,
/// skips members it does not know and leaves a member that the file lacks at the value the
/// constructor gave it.
/// A file is outside input: every array it claims is checked against the bytes it is made of before
/// anything is allocated for it, and whatever goes wrong while reading, of any kind, comes out as
/// an <see cref="ObjectStreamException"/>, never as another failure.
/// </summary>
public sealed class ObjectStreamReader
{
    // Every element of an array costs at least a byte of the file, or a few bytes for a run of
    // nulls; a list's array may be longer than the list. So an honest stream never holds more
    // elements than a small multiple of its length, however its records are arranged.
    private const long ElementsPerByte = 4;
    private const long ElementAllowance = 4096;

    // One reader per thread, reused, so its tables keep their room from one load to the next.
    [ThreadStatic]
    private static ObjectStreamReader? _spare;

    private readonly Dictionary<SerializationRecordId, object> _read = new();

    // Records of one class share their head: whether its name is the one expected and which of the
    // layout's members it has are worked out once per head and shape.
    private readonly Dictionary<object, (TypeShape Shape, TypeName Name, MemberLayout[] Present)> _heads = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<TypeName, TypeShape> _matched = new(ReferenceEqualityComparer.Instance);
    private ObjectStreamLayout _layout = null!;
    private Action<string>? _repaired;
    private long _streamLength;
    private long _elementsLeft;

    private ObjectStreamReader()
    {
    }

    /// <summary>Reads the root record of a stream held in memory.</summary>
    /// <param name="repaired">
    /// When given, a value outside its member's type (a NaN or infinite number, an enumeration value
    /// the enumeration lacks) leaves the member at its constructor value, and a null element of a list
    /// of records is dropped; each such repair is reported here with the member's name. Without it
    /// values are taken as they stand.
    /// </param>
    public static T Read<T>(byte[] bytes, ObjectStreamLayout layout, Action<string>? repaired = null) where T : class
    {
        using var ms = new MemoryStream(bytes, writable: false);
        return Read<T>(ms, layout, repaired);
    }

    /// <inheritdoc cref="Read{T}(byte[], ObjectStreamLayout, Action{string})"/>
    public static T Read<T>(ReadOnlySpan<byte> bytes, ObjectStreamLayout layout, Action<string>? repaired = null) where T : class
    {
        byte[] rented = ArrayPool<byte>.Shared.Rent(bytes.Length);
        try
        {
            bytes.CopyTo(rented);
            using var ms = new MemoryStream(rented, 0, bytes.Length, writable: false);
            return Read<T>(ms, layout, repaired);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Reads the root record from a stream, from its position on.</summary>
    /// <inheritdoc cref="Read{T}(byte[], ObjectStreamLayout, Action{string})"/>
    public static T Read<T>(Stream stream, ObjectStreamLayout layout, Action<string>? repaired = null) where T : class
    {
        TypeShape shape = layout.Shape(typeof(T));
        if (shape.Kind != ShapeKind.Class)
        {
            throw new ArgumentException($"{typeof(T)} is not a registered class", nameof(T));
        }
        if (!stream.CanSeek)
        {
            // The decoder checks what a record claims against the bytes left only on a stream that knows its length.
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            copy.Position = 0;
            return Read<T>(copy, layout, repaired);
        }
        long length = Math.Max(0, stream.Length - stream.Position);
        SerializationRecord root;
        try
        {
            root = NrbfDecoder.Decode(stream, leaveOpen: true);
        }
        catch (Exception e)
        {
            throw new ObjectStreamException("the stream is not a readable object stream: " + e.Message, e);
        }
        if (root is not ClassRecord rec)
        {
            throw new ObjectStreamException($"the root record is a {root.RecordType}, not a class record");
        }
        ObjectStreamReader reader = _spare ?? new ObjectStreamReader();
        _spare = null;
        reader._layout = layout;
        reader._repaired = repaired;
        reader._streamLength = length;
        reader._elementsLeft = length * ElementsPerByte + ElementAllowance;
        try
        {
            return (T)reader.ReadClass(rec, shape);
        }
        catch (ObjectStreamException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new ObjectStreamException("the stream does not hold the expected records: " + e.Message, e);
        }
        finally
        {
            reader._read.Clear();
            reader._heads.Clear();
            reader._matched.Clear();
            reader._layout = null!;
            reader._repaired = null;
            _spare = reader;
        }
    }

    private object ReadClass(ClassRecord rec, TypeShape shape)
    {
        ref object? slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_read, rec.Id, out bool done);
        if (done)
        {
            return shape.Type.IsInstanceOfType(slot) ? slot! : throw Mismatch(shape.Name, rec);
        }
        MemberLayout[] present = Present(rec, shape);
        ClassLayout layout = shape.ClassLayout!;
        object obj = layout.Create();
        slot = obj;
        for (int i = 0; i < present.Length; i++)
        {
            ReadMember(rec, obj, present[i], shape.Name);
        }
        return obj;
    }

    /// <summary>The layout's members that a record has, its name checked first; once per head.</summary>
    private MemberLayout[] Present(ClassRecord rec, TypeShape shape)
    {
        object head = rec.MemberNames;
        TypeName name = rec.TypeName;
        if (_heads.TryGetValue(head, out var known) && known.Shape == shape && ReferenceEquals(known.Name, name))
        {
            return known.Present;
        }
        ExpectName(rec, shape);
        MemberLayout[] present = PresentIn(rec, _layout.Class(shape).Members);
        _heads[head] = (shape, name, present);
        return present;
    }

    // Apart from the look-up above, whose every call would otherwise make this filter's closure.
    private static MemberLayout[] PresentIn(ClassRecord rec, MemberLayout[] members)
        => members.Where(m => rec.HasMember(m.Name)).ToArray();

    /// <summary>Reads one member into the object; a repaired value leaves the member at its constructor value.</summary>
    private void ReadMember(ClassRecord rec, object obj, MemberLayout m, string owner)
    {
        string name = m.Name;
        TypeShape shape = m.Shape;
        switch (shape.Kind)
        {
            case ShapeKind.Primitive:
                object? value = rec.GetRawValue(name);
                if (value == null || value.GetType() != shape.Type)
                {
                    throw new ObjectStreamException($"{owner}.{name} holds {value?.GetType().Name ?? "null"} where {shape.Type.Name} was expected");
                }
                if (_repaired != null && !IsFinite(value))
                {
                    _repaired($"{owner}.{name} held {value}, which is not a number it can hold; it keeps its default");
                    return;
                }
                m.Set(obj, value);
                return;
            case ShapeKind.String:
                m.Set(obj, rec.GetString(name));
                return;
            case ShapeKind.Enum:
                ClassRecord? e = rec.GetClassRecord(name);
                if (e == null)
                {
                    throw new ObjectStreamException($"{owner}.{name} is null where {shape.Name} was expected");
                }
                ExpectName(e, shape);
                int raw = e.GetInt32(ObjectStreamLayout.EnumValue);
                if (_repaired != null && !_layout.IsDefined(shape, raw))
                {
                    _repaired($"{owner}.{name} held {raw}, which {shape.Name} lacks; it keeps its default");
                    return;
                }
                m.SetEnumValue!(obj, raw);
                return;
            case ShapeKind.Class:
                ClassRecord? c = rec.GetClassRecord(name);
                m.Set(obj, c == null ? null : ReadClass(c, shape));
                return;
            case ShapeKind.List:
                ClassRecord? l = rec.GetClassRecord(name);
                m.Set(obj, l == null ? null : ReadList(l, shape, new Place(owner, name, -1)));
                return;
            case ShapeKind.Array:
                ArrayRecord? a = rec.GetArrayRecord(name);
                m.Set(obj, a == null ? null : ReadArray(a, shape));
                return;
            default:
                throw new NotSupportedException(shape.Kind.ToString());
        }
    }

    /// <summary>
    /// Where a list is, for a repair's message: made into text only when a message needs it, as
    /// "Owner.member", "Owner.member[3]" or deeper.
    /// </summary>
    private readonly record struct Place(string Path, string? Member, int Index)
    {
        public Place Element(int index) => Index < 0 ? this with { Index = index } : new Place(ToString(), null, index);

        public override string ToString()
        {
            string text = Member != null ? Path + "." + Member : Path;
            return Index >= 0 ? text + "[" + Index + "]" : text;
        }
    }

    private static bool IsFinite(object value) => value switch
    {
        float f => float.IsFinite(f),
        double d => double.IsFinite(d),
        _ => true,
    };

    private object ReadList(ClassRecord rec, TypeShape shape, Place where)
    {
        if (_read.TryGetValue(rec.Id, out object? done))
        {
            return shape.Type.IsInstanceOfType(done) ? done : throw Mismatch(shape.Name, rec);
        }
        ExpectName(rec, shape);
        int size = rec.GetInt32(ObjectStreamLayout.ListSize);
        ArrayRecord? items = rec.GetArrayRecord(ObjectStreamLayout.ListItems);
        int held = items == null ? 0 : Length(items, shape.Element!);
        if (size < 0 || size > held)
        {
            throw new ObjectStreamException($"{shape.Name} claims {size} elements but holds {held}");
        }
        Charge(size);
        IList list = _layout.CreateList(shape, size);
        _read[rec.Id] = list;
        if (items != null)
        {
            FillList(list, items, shape.Element!, size, where);
        }
        return list;
    }

    private void FillList(IList list, ArrayRecord items, TypeShape element, int size, Place where)
    {
        switch (element.Kind)
        {
            case ShapeKind.Primitive:
                AddPrimitives(list, PrimitiveValues(items, element), size);
                return;
            case ShapeKind.String:
                string?[] strings = StringValues(items, element);
                if (list is List<string?> texts)
                {
                    texts.AddRange(strings.AsSpan(0, size));
                    return;
                }
                for (int i = 0; i < size; i++)
                {
                    list.Add(strings[i]);
                }
                return;
            case ShapeKind.Class or ShapeKind.List:
                SerializationRecord?[] records = RecordValues(items, element);
                for (int i = 0; i < size; i++)
                {
                    if (records[i] == null && _repaired != null)
                    {
                        _repaired($"{where.Element(i)} is null; the element is dropped");
                        continue;
                    }
                    list.Add(ElementValue(records[i], element, where, i));
                }
                return;
            default:
                throw new ObjectStreamException($"lists of {element.Name} are not read");
        }
    }

    // Straight from the decoded array into the list, without boxing each value.
    private static void AddPrimitives(IList list, Array values, int size)
    {
        switch (list)
        {
            case List<bool> l:
                l.AddRange(((bool[])values).AsSpan(0, size));
                break;
            case List<byte> l:
                l.AddRange(((byte[])values).AsSpan(0, size));
                break;
            case List<int> l:
                l.AddRange(((int[])values).AsSpan(0, size));
                break;
            case List<long> l:
                l.AddRange(((long[])values).AsSpan(0, size));
                break;
            case List<float> l:
                l.AddRange(((float[])values).AsSpan(0, size));
                break;
            case List<double> l:
                l.AddRange(((double[])values).AsSpan(0, size));
                break;
            case List<DateTime> l:
                l.AddRange(((DateTime[])values).AsSpan(0, size));
                break;
            default:
                for (int i = 0; i < size; i++)
                {
                    list.Add(values.GetValue(i));
                }
                break;
        }
    }

    private Array ReadArray(ArrayRecord array, TypeShape shape)
    {
        TypeShape element = shape.Element!;
        int n = Length(array, element);
        Charge(n);
        switch (element.Kind)
        {
            case ShapeKind.Primitive:
                Array values = PrimitiveValues(array, element);
                return (Array)values.Clone();
            case ShapeKind.String:
                return StringValues(array, element);
            case ShapeKind.Class or ShapeKind.List:
                SerializationRecord?[] records = RecordValues(array, element);
                var result = Array.CreateInstance(element.Type, n);
                var where = new Place(element.Name + "[]", null, -1);
                for (int i = 0; i < n; i++)
                {
                    result.SetValue(ElementValue(records[i], element, where, i), i);
                }
                return result;
            default:
                throw new ObjectStreamException($"arrays of {element.Name} are not read");
        }
    }

    private object? ElementValue(SerializationRecord? record, TypeShape element, Place where, int index) => record switch
    {
        null => null,
        ClassRecord c when element.Kind == ShapeKind.Class => ReadClass(c, element),
        ClassRecord c => ReadList(c, element, where.Element(index)),
        SerializationRecord other => throw Mismatch(element.Name, other),
    };

    /// <summary>The length an array claims, refused before anything is made for it when the stream cannot hold it.</summary>
    private int Length(ArrayRecord array, TypeShape element)
    {
        if (array.Rank != 1)
        {
            throw new ObjectStreamException($"an array of {element.Name} has {array.Rank} dimensions");
        }
        int n = array.Lengths[0];
        long most = element.Kind == ShapeKind.Primitive ? _streamLength : _streamLength * ElementsPerByte + ElementAllowance;
        if (n < 0 || n > most)
        {
            throw new ObjectStreamException($"an array of {element.Name} claims {n} elements, more than a stream of {_streamLength} bytes holds");
        }
        return n;
    }

    // Shared arrays and lists are read once each, but one array may be referred to from many
    // places; the stream as a whole still may not make more elements than its bytes allow.
    private void Charge(int elements)
    {
        _elementsLeft -= elements;
        if (_elementsLeft < 0)
        {
            throw new ObjectStreamException($"the stream's arrays hold more elements than a stream of {_streamLength} bytes can");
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

    private static string?[] StringValues(ArrayRecord array, TypeShape element)
        => array is SZArrayRecord<string> s ? s.GetArray() : throw Mismatch(element.Name + "[]", array);

    private static SerializationRecord?[] RecordValues(ArrayRecord array, TypeShape element)
        => array is SZArrayRecord<SerializationRecord> r ? r.GetArray() : throw Mismatch(element.Name + "[]", array);

    private void ExpectName(SerializationRecord rec, TypeShape expected)
    {
        TypeName name = rec.TypeName;
        if (_matched.TryGetValue(name, out TypeShape? known) && known == expected)
        {
            return;
        }
        if (!Matches(name, expected))
        {
            throw Mismatch(expected.Name, rec);
        }
        _matched[name] = expected;
    }

    /// <summary>
    /// Whether a type name in the stream is the one the layout expects. The game's classes are
    /// matched by the short name of their library, never its version, also inside the name of a
    /// list of them, so a new build of the game reads the saves of an older one.
    /// </summary>
    private bool Matches(TypeName name, TypeShape expected)
    {
        switch (expected.Kind)
        {
            case ShapeKind.Class or ShapeKind.Enum:
                if (name.FullName != expected.Name)
                {
                    return false;
                }
                if (!string.Equals(name.AssemblyName?.Name, _layout.LibrarySimpleName, StringComparison.Ordinal))
                {
                    throw new ObjectStreamException($"{expected.Name} belongs to the library \"{name.AssemblyName?.FullName}\", not \"{_layout.LibraryName}\"");
                }
                return true;
            case ShapeKind.List:
                if (!name.IsConstructedGenericType || name.GetGenericTypeDefinition().FullName != ObjectStreamLayout.ListClass)
                {
                    return false;
                }
                var args = name.GetGenericArguments();
                return args.Length == 1 && Matches(args[0], expected.Element!);
            default:
                return name.FullName == expected.Type.FullName;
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
