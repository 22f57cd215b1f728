/*
 * Walks an object stream from its header to its end mark by moving one shared position, _in, and
 * fills two tables keyed by id: _records and _libraries. Scan reads the header and hands each
 * top-level record to ScanRecord, which reads the record's head and, through ScanMembers or
 * ScanElements, comes back to itself for nested records. Heads of earlier classes and library ids
 * are looked up in those tables, so a record must be entered before another that relies on it is
 * read. With define false the same walk leaves both tables untouched.
 */
using System.Runtime.CompilerServices;

namespace Platform.Serialization;

// The first pass: through every record of the stream in order, checking its form and noting where
// it starts, what it is and, for a class record, its members. Nothing of the stream's size is
// made here: arrays and strings are stepped over.
public sealed partial class ObjectStreamReader
{
    /// <summary>
    /// The sets below hold one bit per record kind, so a kind byte is tested against a whole set
    /// with one AND. This one serves members and elements typed as plain objects; it leaves out
    /// null runs, which only arrays take, and library records, which callers add themselves.
    /// </summary>
    private static readonly uint Any = Bit(RecordKind.MemberPrimitiveTyped) | Bit(RecordKind.ArraySingleObject) | Bit(RecordKind.ArraySinglePrimitive)
        | Bit(RecordKind.ArraySingleString) | Bit(RecordKind.BinaryArray) | Bit(RecordKind.ClassWithId) | Bit(RecordKind.ClassWithMembers)
        | Bit(RecordKind.ClassWithMembersAndTypes) | Bit(RecordKind.SystemClassWithMembers) | Bit(RecordKind.SystemClassWithMembersAndTypes)
        | Bit(RecordKind.BinaryObjectString) | Bit(RecordKind.MemberReference) | Bit(RecordKind.ObjectNull);

    private static readonly uint NullOrReference = Bit(RecordKind.ObjectNull) | Bit(RecordKind.MemberReference);
    private static readonly uint Nulls = Bit(RecordKind.ObjectNull) | Bit(RecordKind.ObjectNullMultiple256) | Bit(RecordKind.ObjectNullMultiple);
    private static readonly uint Classes = NullOrReference | Bit(RecordKind.ClassWithId);

    /// <summary>
    /// C# uses only the low five bits of the shift count, so a kind of 32 or more would land on
    /// another kind's bit; code testing a raw byte must check that it is below 32 first.
    /// </summary>
    private static uint Bit(RecordKind kind) => 1u << (int)kind;

    // Which records may stand where a member or element of a type is, as the format has it.
    private static uint Allowed(BinaryType type) => type switch
    {
        BinaryType.String => NullOrReference | Bit(RecordKind.BinaryObjectString),
        BinaryType.StringArray => NullOrReference | Bit(RecordKind.ArraySingleString),
        BinaryType.PrimitiveArray => NullOrReference | Bit(RecordKind.ArraySinglePrimitive),
        BinaryType.ObjectArray => NullOrReference | Bit(RecordKind.ArraySingleObject),
        BinaryType.Class => Classes | Bit(RecordKind.ClassWithMembersAndTypes) | Bit(RecordKind.ClassWithMembers),
        BinaryType.SystemClass => Classes | Bit(RecordKind.SystemClassWithMembersAndTypes) | Bit(RecordKind.SystemClassWithMembers)
            | Bit(RecordKind.BinaryObjectString) | Bit(RecordKind.MemberPrimitiveTyped),
        _ => Any,
    };

    private void Scan()
    {
        // The length is tested first so that an empty input gets this same message without a read
        // being tried.
        if (_in.Length == 0 || _in.ReadByte() != (byte)RecordKind.SerializedStreamHeader)
        {
            throw new ObjectStreamException("the stream does not begin with an object stream's header");
        }
        // The root id is only noted; whether a record with that id exists is not checked during
        // this pass.
        _rootId = ReadId();
        _in.ReadInt32();
        int major = _in.ReadInt32();
        int minor = _in.ReadInt32();
        if (major != 1 || minor != 0)
        {
            throw Bad($"the stream's format version is {major}.{minor}, not 1.0");
        }
        // MessageEnd is the only way out besides an exception, and bytes after it are not looked
        // at here.
        while (true)
        {
            // Taken before the kind byte is read, so a record's Start points at its kind byte.
            int start = _in.Position;
            RecordKind kind = ReadKind(Any | Bit(RecordKind.BinaryLibrary) | Bit(RecordKind.MessageEnd), "at the top of the stream");
            if (kind == RecordKind.MessageEnd)
            {
                return;
            }
            ScanRecord(kind, start, 0, define: true);
        }
    }

    private RecordKind ReadKind(uint allowed, string where)
    {
        byte b = _in.ReadByte();
        // The range test must come before the shift: a byte of 33 would otherwise be tested as if
        // it were 1.
        return b < 32 && (allowed & (1u << b)) != 0 ? (RecordKind)b : throw Unexpected(b, where);
    }

    private ObjectStreamException Unexpected(byte kind, string where)
    {
        // Puts the position back on the offending byte before the error is made, so this may only
        // be called when exactly that one byte has just been read.
        _in.Position--;
        return Bad(kind <= (byte)RecordKind.ArraySingleString ? $"a {(RecordKind)kind} record cannot stand {where}" : $"{kind} is not a kind of record");
    }

    private int ReadId()
    {
        int id = _in.ReadInt32();
        // Negative ids are accepted; only 0 is refused, which lets ReadHead use 0 to mean no
        // library.
        return id != 0 ? id : throw Bad("a record id is 0");
    }

    private int ReadCount(string what)
    {
        int n = _in.ReadInt32();
        return n >= 0 ? n : throw Bad($"{what} is {n}");
    }

    private BinaryType ReadBinaryType()
    {
        byte b = _in.ReadByte();
        return b <= (byte)BinaryType.PrimitiveArray ? (BinaryType)b : throw Bad($"{b} is not a member type");
    }

    private PrimitiveType ReadPrimitiveType()
    {
        byte b = _in.ReadByte();
        // SizeOf gives 8 for each type it does not list, so a value let through here by mistake
        // would be stepped over as eight bytes and put every later read out of place.
        return b is >= 1 and <= 16 and not 4 ? (PrimitiveType)b : throw Bad($"{b} is not a primitive type");
    }

    /// <summary>Reads one record whose kind byte at <paramref name="start"/> has been read; when not defining, only steps over it.</summary>
    private RecordInfo ScanRecord(RecordKind kind, int start, int depth, bool define)
    {
        // Each level of nesting is a further round of calls through ScanRecord, and a stack
        // overflow cannot be caught in .NET, so the depth is bounded here.
        if (depth > MaxDepth)
        {
            throw Bad($"records nest deeper than {MaxDepth} levels");
        }
        var info = new RecordInfo { Defined = true, Kind = kind, Start = start, Rank = 1 };
        int id;
        switch (kind)
        {
            case RecordKind.BinaryLibrary:
                id = ReadId();
                string library = _in.ReadString();
                info.Values = _in.Position;
                // A later library record with the same id at another start is refused by Define
                // further down, since libraries share the id space of objects.
                if (define)
                {
                    _libraries[id] = library;
                }
                break;
            case RecordKind.ClassWithMembersAndTypes or RecordKind.SystemClassWithMembersAndTypes
                or RecordKind.ClassWithMembers or RecordKind.SystemClassWithMembers or RecordKind.ClassWithId:
                id = ReadId();
                info.Head = kind == RecordKind.ClassWithId ? DescribedHead() : ReadHead(kind);
                info.Values = _in.Position;
                // Entered before the members are scanned because a member may be a ClassWithId
                // record that takes its class from this very one, as when a list node holds the
                // next node. End is still unset at this point.
                Define(id, info, define);
                ScanMembers(info.Head, depth, define);
                break;
            case RecordKind.BinaryObjectString:
                id = ReadId();
                // Marks where the string itself begins, before it is stepped over.
                info.Values = _in.Position;
                _in.SkipString();
                break;
            case RecordKind.ArraySinglePrimitive:
                id = ReadId();
                info.Length = ReadCount("an array's length");
                info.Element = BinaryType.Primitive;
                info.Primitive = ReadPrimitiveType();
                info.Values = _in.Position;
                SkipPrimitives(info.Primitive, info.Length);
                break;
            case RecordKind.ArraySingleString or RecordKind.ArraySingleObject:
                id = ReadId();
                info.Length = ReadCount("an array's length");
                info.Element = kind == RecordKind.ArraySingleString ? BinaryType.String : BinaryType.Object;
                info.Values = _in.Position;
                Define(id, info, define);
                ScanElements(info.Element, 0, info.Length, depth, define);
                break;
            case RecordKind.BinaryArray:
                id = ReadId();
                ReadBinaryArrayHead(ref info);
                info.Values = _in.Position;
                Define(id, info, define);
                ScanElements(info.Element, info.Primitive, info.Length, depth, define);
                break;
            // This kind and the next two carry no id of their own, so they return without an End
            // and without an entry in the table.
            case RecordKind.MemberPrimitiveTyped:
                SkipPrimitive(ReadPrimitiveType());
                return info;
            case RecordKind.MemberReference:
                // The id is not looked up, so a reference to a record further on in the stream
                // passes.
                ReadId();
                return info;
            case RecordKind.ObjectNull:
                return info;
            default:
                throw Bad($"a {kind} record cannot stand here");
        }
        info.End = _in.Position;
        if (define)
        {
            // Libraries, strings and primitive arrays hold no nested records, so they are entered
            // only now, complete with End. Classes and the other arrays already have an entry and
            // lack only their End.
            if (info.Head == null && info.Kind != RecordKind.ArraySingleString && info.Kind != RecordKind.ArraySingleObject && info.Kind != RecordKind.BinaryArray)
            {
                Define(id, info, true);
            }
            else
            {
                // Defined before its members or elements were read; they may have moved the table.
                ref RecordInfo e = ref _records.Find(id);
                // Only the entry made for this same record is completed; matching Start confirms
                // that.
                if (!Unsafe.IsNullRef(ref e) && e.Start == start)
                {
                    e.End = info.End;
                }
            }
        }
        return info;
    }

    private void Define(int id, in RecordInfo info, bool define)
    {
        if (!define)
        {
            return;
        }
        ref RecordInfo e = ref _records.Add(id, out bool taken);
        // An id that is taken by a record at the same start is that record scanned again, and its
        // entry is overwritten. A different start means two records claim one id.
        if (taken && e.Start != info.Start)
        {
            throw Bad($"two records have the id {id}");
        }
        e = info;
    }

    /// <summary>The class a ClassWithId record takes from an earlier class record.</summary>
    private Head DescribedHead()
    {
        int metadata = ReadId();
        ref RecordInfo described = ref _records.Find(metadata);
        // The record named may itself be a ClassWithId, since its entry holds a Head too. The Head
        // object is then shared, not rebuilt.
        if (Unsafe.IsNullRef(ref described) || described.Head == null)
        {
            throw Bad($"a ClassWithId record takes its class from record {metadata}, which is no class record before it");
        }
        return described.Head;
    }

    /// <summary>A class record's name, member names and types, and library.</summary>
    private Head ReadHead(RecordKind kind)
    {
        string name = _in.ReadString();
        int count = ReadCount("a class record's member count");
        // Each name takes at least one byte, so a count above the bytes left cannot be true and is
        // refused before anything is read.
        if (count > _in.Left)
        {
            throw StreamInput.Truncated();
        }
        // Names are gathered before their array is made, so a false count costs no more than its bytes.
        _memberNames.Clear();
        // Both collections are reused from call to call. That works because all names are read and
        // copied to an array before any nested record is scanned.
        _nameList.Clear();
        for (int i = 0; i < count; i++)
        {
            string member = _in.ReadString();
            if (!_memberNames.Add(member))
            {
                throw Bad($"the class \"{name}\" names its member \"{member}\" twice");
            }
            _nameList.Add(member);
        }
        string[] members = _nameList.ToArray();
        var types = new BinaryType[count];
        var primitives = new PrimitiveType[count];
        if (kind is RecordKind.ClassWithMembersAndTypes or RecordKind.SystemClassWithMembersAndTypes)
        {
            for (int i = 0; i < count; i++)
            {
                types[i] = ReadBinaryType();
            }
            // The type bytes of all members come first, then the details of those that have any,
            // hence two loops. For Primitive, String, Class the stream holds three type bytes,
            // then a primitive type, then a class name and a library id.
            for (int i = 0; i < count; i++)
            {
                switch (types[i])
                {
                    case BinaryType.Primitive or BinaryType.PrimitiveArray:
                        primitives[i] = ReadPrimitiveType();
                        break;
                    case BinaryType.SystemClass:
                        _in.SkipString();
                        break;
                    case BinaryType.Class:
                        _in.SkipString();
                        ExpectLibrary(ReadId());
                        break;
                }
            }
        }
        else
        {
            // Without type information each member must hold a full record, so even a number has
            // to come as MemberPrimitiveTyped rather than as bare bytes.
            Array.Fill(types, BinaryType.Object);
        }
        int library = 0;
        if (kind is RecordKind.ClassWithMembersAndTypes or RecordKind.ClassWithMembers)
        {
            library = ReadId();
            ExpectLibrary(library);
        }
        return new Head(name, library, members, types, primitives);
    }

    private void ExpectLibrary(int id)
    {
        if (!_libraries.ContainsKey(id))
        {
            throw Bad($"a class belongs to library {id}, which no library record before it names");
        }
    }

    private void ReadBinaryArrayHead(ref RecordInfo info)
    {
        byte shape = _in.ReadByte();
        if (shape > (byte)BinaryArrayKind.Rectangular)
        {
            throw Bad(shape <= 5 ? "arrays with lower bounds are not read" : $"{shape} is not a kind of array");
        }
        int rank = _in.ReadInt32();
        bool rectangular = shape == (byte)BinaryArrayKind.Rectangular;
        // One dimension goes with the non-rectangular shapes only, and 2 to 32 with the
        // rectangular one only.
        if (rank < 1 || rank > 32 || (rank != 1 && !rectangular) || (rank == 1 && rectangular))
        {
            throw Bad($"an array has {rank} dimensions");
        }
        // Kept in a long and checked after each factor: 65536 by 65536 is 4294967296, which would
        // wrap to 0 in an int. Since the total is within Array.MaxLength before each
        // multiplication, the long cannot overflow.
        long total = 1;
        for (int i = 0; i < rank; i++)
        {
            total *= ReadCount("an array's length");
            if (total > Array.MaxLength)
            {
                throw Bad("an array is longer than any array can be");
            }
        }
        info.Rank = rank;
        info.Length = (int)total;
        info.Element = ReadBinaryType();
        // An array counts as jagged by its shape or because its elements are arrays themselves.
        // For class elements only the type name tells, so the switch below may still set it.
        info.Jagged = shape == (byte)BinaryArrayKind.Jagged || info.Element is BinaryType.PrimitiveArray or BinaryType.StringArray or BinaryType.ObjectArray;
        switch (info.Element)
        {
            case BinaryType.Primitive or BinaryType.PrimitiveArray:
                info.Primitive = ReadPrimitiveType();
                break;
            case BinaryType.SystemClass:
                info.Jagged |= IsArrayName(_in.ReadString());
                break;
            case BinaryType.Class:
                info.Jagged |= IsArrayName(_in.ReadString());
                ExpectLibrary(ReadId());
                break;
        }
    }

    // "T[]", "T[,]" or "T[*]", but not a generic name such as "List`1[[T, Library]]".
    private static bool IsArrayName(string name)
    {
        if (!name.EndsWith(']'))
        {
            return false;
        }
        // Starts just before the closing bracket. In "Int32[,]" it steps over the comma and stops
        // at "[", giving true; in a generic name it meets another "]" at once, giving false.
        int i = name.Length - 2;
        while (i >= 0 && name[i] is ',' or '*')
        {
            i--;
        }
        return i >= 0 && name[i] == '[';
    }

    private void ScanMembers(Head head, int depth, bool define)
    {
        for (int i = 0; i < head.Types.Length; i++)
        {
            BinaryType type = head.Types[i];
            // Primitive members stand as bare values with no kind byte, so they must not reach the
            // record loop below.
            if (type == BinaryType.Primitive)
            {
                SkipPrimitive(head.Primitives[i]);
                continue;
            }
            // A library record may come before the member's value. It does not fill the member, so
            // the loop reads on until another record does.
            uint allowed = Allowed(type) | Bit(RecordKind.BinaryLibrary);
            while (true)
            {
                int start = _in.Position;
                byte b = _in.ReadByte();
                if (b >= 32 || (allowed & (1u << b)) == 0)
                {
                    throw Unexpected(b, $"in the member \"{head.Members[i]}\" of \"{head.Name}\"");
                }
                ScanRecord((RecordKind)b, start, depth + 1, define);
                if (b != (byte)RecordKind.BinaryLibrary)
                {
                    break;
                }
            }
        }
    }

    private void ScanElements(BinaryType type, PrimitiveType primitive, int count, int depth, bool define)
    {
        if (type == BinaryType.Primitive)
        {
            SkipPrimitives(primitive, count);
            return;
        }
        uint allowed = Allowed(type) | Nulls | Bit(RecordKind.BinaryLibrary);
        int left = count;
        // Counts down elements, not records: with 5 elements, a string, a run of 3 nulls and a
        // string take left from 5 to 4, 1 and 0.
        while (left > 0)
        {
            int start = _in.Position;
            RecordKind kind = ReadKind(allowed, "in an array");
            int n = 1;
            switch (kind)
            {
                case RecordKind.BinaryLibrary:
                    ScanRecord(kind, start, depth + 1, define);
                    // Skips the subtraction, as a library record fills no element.
                    continue;
                case RecordKind.ObjectNullMultiple256:
                    n = _in.ReadByte();
                    break;
                case RecordKind.ObjectNullMultiple:
                    n = _in.ReadInt32();
                    break;
                default:
                    ScanRecord(kind, start, depth + 1, define);
                    break;
            }
            // A run of 0 would make no progress, a negative one would raise the number left, and
            // one above left would run past the array's end.
            if (n < 1 || n > left)
            {
                throw Bad($"a run of {n} nulls stands where {left} elements are left");
            }
            left -= n;
        }
    }

    /// <summary>
    /// 0 marks the types whose length varies from value to value, which SkipPrimitive must measure
    /// one by one.
    /// </summary>
    private static int SizeOf(PrimitiveType type) => type switch
    {
        PrimitiveType.Boolean or PrimitiveType.Byte or PrimitiveType.SByte => 1,
        PrimitiveType.Int16 or PrimitiveType.UInt16 => 2,
        PrimitiveType.Int32 or PrimitiveType.UInt32 or PrimitiveType.Single => 4,
        PrimitiveType.Char or PrimitiveType.Decimal => 0,
        _ => 8,
    };

    private void SkipPrimitive(PrimitiveType type)
    {
        switch (type)
        {
            case PrimitiveType.Char:
                byte lead = _in.ReadByte();
                // The lead byte gives the length: 0xC3 & 0xE0 is 0xC0, so one byte follows; 0xE2 &
                // 0xF0 is 0xE0, so two do. Four-byte forms are refused, because their characters
                // do not fit in one char. The bytes that follow are skipped unchecked.
                int more = lead < 0x80 ? 0 : (lead & 0xE0) == 0xC0 ? 1 : (lead & 0xF0) == 0xE0 ? 2 : throw Bad("a character is not valid UTF-8");
                _in.Skip(more);
                break;
            case PrimitiveType.Decimal:
                // A decimal is stored as a string, so its length comes from the stream.
                _in.SkipString();
                break;
            default:
                _in.Skip(SizeOf(type));
                break;
        }
    }

    private void SkipPrimitives(PrimitiveType type, int count)
    {
        int size = SizeOf(type);
        // Multiplied as a long, since 536870912 values of 8 bytes would wrap to 0 in an int. Types
        // of varying length count as at least one byte each. Passing this test also bounds the int
        // product used below.
        if ((long)count * Math.Max(size, 1) > _in.Left)
        {
            throw StreamInput.Truncated();
        }
        if (size > 0)
        {
            _in.Skip(count * size);
            return;
        }
        for (int i = 0; i < count; i++)
        {
            SkipPrimitive(type);
        }
    }
}
