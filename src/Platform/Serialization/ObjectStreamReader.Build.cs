/*
 * Turns the scanned records into live objects by recursive descent: Build pairs the expected shape
 * with the record found, the class, list and array readers walk its values, and nested records
 * come back to Build through NextSlot and Take. They all share one stream position in _in, so code
 * that follows a reference saves the position and restores it, while code that meets a record in
 * place ends at that record's End. Built on a record keeps what was made for later references, and
 * a class head caches how it was matched to a shape. The record table must be filled first, since
 * references are looked up there.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Platform.Serialization;

// The second pass: from the root record along its references, jumping to each record where the
// first pass found it, making the layout's objects. Class records and strings are read once each;
// an array is read for each place that refers to it, so the element budget counts every copy.
public sealed partial class ObjectStreamReader
{
    /// <summary>
    /// Tells which fields of a Slot are set: Null goes with Count, Reference with Id, Inline with
    /// Record and Start, and Primitive with Primitive and Bits.
    /// </summary>
    private enum SlotKind : byte
    {
        Null,
        Reference,
        Inline,
        Primitive,
    }

    /// <summary>What stands at a member or element that holds a record: nulls, a reference, a record in place or a typed primitive.</summary>
    private struct Slot
    {
        public SlotKind Kind;
        public RecordKind Record;
        /// <summary>
        /// Position of the record's kind byte. Inline compares it with the table's entry to tell
        /// whether the id still belongs to this very record.
        /// </summary>
        public int Start;
        public int Id;
        public int Count;
        public PrimitiveType Primitive;
        /// <summary>
        /// The raw bits as ReadBits gives them, zero-extended; a cast to the real type brings the
        /// sign back.
        /// </summary>
        public long Bits;
    }

    /// <summary>
    /// Reads one record head and leaves the stream just past what it used: past the whole record
    /// for nulls, references and typed primitives, but only past the kind byte for a record in
    /// place, because Inline reads the id that follows. Every kind not listed comes back as Inline.
    /// </summary>
    private Slot NextSlot()
    {
        while (true)
        {
            int start = _in.Position;
            var kind = (RecordKind)_in.ReadByte();
            switch (kind)
            {
                // A library record is not a value. Its id and name are passed over and the loop
                // goes on to the record behind it; otherwise a member would take the library for
                // its own value.
                case RecordKind.BinaryLibrary:
                    ReadId();
                    _in.SkipString();
                    continue;
                case RecordKind.ObjectNull:
                    return new Slot { Kind = SlotKind.Null, Count = 1 };
                case RecordKind.ObjectNullMultiple256:
                    // A run of 0 to 255 nulls. The list and array loops use the count, and a run
                    // of 0 merely sends them on to the next slot; a single member takes any run as
                    // one null.
                    return new Slot { Kind = SlotKind.Null, Count = _in.ReadByte() };
                case RecordKind.ObjectNullMultiple:
                    return new Slot { Kind = SlotKind.Null, Count = _in.ReadInt32() };
                case RecordKind.MemberReference:
                    return new Slot { Kind = SlotKind.Reference, Id = ReadId() };
                case RecordKind.MemberPrimitiveTyped:
                    PrimitiveType type = ReadPrimitiveType();
                    return new Slot { Kind = SlotKind.Primitive, Primitive = type, Bits = ReadBits(type) };
                default:
                    return new Slot { Kind = SlotKind.Inline, Record = kind, Start = start };
            }
        }
    }

    /// <summary>The record that stands in place at a slot, the position after its kind byte.</summary>
    private ref RecordInfo Inline(in Slot slot)
    {
        // The table gives one record per id, so the start has to agree as well. If id -5 stands at
        // 100 and again at 300, the lookup yields the later one, and the slot at 100 goes on to
        // the fresh scan below.
        ref RecordInfo e = ref _records.Find(_in.ReadInt32());
        if (!Unsafe.IsNullRef(ref e) && e.Start == slot.Start)
        {
            return ref e;
        }
        // A record whose (negative) id a later record took again: its head is read anew.
        _in.Position = slot.Start + 1;
        // The one-element array gives the record a place on the heap; a ref to a local variable
        // could not be returned.
        var own = new RecordInfo[1];
        own[0] = ScanRecord(slot.Record, slot.Start, 0, define: false);
        return ref own[0];
    }

    /// <summary>
    /// Returns the table's entry by ref, so a Built set through it is found by the next reference
    /// to the same id.
    /// </summary>
    private ref RecordInfo Referenced(int id)
    {
        ref RecordInfo e = ref _records.Find(id);
        if (Unsafe.IsNullRef(ref e))
        {
            throw Bad($"a reference to record {id}, which the stream does not hold");
        }
        return ref e;
    }

    /// <summary>
    /// Steps over a value that the expected shape has no use for. A primitive stands as bare bytes
    /// without a kind byte; anything else is a slot, and a record in place is jumped over by its
    /// End. References are not followed, so nothing is built here.
    /// </summary>
    private void SkipValue(BinaryType type, PrimitiveType primitive)
    {
        if (type == BinaryType.Primitive)
        {
            SkipPrimitive(primitive);
            return;
        }
        Slot slot = NextSlot();
        if (slot.Kind == SlotKind.Inline)
        {
            _in.Position = Inline(slot).End;
        }
    }

    /// <summary>The object, list, array or string that a slot stands for, read as the shape expects.</summary>
    private object? Take(in Slot slot, TypeShape shape, Place where)
    {
        switch (slot.Kind)
        {
            case SlotKind.Null:
                // Null passes for any shape at this point; FillList handles null elements itself
                // before it gets here.
                return null;
            case SlotKind.Reference:
                {
                    ref RecordInfo e = ref Referenced(slot.Id);
                    if (e.Built != null)
                    {
                        return Built(ref e, shape);
                    }
                    // Build moves the stream to the referenced record, but the next value of the
                    // current record follows right after the reference, so the position is put
                    // back.
                    int back = _in.Position;
                    object value = Build(ref e, shape, where);
                    _in.Position = back;
                    return value;
                }
            case SlotKind.Inline:
                {
                    ref RecordInfo e = ref Inline(slot);
                    // A record in place may have been made already, through an earlier reference
                    // to it or because the array around it is being read again for another
                    // reference. Its object is then shared and not built twice.
                    object value = e.Built != null ? Built(ref e, shape) : Build(ref e, shape, where);
                    // End is known from the scan, so the stream goes on at the right spot whether
                    // the record was read just now or its object was already there.
                    _in.Position = e.End;
                    return value;
                }
            default:
                throw Bad($"found a {slot.Primitive} where {shape.Name} was expected");
        }
    }

    /// <summary>
    /// Hands out an earlier object if it suits this place too. A record first read as one type and
    /// now wanted as another is refused, which keeps a wrong object from reaching a member's
    /// setter.
    /// </summary>
    private object Built(ref RecordInfo e, TypeShape shape)
        => shape.Type.IsInstanceOfType(e.Built) ? e.Built! : throw Mismatch(shape.Name, ref e);

    /// <summary>
    /// Pairs the expected shape with the kind of record found; a pair without a case is a mismatch.
    /// The stream is left wherever reading stopped, so callers set the position themselves. The
    /// place matters to lists alone, for their repair messages.
    /// </summary>
    private object Build(ref RecordInfo e, TypeShape shape, Place where)
    {
        // Each nested record costs stack frames, and a stack overflow cannot be caught, so a long
        // chain of records is refused at a fixed depth with an ordinary exception.
        if (++_depth > MaxDepth)
        {
            throw Bad($"objects reach one another deeper than {MaxDepth} levels");
        }
        object value;
        switch (shape.Kind)
        {
            case ShapeKind.Class when IsClass(e.Kind):
                value = BuildClass(ref e, shape);
                break;
            case ShapeKind.List when IsClass(e.Kind):
                value = BuildList(ref e, shape, where);
                break;
            case ShapeKind.Array when IsArray(e.Kind):
                value = BuildArray(ref e, shape);
                break;
            case ShapeKind.String when e.Kind == RecordKind.BinaryObjectString:
                _in.Position = e.Values;
                value = _in.ReadString();
                // Kept like an object, so later references to this record get the same string
                // without decoding it again.
                e.Built = value;
                break;
            default:
                throw Mismatch(shape.Name, ref e);
        }
        _depth--;
        return value;
    }

    /// <summary>
    /// Makes the object and fills it in the stream's member order, not the layout's. Members the
    /// layout lacks are read past, and members the stream lacks stay as Create left them.
    /// </summary>
    private object BuildClass(ref RecordInfo e, TypeShape shape)
    {
        Head head = e.Head!;
        ClassLayout layout = shape.ClassLayout ?? _layout.Class(shape);
        // Matching the name and looking up the members is done when the head meets a new shape.
        // Further records with the same head and shape go straight to the stored plan.
        if (head.Shape != shape)
        {
            ExpectClass(head, shape);
            // Runs parallel to head.Members, head.Types and head.Primitives: entry i is the
            // layout's member for the stream's member i, or null if the layout has none.
            var plan = new MemberLayout?[head.Members.Length];
            for (int i = 0; i < plan.Length; i++)
            {
                plan[i] = layout.Member(head.Members[i]);
            }
            head.Plan = plan;
            // Set last, because Shape is what declares the plan valid. If a check above throws,
            // the head does not claim a match it failed.
            head.Shape = shape;
        }
        MemberLayout?[] members = head.Plan!;
        object obj = layout.Create();
        // Stored before any member is read. If A refers to B and B back to A, Take finds A here,
        // still half filled, instead of building it again without end.
        e.Built = obj;
        layout.Used();
        _in.Position = e.Values;
        for (int i = 0; i < members.Length; i++)
        {
            if (members[i] is { } m)
            {
                ReadMember(obj, m, head.Types[i], head.Primitives[i], shape.Name);
            }
            else
            {
                // The value has to be consumed even though nobody wants it, or the next member
                // would be read from the wrong bytes.
                SkipValue(head.Types[i], head.Primitives[i]);
            }
        }
        return obj;
    }

    /// <summary>Reads one member into the object; a repaired value leaves the member at its constructor value.</summary>
    private void ReadMember(object obj, MemberLayout m, BinaryType type, PrimitiveType primitive, string owner)
    {
        TypeShape shape = m.Shape;
        // A primitive member comes in two forms: bare bytes where the stream declares it as a
        // primitive, or else a slot with a typed primitive or a boxed record. Both give a type and
        // its raw bits.
        if (shape.Kind == ShapeKind.Primitive)
        {
            (PrimitiveType held, long bits) = type == BinaryType.Primitive ? (primitive, ReadBits(primitive)) : BoxedPrimitive(NextSlot(), owner, m.Name);
            // The types must be equal; nothing is widened, so an Int32 in the stream does not fill
            // an Int64 member.
            if (held != shape.Primitive)
            {
                throw Bad($"{owner}.{m.Name} holds {held} where {shape.Type.Name} was expected");
            }
            SetPrimitive(obj, m, bits, owner);
            return;
        }
        // Bare primitive bytes have no kind byte. This has to be refused before NextSlot, which
        // would take the first byte of the value for one.
        if (type == BinaryType.Primitive)
        {
            throw Bad($"{owner}.{m.Name} holds {primitive} where {shape.Name} was expected");
        }
        Slot slot = NextSlot();
        switch (shape.Kind)
        {
            case ShapeKind.Enum:
                int raw = TakeEnum(slot, shape, owner, m.Name);
                // Without a repair callback the number is set as it stands, even if the
                // enumeration has no such value. The number has been read by now, so returning
                // early leaves the stream at the next member.
                if (_repaired != null && !_layout.IsDefined(shape, raw))
                {
                    _repaired($"{owner}.{m.Name} held {raw}, which {shape.Name} lacks; it keeps its default");
                    return;
                }
                m.Set(obj, raw);
                return;
            case ShapeKind.List:
                // The list gets its place so that a dropped element can be named in a message;
                // index -1 means the list itself.
                m.Set(obj, Take(slot, shape, new Place(owner, m.Name, -1)));
                return;
            default:
                m.Set(obj, Take(slot, shape, default));
                return;
        }
    }

    /// <summary>
    /// Casts the raw bits to the member's own type and sets it. The caller has checked that the
    /// stored type equals m.Shape.Primitive, so the bits are known to be of that type.
    /// </summary>
    private void SetPrimitive(object obj, MemberLayout m, long bits, string owner)
    {
        switch (m.Shape.Primitive)
        {
            case PrimitiveType.Boolean:
                m.Set(obj, bits != 0);
                return;
            case PrimitiveType.Byte:
                m.Set(obj, (byte)bits);
                return;
            case PrimitiveType.Int32:
                m.Set(obj, (int)bits);
                return;
            case PrimitiveType.Int64:
                m.Set(obj, bits);
                return;
            case PrimitiveType.Single:
                // The low 32 bits are the float's own pattern, not a number to convert: 0x3F800000
                // gives 1.0.
                float f = BitConverter.Int32BitsToSingle((int)bits);
                // NaN and the infinities are replaced only under a repair callback; without one
                // they are set like any other value.
                if (_repaired != null && !float.IsFinite(f))
                {
                    _repaired($"{owner}.{m.Name} held {f}, which is not a number it can hold; it keeps its default");
                    return;
                }
                m.Set(obj, f);
                return;
            case PrimitiveType.Double:
                double d = BitConverter.Int64BitsToDouble(bits);
                if (_repaired != null && !double.IsFinite(d))
                {
                    _repaired($"{owner}.{m.Name} held {d}, which is not a number it can hold; it keeps its default");
                    return;
                }
                m.Set(obj, d);
                return;
            // Whatever has no case above is taken as a date-time, so a primitive newly allowed in
            // a layout needs its own case here and in ReadPrimitiveArray.
            default:
                m.Set(obj, ToDateTime(bits));
                return;
        }
    }

    /// <summary>A primitive's bits as the stream has them, widened to 64.</summary>
    private long ReadBits(PrimitiveType type)
    {
        switch (SizeOf(type))
        {
            case 1:
                return _in.ReadByte();
            case 2:
                // Low byte first: the bytes 0x34 0x12 give 0x1234. The two reads rely on C#
                // evaluating operands from left to right.
                return (ushort)(_in.ReadByte() | (_in.ReadByte() << 8));
            case 4:
                // The cast to uint stops the sign from spreading: -1 becomes 0x00000000FFFFFFFF,
                // and the later cast to int makes it -1 again.
                return (uint)_in.ReadInt32();
            case 8:
                return _in.ReadInt64();
            // A type of any other size is stepped over to keep the position right, and its bits
            // count as 0. ReadMember and ReadInt32Member compare the type before they use the
            // bits.
            default:
                SkipPrimitive(type);
                return 0;
        }
    }

    /// <summary>The date-time of the format's 64 bits: the ticks in the low 62, the kind in the top two (3: local, in a daylight-saving overlap).</summary>
    private DateTime ToDateTime(long bits)
    {
        long ticks = bits & 0x3FFF_FFFF_FFFF_FFFF;
        // The mask has cleared the top two bits, so ticks cannot be negative and the upper bound
        // is the one to test. Past it the DateTime constructor would throw an argument exception
        // instead of a stream error.
        if (ticks > DateTime.MaxValue.Ticks)
        {
            throw Bad("a date-time lies beyond the calendar");
        }
        // The shift must be unsigned: with both top bits set it gives 3, where a signed shift
        // would give -1. Min then turns 3 into 2, which is Local, while 0 and 1 stay Unspecified
        // and Utc.
        var kind = (DateTimeKind)Math.Min((int)((ulong)bits >> 62), (int)DateTimeKind.Local);
        return new DateTime(ticks, kind);
    }

    /// <summary>A primitive held by a member of object type: typed in place, or the platform's own record of the value.</summary>
    private (PrimitiveType, long) BoxedPrimitive(in Slot slot, string owner, string member)
    {
        switch (slot.Kind)
        {
            case SlotKind.Primitive:
                return (slot.Primitive, slot.Bits);
            case SlotKind.Reference:
                {
                    ref RecordInfo e = ref Referenced(slot.Id);
                    // The value was read through an earlier reference and kept, so the stream need
                    // not move at all.
                    if (e.Built is Boxed known)
                    {
                        return (known.Type, known.Bits);
                    }
                    int back = _in.Position;
                    (PrimitiveType type, long bits) = BoxedIn(ref e, owner, member);
                    _in.Position = back;
                    e.Built = new Boxed(type, bits);
                    return (type, bits);
                }
            case SlotKind.Inline:
                {
                    // A record in place is decoded on the way past and its value is not kept; the
                    // position then goes to the record's End.
                    ref RecordInfo e = ref Inline(slot);
                    (PrimitiveType, long) value = BoxedIn(ref e, owner, member);
                    _in.Position = e.End;
                    return value;
                }
            default:
                throw Bad($"{owner}.{member} holds null where a value was expected");
        }
    }

    // "System.Int32" with its "m_value", "System.DateTime" with its "dateData" and the like.
    private (PrimitiveType, long) BoxedIn(ref RecordInfo e, string owner, string member)
    {
        Head? head = e.Head;
        // Library 0 stands for the core library, as in ExpectClass. The letter test is needed
        // because Enum.TryParse also accepts numbers: "System.8" would otherwise pass as whichever
        // type has the value 8. Null and String are ruled out since neither is a boxed value.
        if (head != null && head.Library == 0 && head.Name.StartsWith("System.", StringComparison.Ordinal)
            && head.Name.Length > "System.".Length && char.IsAsciiLetter(head.Name["System.".Length])
            && Enum.TryParse(head.Name.AsSpan("System.".Length), out PrimitiveType type) && type is not (PrimitiveType.Null or PrimitiveType.String))
        {
            int at = head.IndexOf(type == PrimitiveType.DateTime ? "dateData" : "m_value");
            if (at >= 0 && head.Types[at] == BinaryType.Primitive)
            {
                _in.Position = e.Values;
                long bits = 0;
                // The fields are walked in stream order, because the wanted one is found only by
                // getting past those before it.
                for (int i = 0; i < head.Types.Length; i++)
                {
                    if (i == at)
                    {
                        bits = ReadBits(head.Primitives[i]);
                    }
                    else
                    {
                        SkipValue(head.Types[i], head.Primitives[i]);
                    }
                }
                return (type, bits);
            }
        }
        throw Bad($"{owner}.{member} holds {Describe(ref e)} where a value was expected");
    }

    /// <summary>
    /// Gets an enumeration's number from its record, met in place or by reference. A typed
    /// primitive is refused even if it is an Int32, and so is null.
    /// </summary>
    private int TakeEnum(in Slot slot, TypeShape shape, string owner, string member)
    {
        switch (slot.Kind)
        {
            case SlotKind.Reference:
                {
                    // A record referred to from many places is read once: its value is kept with it.
                    ref RecordInfo e = ref Referenced(slot.Id);
                    int back = _in.Position;
                    int value = EnumIn(ref e, shape, keep: true);
                    _in.Position = back;
                    return value;
                }
            case SlotKind.Inline:
                {
                    ref RecordInfo e = ref Inline(slot);
                    // Nothing is stored for a record met in place, which spares a Boxed object for
                    // each enumeration member read this way.
                    int value = EnumIn(ref e, shape, keep: false);
                    _in.Position = e.End;
                    return value;
                }
            case SlotKind.Primitive:
                throw Bad($"{owner}.{member} holds {slot.Primitive} where {shape.Name} was expected");
            default:
                throw Bad($"{owner}.{member} is null where {shape.Name} was expected");
        }
    }

    // An enumeration is a class record of its name holding its 32-bit "value__".
    private int EnumIn(ref RecordInfo e, TypeShape shape, bool keep)
    {
        Head? head = e.Head;
        // A Built other than Boxed means that the record has already served as an object, list or
        // string, so it cannot also be an enumeration's value.
        if (head == null || (e.Built != null && e.Built is not Boxed))
        {
            throw Mismatch(shape.Name, ref e);
        }
        if (head.Shape != shape)
        {
            ExpectClass(head, shape);
            head.Value = head.IndexOf(ObjectStreamLayout.EnumValue);
            if (head.Value < 0)
            {
                throw Bad($"{shape.Name} has no {ObjectStreamLayout.EnumValue}");
            }
            // The plan goes with Shape. A plan from an earlier class match must not outlive the
            // change of shape.
            head.Plan = null;
            head.Shape = shape;
        }
        // Looked at only after the name check, because BoxedPrimitive stores Boxed values as well,
        // and for those no enumeration's name was matched.
        if (e.Built is Boxed known)
        {
            return (int)known.Bits;
        }
        _in.Position = e.Values;
        int value = 0;
        for (int i = 0; i < head.Types.Length; i++)
        {
            if (i == head.Value)
            {
                value = ReadInt32Member(head.Types[i], head.Primitives[i], shape.Name, ObjectStreamLayout.EnumValue);
            }
            else
            {
                SkipValue(head.Types[i], head.Primitives[i]);
            }
        }
        if (keep)
        {
            // Widening the int here extends its sign, unlike ReadBits; the cast to int on the way
            // out gives the same number for both.
            e.Built = new Boxed(PrimitiveType.Int32, value);
        }
        return value;
    }

    /// <summary>The value of an enumeration's or a primitive's own record, kept once read.</summary>
    private sealed record Boxed(PrimitiveType Type, long Bits);

    /// <summary>
    /// Reads a member that has to be an Int32, bare or boxed, for list sizes and enumeration
    /// values. Another integer type is refused even when its number would fit.
    /// </summary>
    private int ReadInt32Member(BinaryType type, PrimitiveType primitive, string owner, string member)
    {
        (PrimitiveType held, long bits) = type == BinaryType.Primitive ? (primitive, ReadBits(primitive)) : BoxedPrimitive(NextSlot(), owner, member);
        return held == PrimitiveType.Int32 ? (int)bits : throw Bad($"{owner}.{member} holds {held} where Int32 was expected");
    }

    /// <summary>
    /// Builds a list from its backing array and its size. Either may come first in the stream, so
    /// all members are passed once to find both, and then the stream goes back to the array for the
    /// elements. The array may be longer than the list: with 8 slots and a size of 5, five elements
    /// are taken.
    /// </summary>
    private object BuildList(ref RecordInfo e, TypeShape shape, Place where)
    {
        Head head = e.Head!;
        if (head.Shape != shape)
        {
            if (!ListNameMatches(head.Name, shape))
            {
                throw Mismatch(shape.Name, ref e);
            }
            head.Items = head.IndexOf(ObjectStreamLayout.ListItems);
            head.Size = head.IndexOf(ObjectStreamLayout.ListSize);
            if (head.Items < 0 || head.Size < 0)
            {
                throw Bad($"{shape.Name} lacks its {(head.Items < 0 ? ObjectStreamLayout.ListItems : ObjectStreamLayout.ListSize)}");
            }
            head.Plan = null;
            head.Shape = shape;
        }
        TypeShape element = shape.Element!;
        _in.Position = e.Values;
        int size = 0;
        // Stands for a list whose array is null. Its kind leaves hasItems false and held at 0, so
        // that a size of 0 is the one accepted.
        var items = new RecordInfo { Kind = RecordKind.ObjectNull };
        for (int i = 0; i < head.Types.Length; i++)
        {
            if (i == head.Items)
            {
                if (head.Types[i] == BinaryType.Primitive)
                {
                    throw Bad($"{shape.Name}.{ObjectStreamLayout.ListItems} holds {head.Primitives[i]} where {element.Name}[] was expected");
                }
                Slot slot = NextSlot();
                switch (slot.Kind)
                {
                    case SlotKind.Reference:
                        items = Referenced(slot.Id);
                        break;
                    case SlotKind.Inline:
                        items = Inline(slot);
                        // Jumps over the array for now, so that the remaining members can be read;
                        // the elements have to wait until the size is known.
                        _in.Position = items.End;
                        break;
                    case SlotKind.Primitive:
                        throw Bad($"{shape.Name}.{ObjectStreamLayout.ListItems} holds {slot.Primitive} where {element.Name}[] was expected");
                }
            }
            else if (i == head.Size)
            {
                size = ReadInt32Member(head.Types[i], head.Primitives[i], shape.Name, ObjectStreamLayout.ListSize);
            }
            else
            {
                SkipValue(head.Types[i], head.Primitives[i]);
            }
        }
        bool hasItems = items.Kind != RecordKind.ObjectNull;
        int held = 0;
        if (hasItems)
        {
            ExpectElements(ref items, element);
            held = Length(ref items, element);
        }
        // The size is a separate number in the stream and must lie between 0 and the array's
        // length, or FillList would read past the array into other records.
        if (size < 0 || size > held)
        {
            throw Bad($"{shape.Name} claims {size} elements but holds {held}");
        }
        // Charged before the list is created, and for the elements in use rather than the array's
        // full length.
        Charge(size);
        IList list = _layout.CreateList(shape, size);
        // Stored before the elements are read, so an element that leads back to this list gets
        // this instance.
        e.Built = list;
        if (hasItems)
        {
            _in.Position = items.Values;
            FillList(list, element, size, where);
        }
        return list;
    }

    private void FillList(IList list, TypeShape element, int size, Place where)
    {
        switch (element.Kind)
        {
            case ShapeKind.Primitive:
                ReadPrimitives(list, size);
                return;
            case ShapeKind.String:
                var texts = (List<string?>)list;
                for (int i = 0; i < size;)
                {
                    Slot slot = NextSlot();
                    if (slot.Kind == SlotKind.Null)
                    {
                        // A run of nulls can reach into the unused part of the array, so it is cut
                        // at the list's size: with size 5, i = 3 and a run of 5, two nulls are
                        // added.
                        for (int n = Math.Min(slot.Count, size - i); n > 0; n--, i++)
                        {
                            texts.Add(null);
                        }
                        continue;
                    }
                    texts.Add((string?)Take(slot, StringShape, default));
                    i++;
                }
                return;
            default:
                for (int i = 0; i < size;)
                {
                    Slot slot = NextSlot();
                    if (slot.Kind == SlotKind.Null)
                    {
                        for (int n = Math.Min(slot.Count, size - i); n > 0; n--, i++)
                        {
                            // Under a repair callback a null element is reported and left out, so
                            // the list ends up shorter than size. The index still counts the
                            // stream's elements, and the message names the place where the null
                            // stood there.
                            if (_repaired != null)
                            {
                                _repaired($"{where.Element(i)} is null; the element is dropped");
                            }
                            else
                            {
                                list.Add(null);
                            }
                        }
                        continue;
                    }
                    list.Add(Take(slot, element, where.Element(i)));
                    i++;
                }
                return;
        }
    }

    // Straight from the stream's bytes into the list, without boxing each value.
    private void ReadPrimitives(IList list, int size)
    {
        switch (list)
        {
            case List<bool> l:
                // SetCount lengthens the list without clearing the new slots, so all of them must
                // be written afterwards. The span stays good only while the list is not resized.
                CollectionsMarshal.SetCount(l, size);
                Span<bool> flags = CollectionsMarshal.AsSpan(l);
                for (int i = 0; i < size; i++)
                {
                    // Any byte other than 0 counts as true. The comparison yields a proper bool,
                    // where copying the raw bytes could leave values other than 0 and 1 in it.
                    flags[i] = _in.ReadByte() != 0;
                }
                break;
            case List<byte> l:
                CollectionsMarshal.SetCount(l, size);
                _in.CopyTo(CollectionsMarshal.AsSpan(l));
                break;
            case List<int> l:
                CollectionsMarshal.SetCount(l, size);
                _in.ReadInto(CollectionsMarshal.AsSpan(l));
                break;
            case List<long> l:
                CollectionsMarshal.SetCount(l, size);
                _in.ReadInto(CollectionsMarshal.AsSpan(l));
                break;
            case List<float> l:
                CollectionsMarshal.SetCount(l, size);
                _in.ReadInto(CollectionsMarshal.AsSpan(l));
                break;
            case List<double> l:
                CollectionsMarshal.SetCount(l, size);
                _in.ReadInto(CollectionsMarshal.AsSpan(l));
                break;
            // Dates go one by one through ToDateTime, which checks the range and sorts out the
            // kind; a block copy would skip both.
            case List<DateTime> l:
                for (int i = 0; i < size; i++)
                {
                    l.Add(ToDateTime(_in.ReadInt64()));
                }
                break;
            default:
                throw new ObjectStreamException($"lists of {list.GetType()} are not read");
        }
    }

    private Array BuildArray(ref RecordInfo a, TypeShape shape)
    {
        TypeShape element = shape.Element!;
        ExpectElements(ref a, element);
        int n = Length(ref a, element);
        // The length is a number from the stream, so it is checked by Length and charged here
        // before any array of that size is allocated.
        Charge(n);
        _in.Position = a.Values;
        switch (element.Kind)
        {
            case ShapeKind.Primitive:
                return ReadPrimitiveArray(element.Primitive, n);
            case ShapeKind.String:
                var texts = new string?[n];
                for (int i = 0; i < n;)
                {
                    Slot slot = NextSlot();
                    if (slot.Kind == SlotKind.Null)
                    {
                        // The array is null from the start, so a run just moves the index: at i =
                        // 2 a run of 3 goes on at 5.
                        i += slot.Count;
                        continue;
                    }
                    texts[i++] = (string?)Take(slot, StringShape, default);
                }
                return texts;
            default:
                // The cast to object?[] rests on array covariance, so element.Type must be a
                // reference type. The array keeps its real element type and checks each store
                // against it.
                var records = (object?[])Array.CreateInstance(element.Type, n);
                // The owner is not known here, so lists inside the array are named by the element
                // type, as in "Name[][2]" for an element type shown as "Name[]".
                var where = new Place(element.Name + "[]", null, -1);
                for (int i = 0; i < n;)
                {
                    Slot slot = NextSlot();
                    if (slot.Kind == SlotKind.Null)
                    {
                        // Nulls stay in an array even under a repair callback, whereas FillList
                        // drops them from a list.
                        i += slot.Count;
                        continue;
                    }
                    records[i] = Take(slot, element, where.Element(i));
                    i++;
                }
                return records;
        }
    }

    private Array ReadPrimitiveArray(PrimitiveType type, int n)
    {
        switch (type)
        {
            case PrimitiveType.Boolean:
                var flags = new bool[n];
                for (int i = 0; i < n; i++)
                {
                    flags[i] = _in.ReadByte() != 0;
                }
                return flags;
            case PrimitiveType.Byte:
                var bytes = new byte[n];
                _in.CopyTo(bytes);
                return bytes;
            case PrimitiveType.Int32:
                return Filled<int>(n);
            case PrimitiveType.Int64:
                return Filled<long>(n);
            case PrimitiveType.Single:
                return Filled<float>(n);
            case PrimitiveType.Double:
                return Filled<double>(n);
            default:
                var times = new DateTime[n];
                for (int i = 0; i < n; i++)
                {
                    times[i] = ToDateTime(_in.ReadInt64());
                }
                return times;
        }
    }

    private T[] Filled<T>(int n) where T : unmanaged
    {
        var values = new T[n];
        _in.ReadInto(values.AsSpan());
        return values;
    }

    /// <summary>Whether an array record's elements are what the shape's elements need.</summary>
    private void ExpectElements(ref RecordInfo a, TypeShape element)
    {
        // Class and list elements may come from class, system class or object arrays, since each
        // element's own record is checked when it is built. The Jagged test applies to all three,
        // not just to Object. The last arm throws for element shapes such as enumerations.
        bool fits = IsArray(a.Kind) && element.Kind switch
        {
            ShapeKind.Primitive => a.Element == BinaryType.Primitive && a.Primitive == element.Primitive,
            ShapeKind.String => a.Element == BinaryType.String,
            ShapeKind.Class or ShapeKind.List => a.Element is BinaryType.Class or BinaryType.SystemClass or BinaryType.Object && !a.Jagged,
            _ => throw new ObjectStreamException($"arrays of {element.Name} are not read"),
        };
        if (!fits)
        {
            throw Mismatch(element.Name + "[]", ref a);
        }
    }

    /// <summary>The length an array claims, refused before anything is made for it when the stream cannot hold it.</summary>
    private int Length(ref RecordInfo a, TypeShape element)
    {
        if (a.Rank != 1)
        {
            throw Bad($"an array of {element.Name} has {a.Rank} dimensions");
        }
        int n = a.Length;
        // A primitive element takes at least one byte, so there can be no more of them than bytes.
        // Record elements can be packed tighter, as two bytes may stand for 255 nulls, hence the
        // larger bound.
        long most = element.Kind == ShapeKind.Primitive ? _in.Length : _in.Length * ElementsPerByte + ElementAllowance;
        if (n > most)
        {
            throw Bad($"an array of {element.Name} claims {n} elements, more than a stream of {_in.Length} bytes holds");
        }
        return n;
    }

    // Shared lists are read once each, but one array may be referred to from many places; the
    // stream as a whole still may not make more elements than its bytes allow.
    private void Charge(int elements)
    {
        // The budget runs down over the whole stream: with 100 left, an array of 60 passes once
        // and leaves 40, and reading it again through a second reference is refused.
        _elementsLeft -= elements;
        if (_elementsLeft < 0)
        {
            throw Bad($"the stream's arrays hold more elements than a stream of {_in.Length} bytes can");
        }
    }

    /// <summary>
    /// Where a list is, for a repair's message: made into text only when a message needs it, as
    /// "Owner.member", "Owner.member[3]" or deeper.
    /// </summary>
    private readonly record struct Place(string Path, string? Member, int Index)
    {
        /// <summary>
        /// The first index fits into the struct without making text. A further one turns the place
        /// so far into the path: Element(1) on "Owner.member[3]" gives "Owner.member[3][1]". A
        /// place for the list itself needs index -1, because 0 already means its first element.
        /// </summary>
        public Place Element(int index) => Index < 0 ? this with { Index = index } : new Place(ToString(), null, index);

        public override string ToString()
        {
            string text = Member != null ? Path + "." + Member : Path;
            return Index >= 0 ? text + "[" + Index + "]" : text;
        }
    }

    /// <summary>Whether a class record is of the class or enumeration the layout expects, of the layout's library (any version).</summary>
    private void ExpectClass(Head head, TypeShape expected)
    {
        if (head.Name != expected.Name)
        {
            throw Bad($"found the class \"{head.Name}\" where {expected.Name} was expected");
        }
        // Library id 0 means that the record names no library, which stands for the platform's
        // core library and has no entry to look up.
        string library = head.Library == 0 ? ObjectStreamLayout.CoreLibrary : _libraries[head.Library];
        if (!SimpleName(library).SequenceEqual(_layout.LibrarySimpleName))
        {
            throw new ObjectStreamException($"{expected.Name} belongs to the library \"{library}\", not \"{_layout.LibraryName}\"");
        }
    }

    private static ReadOnlySpan<char> SimpleName(ReadOnlySpan<char> library)
    {
        int comma = library.IndexOf(',');
        return (comma < 0 ? library : library[..comma]).Trim();
    }

    /// <summary>
    /// Whether a record's name is the platform's generic list class of the shape's elements. The
    /// game's classes are matched by the short name of their library, never its version, so a new
    /// build of the game reads the saves of an older one.
    /// </summary>
    private bool ListNameMatches(ReadOnlySpan<char> name, TypeShape list)
    {
        const string open = ObjectStreamLayout.ListClass + "[";
        if (!name.StartsWith(open, StringComparison.Ordinal) || !name.EndsWith("]", StringComparison.Ordinal))
        {
            return false;
        }
        ReadOnlySpan<char> argument = name[open.Length..^1];
        ReadOnlySpan<char> library = default;
        if (argument.StartsWith("[", StringComparison.Ordinal))
        {
            if (!argument.EndsWith("]", StringComparison.Ordinal))
            {
                return false;
            }
            argument = argument[1..^1];
            // Commas within inner brackets belong to a nested type argument, so the split between
            // type and library is made at the first comma outside them.
            int comma = TopLevelComma(argument);
            if (comma == -2)
            {
                return false;
            }
            if (comma >= 0)
            {
                library = argument[(comma + 1)..].Trim();
                argument = argument[..comma];
            }
        }
        else if (TopLevelComma(argument) != -1)
        {
            // A bare argument has no room for a library, so a comma here would begin a second type
            // argument; unpaired brackets end up here too.
            return false;
        }
        argument = argument.Trim();
        TypeShape element = list.Element!;
        switch (element.Kind)
        {
            case ShapeKind.Class or ShapeKind.Enum:
                if (!argument.SequenceEqual(element.Name))
                {
                    return false;
                }
                // The class name fits but the library does not. This throws instead of returning
                // false, so that the message names the library and not just an unexpected list.
                if (!SimpleName(library).SequenceEqual(_layout.LibrarySimpleName))
                {
                    throw new ObjectStreamException($"{element.Name} belongs to the library \"{library}\", not \"{_layout.LibraryName}\"");
                }
                return true;
            case ShapeKind.List:
                // For a list of lists the argument is again a list name, matched the same way
                // against the inner shape.
                return ListNameMatches(argument, element);
            default:
                // Primitives and strings go by the platform's full type name, such as
                // System.Int32.
                return argument.SequenceEqual(element.Type.FullName);
        }
    }

    // The first comma outside brackets, -1 for none, -2 when the brackets do not pair.
    private static int TopLevelComma(ReadOnlySpan<char> text)
    {
        // Counts open brackets. In "T[[A, B]], C" the comma at 4 lies two levels deep and is
        // passed over, and the one at 9 is returned.
        int depth = 0;
        for (int i = 0; i < text.Length; i++)
        {
            switch (text[i])
            {
                case '[':
                    depth++;
                    break;
                case ']':
                    if (--depth < 0)
                    {
                        return -2;
                    }
                    break;
                case ',' when depth == 0:
                    return i;
            }
        }
        return depth == 0 ? -1 : -2;
    }

    /// <summary>
    /// Returns the exception rather than throwing it, so callers can write "throw Mismatch(...)"
    /// within an expression and the compiler sees that the path ends there.
    /// </summary>
    private ObjectStreamException Mismatch(string expected, ref RecordInfo found) => Bad($"found {Describe(ref found)} where {expected} was expected");

    /// <summary>
    /// A record with a head is described by its class name as well; without one the kind is all
    /// there is to tell.
    /// </summary>
    private static string Describe(ref RecordInfo e) => e.Head != null ? $"a {e.Kind} record \"{e.Head.Name}\"" : $"a {e.Kind} record";
}
