/*
 * Feeds hand-built byte streams to the object stream reader and checks the objects or the error
 * that comes out. StreamBuilder appends records in call order, so each chain of calls below reads
 * as the stream's layout. Valid streams are compared with the platform's decoder, and damaged ones
 * must fail with a message naming the cause. The last test has the writer and reader run with both
 * reflected and compiled accessors.
 */
using Platform.Serialization;
using static Platform.Tests.Serialization.StreamBuilder;
using Mood = Platform.Tests.Serialization.ObjectStreamTests.Mood;
using Pearl = Platform.Tests.Serialization.ObjectStreamTests.Pearl;
using Shelf = Platform.Tests.Serialization.ObjectStreamTests.Shelf;

namespace Platform.Tests.Serialization;

/// <summary>Streams our writer never makes: records in another order, and crafted records that must be refused.</summary>
public class ObjectStreamReaderTests
{
    private const string Library = "Reef, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    private const string ShelfName = "ObjectStreamTests+Shelf";
    private const string PearlName = "ObjectStreamTests+Pearl";
    private static readonly string Words = ListOf("System.String, " + Core);
    private static readonly string Pearls = ListOf(PearlName + ", " + Library);
    private static readonly string Grid = ListOf(ListOf("System.Boolean, " + Core) + ", " + Core);

    /// <summary>
    /// Builds a new layout on each call, so accessors compiled in one test do not leak into
    /// another.
    /// </summary>
    private static ObjectStreamLayout Layout() => new ObjectStreamLayout(Library).Register<Shelf>().Register<Pearl>().Register<Mood>();

    /// <summary>
    /// The values of every pearl record must follow in this order: name, size, children.
    /// </summary>
    private static readonly Member[] PearlMembers = { Text("name"), Int32("size"), Class("children", PearlName + "[]", 2) };

    /// <summary>
    /// The root in the middle, the library declared only just before it, a list's element array
    /// before its list, references forward to strings, lists and arrays defined later, an
    /// enumeration in place, typed primitives in members of object type, an unknown member, runs of
    /// nulls of both sizes, a class given by id, and a record inside its own array.
    /// </summary>
    private static byte[] OutOfOrder()
    {
        var b = new StreamBuilder(root: 1);
        // Four slots: "first", a reference to string 30, which comes much later, a null, and
        // "first" again by its id.
        b.StringArray(20, 4).String(21, "first").Ref(30).Null().Ref(21);
        // A list is written as its fields: the element array, the number of elements in use and a
        // version counter.
        b.Class(10, Words, 0, Strings("_items"), Int32("_size"), Int32("_version")).Ref(20).Int(4).Int(0);
        b.Library(2, Library);
        b.Class(
            1,
            ShelfName,
            2,
            Text("label"),
            Int32("count"),
            Class("mood", "ObjectStreamTests+Mood", 2),
            SystemClass("words", Words),
            SystemClass("pearls", Pearls),
            Class("array", PearlName + "[]", 2),
            Object("extra"),
            Object("depth"));
        // From here to the typed values, the root's members are filled in the order declared
        // above, beginning with label and count.
        b.Ref(30).Int(7);
        b.Class(3, "ObjectStreamTests+Mood", 2, Int32("value__")).Int(7);
        b.Ref(10).Ref(11).Ref(12);
        // A member of object type does not fix its value's type, so a type code goes before each
        // value: 8 for the integer and 11 for the float.
        b.Typed(8).Int(5).Typed(11).Float(2.5f);
        b.String(30, "later");
        // The list uses 3 of the 5 slots in array 13, so the reader has to drop the last two,
        // including the reference to 41.
        b.Class(11, Pearls, 0, Class("_items", PearlName + "[]", 2), Int32("_size"), Int32("_version")).Ref(13).Int(3).Int(0);
        b.ClassArray(13, 5, PearlName, 2).Ref(40).Ref(40).Nulls(2).Ref(41);
        // One reference, 298 nulls and one more reference fill the 300 slots. Such a run is too
        // long for a count held in one byte.
        b.ClassArray(12, 300, PearlName, 2).Ref(41).Nulls(298).Ref(40);
        // Its children are array 12, whose first and last slots hold this same pearl, so the
        // record has to be registered before its members are complete.
        b.Class(40, PearlName, 2, PearlMembers).String(42, "shared").Int(3).Ref(12);
        // Takes its class and members from record 40 and supplies only new values.
        b.ClassWithId(41, 40).Ref(21).Int(9).Null();
        return b.End();
    }

    [Fact]
    public void RecordsInAnyOrderReadAsThePlatformDecoderReadsThem()
    {
        byte[] bytes = OutOfOrder();
        Shelf s = ObjectStreamReader.Read<Shelf>(bytes, Layout());

        // The platform's decoder reads the same bytes, so the expected result does not rest on
        // this test's own view of the format.
        DecoderOracle.AssertSame(s, bytes);
        Assert.Equal(("later", 7, Mood.Stormy, 2.5f), (s.label, s.count, s.mood, s.depth));
        Assert.Equal(new[] { "first", "later", null, "first" }, s.words);
        Assert.Equal(3, s.pearls!.Count);
        Assert.Same(s.pearls[0], s.pearls[1]);
        // The second pair of slots is a run of nulls, of which the list reaches only the first.
        Assert.Null(s.pearls[2]);
        Assert.Equal("first", s.array![0].name);
        Assert.Null(s.array[1]);
        // Slot 299 comes after the long run of nulls, so a miscounted run would put the wrong
        // pearl here or none.
        Assert.Same(s.pearls[0], s.array[299]);
        // The pearl sits in its own children: one object, however it is reached.
        Assert.Same(s.pearls[0], s.pearls[0].children![299]);
        // What the stream lacks keeps the constructor's value.
        Assert.Empty(s.numbers!);
    }

    [Fact]
    public void AStreamReadFromAFileOrASpanGivesTheRecordTheArrayGives()
    {
        // Long enough to cross the pooled chunks a copied stream is held in, strings among them.
        var shelf = new Shelf { words = Enumerable.Range(0, 6000).Select(i => "word" + i + new string('é', i % 7)).ToList(), numbers = Enumerable.Range(0, 9000).ToList() };
        // The accented letter takes two bytes in UTF-8, so a border between chunks can fall inside
        // a character as well as inside a string.
        byte[] bytes = ObjectStreamWriter.ToBytes(shelf, Layout());
        // Guards the premise of the test: a shorter stream might never cross a chunk border.
        Assert.True(bytes.Length > 3 * 16384);

        Shelf fromArray = ObjectStreamReader.Read<Shelf>(bytes, Layout());
        Shelf fromSpan = ObjectStreamReader.Read<Shelf>(bytes.AsSpan(), Layout());
        Shelf fromStream = ObjectStreamReader.Read<Shelf>(new MemoryStream(bytes), Layout());

        Assert.Equal(shelf.words, fromArray.words);
        Assert.Equal(shelf.numbers, fromArray.numbers);
        Assert.Equal(fromArray.words, fromSpan.words);
        Assert.Equal(fromArray.words, fromStream.words);
        Assert.Equal(fromArray.numbers, fromStream.numbers);
    }

    /// <summary>
    /// Writes library 2 and opens the root record, id 1, with the given members. The caller must
    /// then append one value per member in the same order, or the stream is damaged, which most
    /// callers here want.
    /// </summary>
    private static StreamBuilder ShelfWith(params Member[] members) => new StreamBuilder().Library(2, Library).Class(1, ShelfName, 2, members);

    // A chain of pearls, each the only child of the one before, all at the top and referred to by id.
    private static byte[] PearlChain(int length)
    {
        StreamBuilder b = ShelfWith(Class("pearl", PearlName, 2)).Ref(100);
        for (int i = 0; i < length; i++)
        {
            // Pearls take the even offsets and their arrays the odd ones: pearl 0 is 100 with
            // array 101, pearl 1 is 102 with array 103.
            int pearl = 100 + (2 * i);
            (i == 0 ? b.Class(pearl, PearlName, 2, PearlMembers) : b.ClassWithId(pearl, 100)).Null().Int(i);
            if (i == length - 1)
            {
                // The last pearl has null for children, which ends the chain without a dangling
                // reference.
                b.Null();
                break;
            }
            // All records stand at the top level, so depth arises only when references are
            // followed, not while records are parsed.
            b.Ref(pearl + 1).ClassArray(pearl + 1, 1, PearlName, 2).Ref(pearl + 2);
        }
        return b.End();
    }

    // Records nested in place, each in the member of the one before; no class of the layout needs them.
    private static byte[] NestedInPlace(int depth)
    {
        // The first record of class 3 declares a single member, next, and each later record is the
        // value of that member in the one before.
        StreamBuilder b = ShelfWith(Class("deep", "Deep", 2)).Class(3, "Deep", 2, Class("next", "Deep", 2));
        for (int i = 0; i < depth; i++)
        {
            b.ClassWithId(4 + i, 3);
        }
        // One null is enough, because only the innermost record still lacks its value.
        return b.Null().End();
    }

    /// <summary>
    /// Each row holds a description, the bytes and a fragment the error message must contain. Most
    /// rows break a single rule in an otherwise plausible stream: a list says it has 9 elements
    /// over an array of 2, or a run of 5 nulls is put into 2 slots. The last two rows go past the
    /// depth limit by different routes, once through references and once through records nested in
    /// place, so both need their own check in the reader.
    /// </summary>
    public static TheoryData<string, byte[], string> Crafted() => new()
    {
        { "a reference to a record never defined", ShelfWith(Class("pearl", PearlName, 2)).Ref(99).End(), "record 99" },
        { "two records with one id", ShelfWith(Text("label")).String(5, "a").String(5, "b").End(), "id 5" },
        { "a string where a class is expected", ShelfWith(Object("pearl")).String(5, "a").End(), "where " + PearlName + " was expected" },
        { "an array where a list is expected", ShelfWith(SystemClass("words", Words)).Ref(5).StringArray(5, 0).End(), "where " + Words + " was expected" },
        { "a list that holds itself", ShelfWith(SystemClass("grid", Grid)).Ref(5).Class(5, Grid, 0, Object("_items"), Int32("_size")).Ref(6).Int(1).SystemArray(6, 1, ListOf("System.Boolean, " + Core)).Ref(5).End(), "was expected" },
        { "a list claiming more than its array", ShelfWith(SystemClass("words", Words)).Ref(5).Class(5, Words, 0, Strings("_items"), Int32("_size")).Ref(6).Int(9).StringArray(6, 2).Nulls(2).End(), "claims 9 elements but holds 2" },
        { "a class taken from a record never defined", ShelfWith(Class("pearl", PearlName, 2)).ClassWithId(3, 77).End(), "record 77" },
        { "a class of a library never named", new StreamBuilder().Class(1, ShelfName, 9, Int32("count")).Int(1).End(), "library 9" },
        { "a run of nulls longer than its array", ShelfWith(Object("words")).StringArray(3, 2).Nulls(5).End(), "nulls" },
        { "a record kind the format lacks", ShelfWith().Byte(0x30).End(), "not a kind of record" },
        { "a record that cannot stand in a member", ShelfWith(Text("label")).Nulls(2).End(), "cannot stand" },
        { "another version of the format", new StreamBuilder(minor: 1).End(), "version" },
        { "a root that is a string", new StreamBuilder().String(1, "root").End(), "root record is a BinaryObjectString" },
        { "no root record at all", new StreamBuilder(root: 50).Library(2, Library).End(), "no root record" },
        { "a string that is not UTF-8", ShelfWith(Text("label")).Byte(6).Int(3).Byte(2).Raw(0xFF, 0xFE).End(), "UTF-8" },
        { "a date-time beyond the calendar", ShelfWith(DateTime("when")).Long(0x3FFF_FFFF_FFFF_FFFF).End(), "calendar" },
        { "a member named twice", ShelfWith(Int32("count"), Int32("count")).Int(1).Int(2).End(), "twice" },
        { "more members than bytes", new StreamBuilder().Library(2, Library).Byte(5).Int(1).Str(ShelfName).Int(1_000_000_000).End(), "ends before" },
        { "an array of more than one dimension", ShelfWith(Class("array", PearlName + "[]", 2)).Ref(5).Byte(7).Int(5).Byte(2).Int(2).Int(1).Int(2).Byte(4).Str(PearlName).Int(2).Null().Null().End(), "2 dimensions" },
        { "objects reached deeper than the limit", PearlChain(ObjectStreamReader.MaxDepth + 5), "deeper than" },
        { "records nested deeper than the limit", NestedInPlace(100_000), "deeper than" },
    };

    [Theory]
    [MemberData(nameof(Crafted))]
    public void ACraftedStreamIsRefusedWithAMessageThatSaysWhy(string what, byte[] bytes, string expected)
    {
        // Throws accepts this exact type only, so an index or overflow error escaping from the
        // reader fails the test.
        var e = Assert.Throws<ObjectStreamException>(() => ObjectStreamReader.Read<Shelf>(bytes, Layout()));
        // The description serves only to name the failing row.
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), $"{what}: \"{e.Message}\"");
    }

    [Fact]
    public void AChainWithinTheLimitReadsWhole()
    {
        Shelf s = ObjectStreamReader.Read<Shelf>(PearlChain(40), Layout());
        int length = 0;
        for (Pearl? p = s.pearl; p != null; p = p.children?[0])
        {
            // PearlChain stores each pearl's position as its size, so this checks the order as
            // well as the count.
            Assert.Equal(length++, p.size);
        }
        // Catches a chain that was cut short, which the loop alone would accept.
        Assert.Equal(40, length);
    }

    [Fact]
    public void CompiledAccessorsReadAndWriteWhatTheReflectedOnesDid()
    {
        // One layout serves the whole test, because the accessors are compiled into the class
        // entries it holds.
        ObjectStreamLayout layout = Layout();
        Shelf original = ObjectStreamTests.FullShelf();
        byte[] reflected = ObjectStreamWriter.ToBytes(original, layout);
        string before = ObjectStreamTests.Describe(ObjectStreamReader.Read<Shelf>(reflected, layout));

        foreach (Type t in new[] { typeof(Shelf), typeof(Pearl) })
        {
            // From here on, the same layout reads and writes through compiled accessors, so
            // everything needed for comparison has to be captured before this loop.
            layout.Class(layout.Shape(t)).CompileAccessors();
        }

        // Compared byte for byte, so a change in member order or in a value shows up even if the
        // reader would tolerate it.
        Assert.Equal(reflected, ObjectStreamWriter.ToBytes(original, layout));
        Assert.Equal(before, ObjectStreamTests.Describe(ObjectStreamReader.Read<Shelf>(reflected, layout)));
        // Ties the result to the source object; without it, both kinds of accessor could lose the
        // same member and still agree.
        Assert.Equal(ObjectStreamTests.Describe(original), before);
    }
}
