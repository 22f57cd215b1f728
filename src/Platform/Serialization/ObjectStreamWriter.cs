/*
 * Turns an object graph into a flat sequence of records, working breadth-first from a queue rather
 * than by recursion, so a long chain of objects does not deepen the call stack. Write checks the
 * root, borrows the thread's spare writer and runs WriteAll, which writes the header and then
 * empties the queue through WriteObject and WriteListItems. While a record is written, the objects
 * its members or elements refer to get an id and join the queue, and only a reference goes into
 * the record; strings and enumeration members are written in place. One id counter serves objects,
 * strings, enumeration values and list arrays, and the tables behind it hold for a single save, so
 * they are emptied before the writer is reused.
 */
using System.Collections;

namespace Platform.Serialization;

/// <summary>
/// Writes an object graph as one object stream (the binary object-stream format of .NET remoting):
/// a header, the code library, the root class record and then every object it refers to, in the
/// order they were first referred to, and the end record. Strings are written where they first
/// appear and referred to after that; an object referred to twice is written once. Bytes go to the
/// stream through one small pooled buffer, so a save makes no copy of the whole file.
/// </summary>
public sealed class ObjectStreamWriter
{
    /// <summary>
    /// Ids 1 and 2 are fixed because the header names the root before any record is written; the
    /// counter for the rest starts at 3.
    /// </summary>
    private const int RootId = 1;
    private const int LibraryId = 2;

    // One writer per thread, reused: its tables keep their room from one save to the next, so a
    // save allocates next to nothing and no large table is made anew each time.
    [ThreadStatic]
    [ProcessWide("a spare kept per thread, never shared between threads")]
    private static ObjectStreamWriter? _spare;

    /// <summary>
    /// Compared by reference: two equal but separate objects get two records, while a second path
    /// to the same object finds its id here.
    /// </summary>
    private readonly Dictionary<object, int> _objectIds = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Compared by content, unlike objects: two separate string instances with the same characters
    /// share one record.
    /// </summary>
    private readonly Dictionary<string, int> _stringIds = new(StringComparer.Ordinal);
    /// <summary>
    /// Maps a shape to the id of the first record written for it, which carries the member names
    /// and types that later records point back to.
    /// </summary>
    private readonly Dictionary<TypeShape, int> _classMetadata = new();
    /// <summary>
    /// First in, first out, which gives the order of the records in the stream. An object is queued
    /// once, when its id is given out.
    /// </summary>
    private readonly Queue<Pending> _pending = new();
    private ObjectStreamLayout _layout = null!;
    private PooledOutput _out = null!;
    /// <summary>
    /// The next unused id. It only grows during a save, and whatever takes an id must advance it,
    /// or two records would claim the same one.
    /// </summary>
    private int _nextId;

    private ObjectStreamWriter()
    {
    }

    // An object still to be written; a list's element array is written from the list itself.
    private readonly record struct Pending(object Value, TypeShape Shape, int Id, bool ListItems);

    /// <summary>
    /// The root's shape comes from its runtime type and is checked before the output exists, so a
    /// wrong root leaves the stream untouched.
    /// </summary>
    public static void Write(Stream stream, object root, ObjectStreamLayout layout)
    {
        ArgumentNullException.ThrowIfNull(root);
        TypeShape shape = layout.Shape(root.GetType());
        if (shape.Kind != ShapeKind.Class)
        {
            throw new ArgumentException($"the root must be a registered class, not {root.GetType()}", nameof(root));
        }
        // Disposed when the method is left, which hands the last buffered bytes to the stream; the
        // stream itself stays open for the caller.
        using var output = new PooledOutput(stream);
        ObjectStreamWriter w = _spare ?? new ObjectStreamWriter();
        // Emptied while the writer is in use, so a nested Write on the same thread makes a writer
        // of its own instead of sharing these tables.
        _spare = null;
        try
        {
            w._layout = layout;
            w._out = output;
            w._nextId = LibraryId + 1;
            w.WriteAll(root, shape);
        }
        finally
        {
            // Done after a failure too: leftover entries would give the next save ids of records
            // that are not in its stream, and would keep the old graph alive.
            w._objectIds.Clear();
            w._stringIds.Clear();
            w._classMetadata.Clear();
            w._pending.Clear();
            w._layout = null!;
            w._out = null!;
            _spare = w;
        }
    }

    /// <summary>
    /// Write has disposed its output by the time it returns, so the memory stream already holds the
    /// buffered tail when the array is taken.
    /// </summary>
    public static byte[] ToBytes(object root, ObjectStreamLayout layout)
    {
        using var ms = new MemoryStream();
        Write(ms, root, layout);
        return ms.ToArray();
    }

    private void WriteAll(object root, TypeShape shape)
    {
        // The header record is the root id, the header id -1, and the format version as major 1
        // and minor 0.
        _out.Write((byte)RecordKind.SerializedStreamHeader);
        _out.Write(RootId);
        _out.Write(-1);
        _out.Write(1);
        _out.Write(0);
        _out.Write((byte)RecordKind.BinaryLibrary);
        _out.Write(LibraryId);
        _out.Write(_layout.LibraryName);
        // Registered before anything is written, so an object that points back to the root gets a
        // reference to id 1 and no second record.
        _objectIds[root] = RootId;
        _pending.Enqueue(new Pending(root, shape, RootId, false));
        // Writing one entry may queue more, so the loop ends once no record has brought in a new
        // object. Cycles end as well, since an object with an id is not queued again.
        while (_pending.TryDequeue(out Pending next))
        {
            if (next.ListItems)
            {
                WriteListItems((IList)next.Value, next.Shape, next.Id);
            }
            else
            {
                WriteObject(next.Value, next.Shape, next.Id);
            }
        }
        _out.Write((byte)RecordKind.MessageEnd);
    }

    private void WriteObject(object value, TypeShape shape, int id)
    {
        switch (shape.Kind)
        {
            case ShapeKind.Class:
                WriteClass(value, shape, id);
                break;
            case ShapeKind.List:
                WriteList((IList)value, shape, id);
                break;
            case ShapeKind.Array:
                WriteArray((Array)value, shape, id);
                break;
            // Strings, primitives and enumeration members are written by their owner, so a queued
            // value of another kind stops the save.
            default:
                throw new InvalidOperationException($"{shape.Type} is not written as an object");
        }
    }

    private void WriteClass(object value, TypeShape shape, int id)
    {
        ClassLayout layout = _layout.Class(shape);
        layout.Used();
        WriteClassHeader(shape, id, layout.Header, system: false);
        // The values carry no names of their own: a reader matches them by position, so this order
        // must be that of the header just written.
        foreach (MemberLayout m in layout.Members)
        {
            switch (m.Shape.Kind)
            {
                case ShapeKind.Primitive:
                    WritePrimitiveMember(value, m);
                    break;
                case ShapeKind.Enum:
                    WriteEnum(m.Shape, m.Get<int>(value));
                    break;
                default:
                    WriteMemberValue(m.Get(value), m.Shape);
                    break;
            }
        }
    }

    // Straight from the field, unboxed: a save touches every one of them.
    private void WritePrimitiveMember(object owner, MemberLayout m)
    {
        // The typed Get must match the member's primitive type. The last case takes whatever is
        // not listed above it as a DateTime, so a new primitive type needs its own case here.
        switch (m.Shape.Primitive)
        {
            case PrimitiveType.Boolean:
                _out.Write(m.Get<bool>(owner));
                break;
            case PrimitiveType.Byte:
                _out.Write(m.Get<byte>(owner));
                break;
            case PrimitiveType.Int32:
                _out.Write(m.Get<int>(owner));
                break;
            case PrimitiveType.Int64:
                _out.Write(m.Get<long>(owner));
                break;
            case PrimitiveType.Single:
                _out.Write(m.Get<float>(owner));
                break;
            case PrimitiveType.Double:
                _out.Write(m.Get<double>(owner));
                break;
            default:
                _out.Write(m.Get<DateTime>(owner));
                break;
        }
    }

    /// <summary>
    /// A list becomes two records: a class record here with three values in the order of its header
    /// (array reference, count, 0), and later an array record with the elements.
    /// </summary>
    private void WriteList(IList list, TypeShape shape, int id)
    {
        TypeShape element = shape.Element!;
        (string, TypeShape)[] header = _layout.ListHeader(shape);
        WriteClassHeader(shape, id, header, system: true);
        // The array's id stays out of the object table, where the list already stands under its
        // own id. The list is queued once as an object, so its array is also written once.
        int itemsId = _nextId++;
        // The entry holds the list again, but with the shape of the array, which is the header's
        // first member, and the array's id. The reference written next therefore points forward to
        // a record still to come.
        _pending.Enqueue(new Pending(list, header[0].Item2, itemsId, true));
        WriteReference(itemsId);
        _out.Write(list.Count);
        _out.Write(0);
    }

    /// <summary>
    /// Shared by the enumerations, whatever their type: a single Int32 member, so the value after
    /// the class head is four bytes.
    /// </summary>
    private static readonly (string, TypeShape)[] EnumHeader = { (ObjectStreamLayout.EnumValue, ObjectStreamLayout.IntShape) };

    /// <summary>Writes the class record's head; the first record of a class carries its member names and types.</summary>
    private void WriteClassHeader(TypeShape shape, int id, (string Name, TypeShape Shape)[] members, bool system)
    {
        // A repeated class costs nine bytes: the kind, its own id and the id of the first record.
        // If the first had id 5, the next might be ClassWithId, 8, 5, followed directly by its
        // values.
        if (_classMetadata.TryGetValue(shape, out int metadataId))
        {
            _out.Write((byte)RecordKind.ClassWithId);
            _out.Write(id);
            _out.Write(metadataId);
            return;
        }
        // Stored as the full head is written, so the record that later ones point to always comes
        // before them in the stream.
        _classMetadata[shape] = id;
        _out.Write((byte)(system ? RecordKind.SystemClassWithMembersAndTypes : RecordKind.ClassWithMembersAndTypes));
        _out.Write(id);
        _out.Write(shape.Name);
        _out.Write(members.Length);
        // The head is laid out by column: all the names, then all the type bytes, then the extra
        // type details. Merging these loops would change the format.
        foreach ((string name, _) in members)
        {
            _out.Write(name);
        }
        foreach ((_, TypeShape m) in members)
        {
            _out.Write((byte)BinaryTypeOf(m));
        }
        foreach ((_, TypeShape m) in members)
        {
            WriteAdditionalInfo(m);
        }
        // A system class is found by its name alone; the others must name the library record
        // written at the start of the stream.
        if (!system)
        {
            _out.Write(LibraryId);
        }
    }

    /// <summary>
    /// The type byte announces what follows in WriteAdditionalInfo, which switches on this same
    /// result, so the two cannot disagree about a member.
    /// </summary>
    private static BinaryType BinaryTypeOf(TypeShape m) => m.Kind switch
    {
        ShapeKind.Primitive => BinaryType.Primitive,
        ShapeKind.String => BinaryType.String,
        ShapeKind.Enum or ShapeKind.Class => BinaryType.Class,
        ShapeKind.List => BinaryType.SystemClass,
        ShapeKind.Array => m.Element!.Kind switch
        {
            ShapeKind.Primitive => BinaryType.PrimitiveArray,
            ShapeKind.String => BinaryType.StringArray,
            ShapeKind.Class => BinaryType.Class,
            _ => BinaryType.SystemClass,
        },
        _ => throw new NotSupportedException(m.Type.ToString()),
    };

    /// <summary>
    /// Strings and string arrays add nothing, as their type byte says it all. For an int, a string
    /// and a class member, this column holds one primitive byte, nothing, then the class name and
    /// library id.
    /// </summary>
    private void WriteAdditionalInfo(TypeShape m)
    {
        switch (BinaryTypeOf(m))
        {
            case BinaryType.Primitive:
                _out.Write((byte)m.Primitive);
                break;
            case BinaryType.PrimitiveArray:
                _out.Write((byte)m.Element!.Primitive);
                break;
            case BinaryType.Class:
                _out.Write(m.Name);
                _out.Write(LibraryId);
                break;
            case BinaryType.SystemClass:
                _out.Write(m.Name);
                break;
        }
    }

    private void WriteMemberValue(object? value, TypeShape shape)
    {
        switch (shape.Kind)
        {
            case ShapeKind.Primitive:
                WritePrimitive(value!, shape.Primitive);
                break;
            case ShapeKind.String:
                WriteStringOrNull((string?)value);
                break;
            case ShapeKind.Enum:
                WriteEnum(shape, Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            default:
                WriteObjectReferenceOrNull(value, shape);
                break;
        }
    }

    // Enumerations are values: written in place as a class record holding "value__".
    private void WriteEnum(TypeShape shape, int value)
    {
        // Each value takes a fresh id that is entered in no object table, so equal values are
        // written again rather than referred to. After the first of its type, a value takes 13
        // bytes: nine of head and four of number.
        WriteClassHeader(shape, _nextId++, EnumHeader, system: false);
        _out.Write(value);
    }

    /// <summary>
    /// The shape is the declared one of the member or element, not the value's runtime type, and
    /// the first reference to an object settles the shape it is written with.
    /// </summary>
    private void WriteObjectReferenceOrNull(object? value, TypeShape shape)
    {
        if (value == null)
        {
            _out.Write((byte)RecordKind.ObjectNull);
            return;
        }
        if (!_objectIds.TryGetValue(value, out int id))
        {
            id = _nextId++;
            // The id is stored before the object's record is written, so an object that refers to
            // itself, directly or through others, finds it and is not queued twice.
            _objectIds[value] = id;
            _pending.Enqueue(new Pending(value, shape, id, false));
        }
        WriteReference(id);
    }

    private void WriteReference(int id)
    {
        _out.Write((byte)RecordKind.MemberReference);
        _out.Write(id);
    }

    /// <summary>
    /// Null and empty differ: null is a bare null record, while an empty string gets a record and
    /// an id like any other.
    /// </summary>
    private void WriteStringOrNull(string? s)
    {
        if (s == null)
        {
            _out.Write((byte)RecordKind.ObjectNull);
            return;
        }
        if (_stringIds.TryGetValue(s, out int id))
        {
            WriteReference(id);
            return;
        }
        // The record goes in place of the first use. "abc" takes nine bytes there (kind, id, one
        // length byte, three characters) and each later use takes a five-byte reference.
        id = _nextId++;
        _stringIds[s] = id;
        _out.Write((byte)RecordKind.BinaryObjectString);
        _out.Write(id);
        _out.Write(s);
    }

    private void WritePrimitive(object value, PrimitiveType type)
    {
        switch (type)
        {
            case PrimitiveType.Boolean:
                _out.Write((bool)value);
                break;
            case PrimitiveType.Byte:
                _out.Write((byte)value);
                break;
            case PrimitiveType.Int32:
                _out.Write((int)value);
                break;
            case PrimitiveType.Int64:
                _out.Write((long)value);
                break;
            case PrimitiveType.Single:
                _out.Write((float)value);
                break;
            case PrimitiveType.Double:
                _out.Write((double)value);
                break;
            case PrimitiveType.DateTime:
                _out.Write((DateTime)value);
                break;
            default:
                throw new NotSupportedException(type.ToString());
        }
    }

    private void WriteArray(Array array, TypeShape shape, int id) => WriteElements((IList)array, array.Length, shape, id);

    // A list's element array holds exactly its elements: readers take the count from the list.
    private void WriteListItems(IList list, TypeShape itemsShape, int id) => WriteElements(list, list.Count, itemsShape, id);

    /// <summary>
    /// Serves arrays and list contents alike. Items are reached by a single index, so an array must
    /// have one dimension.
    /// </summary>
    private void WriteElements(IList items, int length, TypeShape shape, int id)
    {
        TypeShape element = shape.Element!;
        switch (element.Kind)
        {
            // Primitive elements follow the head as bare values with no record around each, and
            // cannot be null, so this case returns before the null counting below.
            case ShapeKind.Primitive:
                _out.Write((byte)RecordKind.ArraySinglePrimitive);
                _out.Write(id);
                _out.Write(length);
                _out.Write((byte)element.Primitive);
                WritePrimitives(items, length, element.Primitive);
                return;
            case ShapeKind.String:
                _out.Write((byte)RecordKind.ArraySingleString);
                _out.Write(id);
                _out.Write(length);
                break;
            default:
                // Holds elements that are objects: the array kind, the rank 1, the length, then
                // the element type's byte and name, with the library id for a registered class
                // only.
                _out.Write((byte)RecordKind.BinaryArray);
                _out.Write(id);
                _out.Write((byte)BinaryArrayKind.Single);
                _out.Write(1);
                _out.Write(length);
                _out.Write((byte)(element.Kind == ShapeKind.Class ? BinaryType.Class : BinaryType.SystemClass));
                _out.Write(element.Name);
                if (element.Kind == ShapeKind.Class)
                {
                    _out.Write(LibraryId);
                }
                break;
        }
        // Nulls are counted rather than written at once, so a run of them becomes one record. For
        // a, null, null, null, b the output is a reference, a two-byte run of 3, and a reference.
        int nulls = 0;
        for (int i = 0; i < length; i++)
        {
            object? v = items[i];
            if (v == null)
            {
                nulls++;
                continue;
            }
            // Must come before the element is written, or the nulls ahead of it would land after
            // it and shift its position.
            FlushNulls(ref nulls);
            if (element.Kind == ShapeKind.String)
            {
                WriteStringOrNull((string)v);
            }
            else
            {
                WriteObjectReferenceOrNull(v, element);
            }
        }
        // Nulls at the end have no element after them to trigger the flush; without this the array
        // would hold fewer elements than its stated length.
        FlushNulls(ref nulls);
    }

    // Element by element from the array or list itself, without boxing a value.
    private void WritePrimitives(IList items, int length, PrimitiveType type)
    {
        // The type picks the T for the items, so it has to match the real element type of the
        // array or list. The static lambdas capture nothing and take the output as an argument.
        switch (type)
        {
            case PrimitiveType.Boolean:
                Each<bool>(items, length, static (o, v) => o.Write(v));
                break;
            case PrimitiveType.Byte:
                Each<byte>(items, length, static (o, v) => o.Write(v));
                break;
            case PrimitiveType.Int32:
                Each<int>(items, length, static (o, v) => o.Write(v));
                break;
            case PrimitiveType.Int64:
                Each<long>(items, length, static (o, v) => o.Write(v));
                break;
            case PrimitiveType.Single:
                Each<float>(items, length, static (o, v) => o.Write(v));
                break;
            case PrimitiveType.Double:
                Each<double>(items, length, static (o, v) => o.Write(v));
                break;
            case PrimitiveType.DateTime:
                Each<DateTime>(items, length, static (o, v) => o.Write(v));
                break;
            default:
                throw new NotSupportedException(type.ToString());
        }
    }

    private void Each<T>(IList items, int length, Action<PooledOutput, T> write)
    {
        foreach (T v in Items<T>(items, length))
        {
            write(_out, v);
        }
    }

    /// <summary>
    /// Anything that is not a T[] must be a List&lt;T&gt;, or the cast throws. The span looks
    /// straight into the list's storage, so the list must not grow or shrink while it is walked.
    /// </summary>
    private static ReadOnlySpan<T> Items<T>(IList items, int length)
        => items is T[] a ? a.AsSpan(0, length) : System.Runtime.InteropServices.CollectionsMarshal.AsSpan((List<T>)items)[..length];

    /// <summary>
    /// Picks the shortest form: one null takes one byte, 2 to 255 take two bytes because the count
    /// fits in one, and 256 or more take five with a full int. Zero writes nothing.
    /// </summary>
    private void FlushNulls(ref int nulls)
    {
        if (nulls == 1)
        {
            _out.Write((byte)RecordKind.ObjectNull);
        }
        else if (nulls > 1 && nulls < 256)
        {
            _out.Write((byte)RecordKind.ObjectNullMultiple256);
            _out.Write((byte)nulls);
        }
        else if (nulls >= 256)
        {
            _out.Write((byte)RecordKind.ObjectNullMultiple);
            _out.Write(nulls);
        }
        // Reset through the ref, so the caller's next run starts from zero.
        nulls = 0;
    }
}
