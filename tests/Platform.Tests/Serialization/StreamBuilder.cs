/*
 * Gives tests hand-made object streams and an independent check of what the reader made of them.
 * StreamBuilder writes the header when created, and each call then appends its bytes and returns
 * the builder, so the order of calls is the order in the stream, up to End. It checks neither ids,
 * counts nor values, which lets a test write broken streams but leaves correct ones to the caller.
 * DecoderOracle decodes the same bytes with NrbfDecoder and walks the records and the reader's
 * objects side by side, failing with the path to the first difference.
 */
using System.Collections;
using System.Formats.Nrbf;
using System.Reflection;
using System.Text;

namespace Platform.Tests.Serialization;

/// <summary>
/// Writes object-stream records one by one, in whatever order a test needs, so streams that our
/// writer never makes (records out of order, references forward, runs of nulls, records in place)
/// can be read. Values follow each class record in the order of its members.
/// </summary>
internal sealed class StreamBuilder
{
    public const string Core = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    private readonly MemoryStream _bytes = new();
    private readonly BinaryWriter _w;

    public StreamBuilder(int root = 1, int minor = 0)
    {
        _w = new BinaryWriter(_bytes, new UTF8Encoding(false));
        // The header takes 17 bytes: a zero record code, the id of the root object, -1, and the
        // version as major 1 and the given minor.
        Byte(0).Int(root).Int(-1).Int(1).Int(minor);
    }

    /// <summary>A member's type in a class record's head: its format code and what follows it.</summary>
    public readonly record struct Member(string Name, byte Type, byte Primitive = 0, string? Class = null, int Library = 0);

    public static Member Int32(string name) => new(name, 0, 8);
    public static Member Single(string name) => new(name, 0, 11);
    public static Member DateTime(string name) => new(name, 0, 13);
    public static Member Text(string name) => new(name, 1);
    public static Member Object(string name) => new(name, 2);
    public static Member SystemClass(string name, string type) => new(name, 3, Class: type);
    public static Member Class(string name, string type, int library) => new(name, 4, Class: type, Library: library);
    public static Member Strings(string name) => new(name, 6);
    public static Member Primitives(string name, byte primitive) => new(name, 7, primitive);

    /// <summary>
    /// The element must carry its library, as in ListOf("System.Int32, " + Core), because the inner
    /// brackets hold a full type name.
    /// </summary>
    public static string ListOf(string element) => "System.Collections.Generic.List`1[[" + element + "]]";

    public StreamBuilder Byte(byte b)
    {
        _w.Write(b);
        return this;
    }

    public StreamBuilder Int(int v)
    {
        _w.Write(v);
        return this;
    }

    public StreamBuilder Long(long v)
    {
        _w.Write(v);
        return this;
    }

    public StreamBuilder Float(float v)
    {
        _w.Write(v);
        return this;
    }

    /// <summary>
    /// The bytes go in as they are, with no length before them.
    /// </summary>
    public StreamBuilder Raw(params byte[] bytes)
    {
        _w.Write(bytes);
        return this;
    }

    /// <summary>
    /// BinaryWriter puts the length in UTF-8 bytes first, in groups of seven bits: "abc" becomes 03
    /// 61 62 63. There is no record code or id, so this suits names inside a record, while String
    /// writes a whole string record.
    /// </summary>
    public StreamBuilder Str(string s)
    {
        _w.Write(s);
        return this;
    }

    public StreamBuilder Library(int id, string name) => Byte(12).Int(id).Str(name);

    /// <summary>A class record with its members' names and types; library 0 makes it one of the platform's own.</summary>
    public StreamBuilder Class(int id, string name, int library, params Member[] members)
    {
        Byte(library == 0 ? (byte)4 : (byte)5).Int(id).Str(name).Int(members.Length);
        // The format groups the head by kind, hence three passes and not one. Int32("count") and
        // Text("label") give both names, then the type codes 0 and 1, then a single 8 for the int.
        foreach (Member m in members)
        {
            Str(m.Name);
        }
        foreach (Member m in members)
        {
            Byte(m.Type);
        }
        foreach (Member m in members)
        {
            // Types 1, 2 and 6 say everything in their code, so nothing is added for them.
            switch (m.Type)
            {
                case 0 or 7:
                    Byte(m.Primitive);
                    break;
                case 3:
                    Str(m.Class!);
                    break;
                case 4:
                    Str(m.Class!).Int(m.Library);
                    break;
            }
        }
        // The library id closes the head and exists only in records with code 5. The members'
        // values must follow next.
        return library == 0 ? this : Int(library);
    }

    /// <summary>
    /// Takes names and types from the earlier class record whose id is metadata, so only the values
    /// follow.
    /// </summary>
    public StreamBuilder ClassWithId(int id, int metadata) => Byte(1).Int(id).Int(metadata);

    public StreamBuilder String(int id, string s) => Byte(6).Int(id).Str(s);

    /// <summary>
    /// The id may belong to a record that comes later in the stream.
    /// </summary>
    public StreamBuilder Ref(int id) => Byte(9).Int(id);

    public StreamBuilder Null() => Byte(10);

    /// <summary>A run of nulls in an array: the one-byte count below 256, the four-byte one above.</summary>
    public StreamBuilder Nulls(int n) => n < 256 ? Byte(13).Byte((byte)n) : Byte(14).Int(n);

    /// <summary>
    /// Only the type code is written here; the value itself must come from the next call.
    /// </summary>
    public StreamBuilder Typed(byte primitive) => Byte(8).Byte(primitive);

    /// <summary>
    /// The elements follow as bare values without record codes: PrimitiveArray(5, 2,
    /// 8).Int(1).Int(2) is a complete array of two ints.
    /// </summary>
    public StreamBuilder PrimitiveArray(int id, int length, byte primitive) => Byte(15).Int(id).Int(length).Byte(primitive);

    /// <summary>
    /// Each element follows as a record: a String, a Ref, a Null or a run from Nulls, whose counts
    /// together must reach the length.
    /// </summary>
    public StreamBuilder StringArray(int id, int length) => Byte(17).Int(id).Int(length);

    public StreamBuilder ClassArray(int id, int length, string element, int library) => Byte(7).Int(id).Byte(0).Int(1).Int(length).Byte(4).Str(element).Int(library);

    public StreamBuilder SystemArray(int id, int length, string element) => Byte(7).Int(id).Byte(0).Int(1).Int(length).Byte(3).Str(element);

    public byte[] End() => Byte(11).Bytes();

    public byte[] Bytes()
    {
        // ToArray returns a copy, so a test can take the bytes without the end mark and go on
        // building.
        _w.Flush();
        return _bytes.ToArray();
    }
}

/// <summary>
/// The platform's decoder as a yardstick: what our reader made of a stream must be what the decoder
/// finds in it, member by member, for every member that both the record and the class have.
/// </summary>
internal static class DecoderOracle
{
    public static void AssertSame(object ours, byte[] stream)
    {
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(stream));
        // Visited objects are told apart by reference, so two equal but separate objects are both
        // compared.
        Compare(ours, root, ours.GetType().Name, new HashSet<object>(ReferenceEqualityComparer.Instance));
    }

    private static void Compare(object? ours, object? theirs, string path, HashSet<object> seen)
    {
        if (theirs is PrimitiveTypeRecord p)
        {
            theirs = p.Value;
        }
        if (ours == null || theirs == null)
        {
            Assert.True(ours == null && theirs == null, $"{path}: {ours ?? "null"} against {theirs ?? "null"}");
            return;
        }
        // Enum and DateTime are value types as well, so their cases must come before the general
        // one. Arrays implement IList too, but aren't generic types and so pass on to the Array
        // case.
        switch (ours)
        {
            case Enum e:
                Assert.Equal(Convert.ToInt32(e, null), ((ClassRecord)theirs).GetInt32("value__"));
                return;
            case DateTime t:
                // DateTime's own equality ignores the kind, so it is compared beside the value.
                Assert.Equal((t, t.Kind), ((DateTime)theirs, ((DateTime)theirs).Kind));
                return;
            case string or ValueType:
                // Equals on boxed values also demands the same type, so an int 5 doesn't match a
                // long 5, while NaN matches NaN.
                Assert.True(ours.Equals(theirs), $"{path}: {ours} against {theirs}");
                return;
            case IList list when ours.GetType().IsGenericType:
                var record = (ClassRecord)theirs;
                Assert.Equal(record.GetInt32("_size"), list.Count);
                CompareElements(list, record.GetArrayRecord("_items"), path, seen);
                return;
            case Array array:
                CompareElements(array, (ArrayRecord)theirs, path, seen);
                return;
        }
        // The object is marked before its fields are visited, which ends the walk on cycles and
        // compares shared objects once.
        if (!seen.Add(ours))
        {
            return;
        }
        var rec = (ClassRecord)theirs;
        Assert.Equal(ours.GetType().Name, rec.TypeName.Name.Split('+')[^1]);
        foreach (FieldInfo f in ours.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // A field that the record lacks is skipped, and a member that the class lacks is never
            // reached, because the loop runs over the fields.
            if (rec.HasMember(f.Name))
            {
                Compare(f.GetValue(ours), rec.GetRawValue(f.Name), path + "." + f.Name, seen);
            }
        }
    }

    private static void CompareElements(IList ours, ArrayRecord? theirs, string path, HashSet<object> seen)
    {
        // A missing array counts as empty, and an element type not listed throws, so it can't pass
        // unchecked.
        Array values = theirs switch
        {
            SZArrayRecord<bool> a => a.GetArray(),
            SZArrayRecord<byte> a => a.GetArray(),
            SZArrayRecord<int> a => a.GetArray(),
            SZArrayRecord<long> a => a.GetArray(),
            SZArrayRecord<float> a => a.GetArray(),
            SZArrayRecord<double> a => a.GetArray(),
            SZArrayRecord<DateTime> a => a.GetArray(),
            SZArrayRecord<string> a => a.GetArray(),
            SZArrayRecord<SerializationRecord> a => a.GetArray(),
            null => Array.Empty<object>(),
            _ => throw new InvalidOperationException(theirs.GetType().Name),
        };
        // The array behind a list may be longer than its count, so only the first Count elements
        // are compared. The exact size of a list was already matched against _size.
        Assert.True(ours.Count <= values.Length, $"{path}: {ours.Count} elements of {values.Length}");
        for (int i = 0; i < ours.Count; i++)
        {
            Compare(ours[i], values.GetValue(i), $"{path}[{i}]", seen);
        }
    }
}
