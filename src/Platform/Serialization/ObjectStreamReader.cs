using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Platform.Serialization;

/// <summary>
/// Reads an object stream into the types of a layout. It never creates a type that a file names:
/// only the layout's types are made, each class record's name checked against the one the layout
/// expects at that place. Members the layout does not know are skipped; a member the file lacks
/// keeps the value its constructor gave it. Records may come in any order: references may point
/// forward or back, and records may sit inside others or at the top.
/// The stream is read twice: once through every record, checking its form and noting where each
/// record starts, then from the root record along its references, making the objects.
/// A file is outside input: every count is checked against the bytes left before anything is made
/// for it, nesting and ids are bounded, and whatever goes wrong while reading comes out as an
/// <see cref="ObjectStreamException"/>, never as another failure.
/// </summary>
public sealed partial class ObjectStreamReader
{
    // Every element of an array costs at least a byte of the file, or a few bytes for a run of
    // nulls; a list's array may be longer than the list. So an honest stream never holds more
    // elements than a small multiple of its length, however its records are arranged.
    private const long ElementsPerByte = 4;
    private const long ElementAllowance = 4096;

    /// <summary>How deep records may sit in one another, or objects be reached through one another.</summary>
    internal const int MaxDepth = 100;

    private static readonly TypeShape StringShape = new(ShapeKind.String, typeof(string), "System.String");

    // One reader per thread, reused, so its tables keep their room from one load to the next.
    [ThreadStatic]
    [ProcessWide("a spare kept per thread, never shared between threads")]
    private static ObjectStreamReader? _spare;

    private readonly StreamInput _in = new();
    private readonly RecordTable _records = new();
    private readonly Dictionary<int, string> _libraries = new();
    private readonly HashSet<string> _memberNames = new(StringComparer.Ordinal);
    private readonly List<string> _nameList = new();
    private ObjectStreamLayout _layout = null!;
    private Action<string>? _repaired;
    private long _elementsLeft;
    private int _depth;
    private int _rootId;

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
        TypeShape shape = RootShape<T>(layout);
        ObjectStreamReader reader = Take();
        reader._in.Open(bytes);
        return reader.Finish<T>(shape, layout, repaired);
    }

    /// <inheritdoc cref="Read{T}(byte[], ObjectStreamLayout, Action{string})"/>
    public static T Read<T>(ReadOnlySpan<byte> bytes, ObjectStreamLayout layout, Action<string>? repaired = null) where T : class
    {
        TypeShape shape = RootShape<T>(layout);
        ObjectStreamReader reader = Take();
        reader._in.Open(bytes);
        return reader.Finish<T>(shape, layout, repaired);
    }

    /// <summary>Reads the root record from a stream, from its position on.</summary>
    /// <inheritdoc cref="Read{T}(byte[], ObjectStreamLayout, Action{string})"/>
    public static T Read<T>(Stream stream, ObjectStreamLayout layout, Action<string>? repaired = null) where T : class
    {
        TypeShape shape = RootShape<T>(layout);
        ObjectStreamReader reader = Take();
        try
        {
            reader._in.Open(stream);
        }
        catch (IOException e)
        {
            reader.Release();
            throw new ObjectStreamException("the stream cannot be read: " + e.Message, e);
        }
        catch
        {
            reader.Release();
            throw;
        }
        return reader.Finish<T>(shape, layout, repaired);
    }

    private T Finish<T>(TypeShape shape, ObjectStreamLayout layout, Action<string>? repaired)
    {
        try
        {
            return (T)ReadRoot(shape, layout, repaired);
        }
        finally
        {
            Release();
        }
    }

    private static TypeShape RootShape<T>(ObjectStreamLayout layout)
    {
        TypeShape shape = layout.Shape(typeof(T));
        return shape.Kind == ShapeKind.Class ? shape : throw new ArgumentException($"{typeof(T)} is not a registered class", nameof(T));
    }

    private static ObjectStreamReader Take()
    {
        ObjectStreamReader reader = _spare ?? new ObjectStreamReader();
        _spare = null;
        return reader;
    }

    private void Release()
    {
        _in.Close();
        _records.Clear();
        _libraries.Clear();
        _memberNames.Clear();
        _nameList.Clear();
        _layout = null!;
        _repaired = null;
        _depth = 0;
        _spare = this;
    }

    private object ReadRoot(TypeShape shape, ObjectStreamLayout layout, Action<string>? repaired)
    {
        _layout = layout;
        _repaired = repaired;
        _elementsLeft = _in.Length * ElementsPerByte + ElementAllowance;
        try
        {
            Scan();
            ref RecordInfo root = ref _records.Find(_rootId);
            if (Unsafe.IsNullRef(ref root))
            {
                throw new ObjectStreamException($"the stream has no root record (record {_rootId})");
            }
            if (!IsClass(root.Kind))
            {
                throw new ObjectStreamException($"the root record is a {root.Kind}, not a class record");
            }
            return Build(ref root, shape, default);
        }
        catch (ObjectStreamException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new ObjectStreamException("the stream does not hold the expected records: " + e.Message, e);
        }
    }

    /// <summary>Where a record starts and what it is, as the first pass found it; and what it was read into.</summary>
    private struct RecordInfo
    {
        public bool Defined;
        public RecordKind Kind;

        /// <summary>An array's element type and, for primitives, which one.</summary>
        public BinaryType Element;
        public PrimitiveType Primitive;

        /// <summary>An array whose elements are arrays.</summary>
        public bool Jagged;
        public int Rank;
        public int Start;

        /// <summary>The first member value, element or string byte.</summary>
        public int Values;
        public int End;

        /// <summary>An array's element count.</summary>
        public int Length;

        /// <summary>A class record's name and members.</summary>
        public Head? Head;

        /// <summary>The object, list or string read from a class or string record, once read.</summary>
        public object? Built;
    }

    /// <summary>A class record's name and members, shared by the records of that class.</summary>
    private sealed class Head(string name, int library, string[] members, BinaryType[] types, PrimitiveType[] primitives)
    {
        public string Name { get; } = name;

        /// <summary>The library record's id, 0 for a class of the platform's own library.</summary>
        public int Library { get; } = library;
        public string[] Members { get; } = members;
        public BinaryType[] Types { get; } = types;
        public PrimitiveType[] Primitives { get; } = primitives;

        // Worked out once per head, for the shape it was last read as.
        public TypeShape? Shape { get; set; }
        public MemberLayout?[]? Plan { get; set; }
        public int Items { get; set; }
        public int Size { get; set; }
        public int Value { get; set; }

        public int IndexOf(string member) => Array.IndexOf(Members, member);
    }

    /// <summary>
    /// Records by id: small positive ids (every writer's ids count up from 1) in pages that stay off
    /// the large-object heap, any other id in a table of its own.
    /// </summary>
    private sealed class RecordTable
    {
        private const int PageBits = 10;
        private const int PageSize = 1 << PageBits;
        private const int DenseIds = 1 << 20;

        private readonly List<RecordInfo[]?> _pages = new();
        private int _highest = -1;
        private readonly Dictionary<int, RecordInfo> _sparse = new();

        public ref RecordInfo Find(int id)
        {
            if (id > 0 && id < DenseIds)
            {
                int page = id >> PageBits;
                if (page < _pages.Count && _pages[page] is { } p && p[id & (PageSize - 1)].Defined)
                {
                    return ref p[id & (PageSize - 1)];
                }
                return ref Unsafe.NullRef<RecordInfo>();
            }
            return ref CollectionsMarshal.GetValueRefOrNullRef(_sparse, id);
        }

        /// <summary>The entry for a new record; a positive id may be used once only.</summary>
        public ref RecordInfo Add(int id, out bool taken)
        {
            if (id > 0 && id < DenseIds)
            {
                int page = id >> PageBits;
                while (_pages.Count <= page)
                {
                    _pages.Add(null);
                }
                RecordInfo[]? p = _pages[page];
                if (p == null)
                {
                    p = new RecordInfo[PageSize];
                    _pages[page] = p;
                }
                _highest = Math.Max(_highest, page);
                ref RecordInfo e = ref p[id & (PageSize - 1)];
                taken = e.Defined;
                return ref e;
            }
            ref RecordInfo s = ref CollectionsMarshal.GetValueRefOrAddDefault(_sparse, id, out bool exists);
            // The format lets a writer repeat negative ids, which nothing may refer to.
            taken = exists && id > 0;
            return ref s;
        }

        public void Clear()
        {
            for (int page = 0; page <= _highest; page++)
            {
                if (_pages[page] is { } p)
                {
                    Array.Clear(p);
                }
            }
            _highest = -1;
            _sparse.Clear();
        }
    }

    private static bool IsClass(RecordKind kind) => kind is RecordKind.ClassWithId or RecordKind.ClassWithMembers or RecordKind.ClassWithMembersAndTypes
        or RecordKind.SystemClassWithMembers or RecordKind.SystemClassWithMembersAndTypes;

    private static bool IsArray(RecordKind kind) => kind is RecordKind.ArraySinglePrimitive or RecordKind.ArraySingleObject
        or RecordKind.ArraySingleString or RecordKind.BinaryArray;

    private ObjectStreamException Bad(string what) => new($"byte {_in.Position}: {what}");
}
