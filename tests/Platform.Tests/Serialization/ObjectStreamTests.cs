/*
 * Tests that ObjectStreamWriter and ObjectStreamReader agree with each other and with the
 * platform's NrbfDecoder, and that bad streams fail in one predictable way. A test fills a Shelf
 * or a look-alike, writes it to bytes under an ObjectStreamLayout and reads it back under a layout
 * that is the same or differs on purpose in library, version or registered class. The first class
 * covers round trips and mismatches, the second random damage and truncation, the third small
 * streams that claim huge sizes, and repairs. ObjectStreamException is the sole failure these
 * tests accept from the reader.
 */
using System.Formats.Nrbf;
using Platform.Serialization;

namespace Platform.Tests.Serialization;

public class ObjectStreamTests
{
    /// <summary>
    /// The numbers leave gaps on purpose of the tests: 7 shows that the value travels and not its
    /// position, and 3 serves later as a value that no member has.
    /// </summary>
    public enum Mood
    {
        Calm = 0,
        Stormy = 7,
    }

    public class Pearl
    {
        public string? name;
        public int size = 1;
        public Pearl[]? children;
    }

    /// <summary>
    /// The initial values differ from the type's zero where a test must tell "left alone by the
    /// reader" from "set to zero": depth stays -1.5 and label stays "default" when the stream lacks
    /// them. The fields' order matters too, because the decoder test compares it with the order of
    /// members in the stream.
    /// </summary>
    public class Shelf
    {
        public int count = 5;
        public float depth = -1.5f;
        public bool open;
        public long big;
        public double precise;
        public byte small;
        public DateTime when;
        public DateTime whenUtc;
        public DateTime whenLocal;
        public string? label = "default";
        public string? nothing;
        public Mood mood = Mood.Calm;
        public Pearl? pearl;
        public List<string>? words;
        public List<Pearl>? pearls;
        public List<List<bool>>? grid;
        public List<int>? numbers = new();
        public Pearl[]? array;
        public List<Pearl>? unset;
    }

    // The same stream name with one member more and one member fewer than Shelf.
    public class ShelfWithExtra
    {
        public int count;
        public string? extra;
        public float depth;
    }

    public class ShelfMissingLabel
    {
        public int count;
    }

    /// <summary>
    /// Register without a name uses the class's own name with its outer class, which the decoder
    /// test sees as ObjectStreamTests+Shelf. A look-alike has to pass that name itself to be taken
    /// for a Shelf.
    /// </summary>
    private static ObjectStreamLayout Layout() => new ObjectStreamLayout("Reef, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null")
        .Register<Shelf>().Register<Pearl>().Register<Mood>();

    internal static Shelf FullShelf()
    {
        // This one object goes into pearl.children[0], pearls[0] and pearls[1], so the round trip
        // can check identity as well as content.
        var shared = new Pearl { name = "shared", size = 3 };
        // The values sit at edges: a long near its minimum, ticks below the millisecond, the same
        // text under several owners, null and empty strings, null rows. The array has pearls at 0,
        // 100 and 200 only, which leaves three runs of 99 nulls between and after them.
        return new Shelf
        {
            count = -42,
            depth = 3.25f,
            open = true,
            big = long.MinValue + 7,
            precise = Math.PI,
            small = 200,
            when = new DateTime(2024, 2, 29, 13, 14, 15, DateTimeKind.Unspecified).AddTicks(1234567),
            whenUtc = new DateTime(1999, 12, 31, 23, 59, 59, DateTimeKind.Utc),
            whenLocal = new DateTime(1970, 1, 1, 1, 0, 0, DateTimeKind.Local),
            label = "twice",
            nothing = null,
            mood = Mood.Stormy,
            pearl = new Pearl { name = "twice", size = 9, children = new[] { shared, null!, new Pearl { name = null } } },
            words = new List<string> { "a", "twice", null!, "a", "" },
            pearls = new List<Pearl> { shared, shared, new Pearl() },
            grid = new List<List<bool>> { new() { true, false, true }, new(), null! },
            numbers = new List<int> { 1, int.MaxValue, -3 },
            array = Enumerable.Range(0, 300).Select(i => i % 100 == 0 ? new Pearl { size = i } : null!).ToArray(),
            unset = null,
        };
    }

    [Fact]
    public void AFullRecordReadsBackEqual()
    {
        Shelf original = FullShelf();
        byte[] bytes = ObjectStreamWriter.ToBytes(original, Layout());
        Shelf back = ObjectStreamReader.Read<Shelf>(bytes, Layout());

        // Shelf has no equality of its own, so both sides are compared as JSON text. That text
        // doesn't show whether two places hold one object, hence the Assert.Same checks below.
        Assert.Equal(Describe(original), Describe(back));
        Assert.Equal(DateTimeKind.Local, back.whenLocal.Kind);
        Assert.Equal(DateTimeKind.Utc, back.whenUtc.Kind);
        Assert.Equal(DateTimeKind.Unspecified, back.when.Kind);
        // DateTime equality ignores the kind and a time zone shift would change the ticks, so kind
        // and ticks are each checked for the local time.
        Assert.Equal(original.whenLocal.Ticks, back.whenLocal.Ticks);
        // One object referred to three times stays one object.
        Assert.Same(back.pearls![0], back.pearls[1]);
        Assert.Same(back.pearls[0], back.pearl!.children![0]);
        Assert.Null(back.unset);
        Assert.Null(back.grid![2]);
    }

    [Fact]
    public void TheStreamDecodesToTheNamedClassesAndMembersInOrder()
    {
        byte[] bytes = ObjectStreamWriter.ToBytes(FullShelf(), Layout());
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));

        // The name in the stream has the outer class and a plus sign but no namespace.
        Assert.Equal("ObjectStreamTests+Shelf", root.TypeName.FullName);
        Assert.Equal("Reef", root.TypeName.AssemblyName!.Name);
        Assert.Equal(typeof(Shelf).GetFields().Select(f => f.Name), root.MemberNames);
        Assert.Equal(-42, root.GetInt32("count"));
        Assert.Equal("twice", root.GetString("label"));

        // An enum value is a class record of its own with the single member value__, here 7 for
        // Stormy.
        ClassRecord mood = root.GetClassRecord("mood")!;
        Assert.Equal("ObjectStreamTests+Mood", mood.TypeName.FullName);
        Assert.Equal(new[] { "value__" }, mood.MemberNames);
        Assert.Equal(7, mood.GetInt32("value__"));

        ClassRecord words = root.GetClassRecord("words")!;
        Assert.Equal(
            "System.Collections.Generic.List`1[[System.String, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]",
            words.TypeName.FullName);
        Assert.Equal(new[] { "_items", "_size", "_version" }, words.MemberNames);
        // The list grew by adding, so its own buffer has room for more than five elements. The
        // array in the stream must still hold exactly the five in use, as the next check shows.
        Assert.Equal(5, words.GetInt32("_size"));
        Assert.Equal(new[] { "a", "twice", null, "a", "" }, ((SZArrayRecord<string>)words.GetArrayRecord("_items")!).GetArray());

        ClassRecord pearls = root.GetClassRecord("pearls")!;
        Assert.Equal(
            "System.Collections.Generic.List`1[[ObjectStreamTests+Pearl, Reef, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null]]",
            pearls.TypeName.FullName);
        // Arrays of classes decode to arrays of records, not of Pearls, so the element type is
        // checked through each record's type name.
        var pearlItems = (SZArrayRecord<SerializationRecord>)pearls.GetArrayRecord("_items")!;
        Assert.All(pearlItems.GetArray(), p => Assert.Equal("ObjectStreamTests+Pearl", p!.TypeName.FullName));

        ClassRecord grid = root.GetClassRecord("grid")!;
        var rows = (SZArrayRecord<SerializationRecord>)grid.GetArrayRecord("_items")!;
        var first = (ClassRecord)rows.GetArray()[0]!;
        Assert.StartsWith("System.Collections.Generic.List`1[[System.Boolean", first.TypeName.FullName);
        Assert.Equal(new[] { true, false, true }, ((SZArrayRecord<bool>)first.GetArrayRecord("_items")!).GetArray());

        // The length counts the nulls inside runs: 3 pearls and 297 nulls make 300.
        Assert.Equal(300, ((SZArrayRecord<SerializationRecord>)root.GetArrayRecord("array")!).Length);
    }

    [Fact]
    public void UnknownMembersAreSkippedAndMissingOnesKeepTheConstructorValue()
    {
        // Registering the look-alike under Shelf's name makes the reader accept it as a Shelf. Its
        // member extra stands between count and depth, so the reader must consume the unknown
        // value to find depth at the right place.
        var extraLayout = new ObjectStreamLayout("Reef, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null")
            .Register<ShelfWithExtra>("ObjectStreamTests+Shelf");
        byte[] withExtra = ObjectStreamWriter.ToBytes(new ShelfWithExtra { count = 11, extra = "?", depth = 2f }, extraLayout);
        Shelf a = ObjectStreamReader.Read<Shelf>(withExtra, Layout());
        Assert.Equal(11, a.count);
        Assert.Equal(2f, a.depth);
        // The stream has no label and no numbers, so both keep what Shelf's field initialisers
        // gave them.
        Assert.Equal("default", a.label);
        Assert.NotNull(a.numbers);

        var missingLayout = new ObjectStreamLayout("Reef, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null")
            .Register<ShelfMissingLabel>("ObjectStreamTests+Shelf");
        Shelf b = ObjectStreamReader.Read<Shelf>(ObjectStreamWriter.ToBytes(new ShelfMissingLabel { count = 3 }, missingLayout), Layout());
        Assert.Equal(3, b.count);
        Assert.Equal(-1.5f, b.depth);
        Assert.Equal("default", b.label);
    }

    public static TheoryData<string, byte[]> Damaged()
    {
        byte[] good = ObjectStreamWriter.ToBytes(FullShelf(), Layout());
        var random = new byte[2048];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(5).NextBytes(random);
        // The header is one byte and four 32-bit integers, 1 + 4 * 4 = 17 bytes, so the third case
        // ends just where the first record should begin.
        var data = new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "random", random },
            { "header only", good[..17] },
        };
        // The last cut removes only the final byte, the end mark. The reader must refuse that
        // stream too, though the whole record comes before the cut.
        foreach (int cut in new[] { 40, good.Length / 2, good.Length - 1 })
        {
            data.Add("cut at " + cut, good[..cut]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void DamagedStreamsFailWithAnObjectStreamError(string what, byte[] bytes)
    {
        var e = Assert.Throws<ObjectStreamException>(() => ObjectStreamReader.Read<Shelf>(bytes, Layout()));
        // The case's name is passed as the assertion's message, to show which stream failed.
        Assert.False(string.IsNullOrEmpty(e.Message), what);
    }

    [Fact]
    public void ARootOfAnotherClassOrLibraryIsRefused()
    {
        // The stream is well formed and its class is registered, but the caller asked for a Shelf.
        byte[] pearl = ObjectStreamWriter.ToBytes(new Pearl(), Layout());
        Assert.Throws<ObjectStreamException>(() => ObjectStreamReader.Read<Shelf>(pearl, Layout()));

        // Here the class names match and only the library differs, so the library name alone must
        // cause the refusal.
        var otherLibrary = new ObjectStreamLayout("Elsewhere, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null")
            .Register<Shelf>().Register<Pearl>().Register<Mood>();
        byte[] foreign = ObjectStreamWriter.ToBytes(new Shelf(), otherLibrary);
        Assert.Throws<ObjectStreamException>(() => ObjectStreamReader.Read<Shelf>(foreign, Layout()));
    }

    [Fact]
    public void AMemberOfTheWrongTypeIsRefused()
    {
        // A float and an int both take four bytes, so without a type check the read would go
        // through: the bits of 1.5f are 0x3FC00000, which would give a count of 1069547520.
        var wrong = new ObjectStreamLayout("Reef, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null")
            .Register<ShelfWithFloatCount>("ObjectStreamTests+Shelf");
        byte[] bytes = ObjectStreamWriter.ToBytes(new ShelfWithFloatCount { count = 1.5f }, wrong);
        Assert.Throws<ObjectStreamException>(() => ObjectStreamReader.Read<Shelf>(bytes, Layout()));
    }

    public class ShelfWithFloatCount
    {
        public float count;
    }

    /// <summary>
    /// IncludeFields is essential: the test classes have public fields and no properties, so
    /// without it each object would become an empty JSON object and the comparisons would pass
    /// whatever the reader did.
    /// </summary>
    internal static string Describe(object? o) => System.Text.Json.JsonSerializer.Serialize(o, new System.Text.Json.JsonSerializerOptions
    {
        IncludeFields = true,
        Converters = { new DateTimeKindJsonConverter() },
    });
}

public class ObjectStreamDamageTests
{
    [Fact]
    public void AnyDamagedByteGivesARecordOrAnObjectStreamErrorNeverAnotherFailure()
    {
        // One layout serves the writer and all the reads below.
        var layout = new ObjectStreamLayout("Reef, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null")
            .Register<ObjectStreamTests.Shelf>().Register<ObjectStreamTests.Pearl>().Register<ObjectStreamTests.Mood>();
        var shelf = new ObjectStreamTests.Shelf
        {
            words = new() { "a", "b", "a" },
            pearls = new() { new ObjectStreamTests.Pearl { name = "p", children = new[] { new ObjectStreamTests.Pearl() } } },
            grid = new() { new() { true, false } },
            mood = ObjectStreamTests.Mood.Stormy,
            when = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Local),
        };
        byte[] good = ObjectStreamWriter.ToBytes(shelf, layout);
        // A fixed seed keeps the damage identical from run to run.
        var random = new Random(11);
        var unexpected = new List<string>();
        for (int round = 0; round < 3000; round++)
        {
            // Each round damages a fresh copy, so changes don't pile up and a failure comes from
            // at most three bytes.
            byte[] bad = (byte[])good.Clone();
            int changes = 1 + random.Next(3);
            for (int c = 0; c < changes; c++)
            {
                // The new byte can equal the old one, and two changes can hit the same place, so a
                // round may leave the stream intact.
                bad[random.Next(bad.Length)] = (byte)random.Next(256);
            }
            try
            {
                // The result is ignored because a changed byte may just give another valid value,
                // such as a different number. Only the kind of failure matters here.
                ObjectStreamReader.Read<ObjectStreamTests.Shelf>(bad, layout);
            }
            catch (ObjectStreamException)
            {
            }
            catch (Exception e)
            {
                // Failures are collected instead of thrown, so one run shows each distinct kind,
                // with repeats removed by the assertion below.
                unexpected.Add(e.GetType().Name + ": " + e.Message);
            }
        }
        Assert.Empty(unexpected.Distinct());

        // Unlike a changed byte, a missing end can never give a record, so each shorter length
        // from 0 to one byte less than the whole must throw.
        for (int cut = 0; cut < good.Length; cut++)
        {
            Assert.Throws<ObjectStreamException>(() => ObjectStreamReader.Read<ObjectStreamTests.Shelf>(good.AsSpan(0, cut), layout));
        }
    }
}

/// <summary>Crafted streams: what a file claims must not decide what the reader allocates.</summary>
public class ObjectStreamCraftedTests
{
    /// <summary>
    /// This is 67,108,864 bytes, far above what the small streams need and far below the 4 GiB that
    /// a billion four-byte numbers would take.
    /// </summary>
    private const long Absurd = 64L * 1024 * 1024;

    private static ObjectStreamLayout Layout() => new ObjectStreamLayout("Reef, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null")
        .Register<ObjectStreamTests.Shelf>().Register<ObjectStreamTests.Pearl>().Register<ObjectStreamTests.Mood>();

    // Every little-endian occurrence of one 32-bit value replaced by another.
    private static byte[] Patch(byte[] good, int from, int to)
    {
        byte[] bad = (byte[])good.Clone();
        byte[] a = BitConverter.GetBytes(from), b = BitConverter.GetBytes(to);
        int found = 0;
        // The search moves by one byte because values in the stream are not aligned. For 300 it
        // looks for 2C 01 00 00 and the last start tried is four bytes before the end.
        for (int i = 0; i + 4 <= bad.Length; i++)
        {
            if (bad.AsSpan(i, 4).SequenceEqual(a))
            {
                b.CopyTo(bad, i);
                found++;
            }
        }
        // Without this check a change in how the writer stores the value would leave the stream
        // unpatched, and the test would no longer test the claim.
        Assert.True(found > 0, "the value to patch is not in the stream");
        return bad;
    }

    // A string's length is a 7-bit prefix: the one of the 'w' run becomes the prefix of two billion bytes.
    private static byte[] LongStringPrefix(byte[] good, int length)
    {
        // For 201 the prefix is C9 01: the low seven bits with the continue bit set, then 201 >> 7
        // = 1. This form holds for lengths from 128 to 16383, which need exactly two prefix bytes.
        // The added 'w' makes a chance match elsewhere less likely.
        byte[] prefix = { (byte)(length | 0x80), (byte)(length >> 7), (byte)'w' };
        int at = good.AsSpan().IndexOf(prefix);
        Assert.True(at >= 0, "the string is not in the stream");
        // The five new bytes decode to 0x7FFFFFF0, or 2147483632. They replace the two old prefix
        // bytes, and the 201 letters stay behind them.
        return good[..at].Concat(new byte[] { 0xF0, 0xFF, 0xFF, 0xFF, 0x07 }).Concat(good[(at + 2)..]).ToArray();
    }

    public static TheoryData<string, byte[]> Claims()
    {
        ObjectStreamLayout layout = Layout();
        // 300 nulls are written as one run, so the array's length and the run's count can both claim a billion in a few bytes.
        byte[] nulls = ObjectStreamWriter.ToBytes(new ObjectStreamTests.Shelf { array = new ObjectStreamTests.Pearl[300], numbers = null }, layout);
        // The elements run from 0 to 76, so none of them equals 77 and the patch changes the
        // counts, not the content.
        byte[] numbers = ObjectStreamWriter.ToBytes(new ObjectStreamTests.Shelf { numbers = Enumerable.Range(0, 77).ToList() }, layout);
        byte[] word = ObjectStreamWriter.ToBytes(new ObjectStreamTests.Shelf { label = new string('w', 201), numbers = null }, layout);
        return new TheoryData<string, byte[]>
        {
            { "an array of a billion nulls", Patch(nulls, 300, 0x40000000) },
            { "a primitive array of a billion numbers", Patch(numbers, 77, 0x40000000) },
            { "a string of two billion bytes", LongStringPrefix(word, 201) },
        };
    }

    [Theory]
    [MemberData(nameof(Claims))]
    public void AHugeClaimInASmallStreamIsRefusedWithoutAllocatingForIt(string what, byte[] bytes)
    {
        // The counter covers the current thread only, which is enough because the read runs
        // synchronously on it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<ObjectStreamException>(() => ObjectStreamReader.Read<ObjectStreamTests.Shelf>(bytes, Layout()));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < Absurd, $"{what}: {allocated} bytes allocated for a stream of {bytes.Length}");
    }

    [Fact]
    public void OneArrayReferredToAgainAndAgainCannotMultiplyTheElementsMade()
    {
        // A long run of nulls costs a few bytes; reading it from many places must still stay within the stream's worth.
        var shared = new ObjectStreamTests.Pearl[20_000];
        // The 2,000 pearls share one array, so a reader that built it anew for each reference
        // would make 2,000 * 20,000 = 40 million elements from a short stream.
        var pearls = Enumerable.Range(0, 2_000).Select(_ => new ObjectStreamTests.Pearl { children = shared }).ToList();
        byte[] bytes = ObjectStreamWriter.ToBytes(new ObjectStreamTests.Shelf { pearls = pearls }, Layout());

        var e = Assert.Throws<ObjectStreamException>(() => ObjectStreamReader.Read<ObjectStreamTests.Shelf>(bytes, Layout()));
        // The message is checked so that a refusal for some other reason doesn't count.
        Assert.Contains("more elements", e.Message);
    }

    [Fact]
    public void ValuesOutsideTheirTypeTakeTheDefaultWhenRepairsAreAskedFor()
    {
        // This shelf holds five values to repair: depth, precise, mood, the null in pearls and the
        // null row in grid. The count of 9 is valid and must come through untouched.
        var shelf = new ObjectStreamTests.Shelf
        {
            depth = float.NaN,
            precise = double.PositiveInfinity,
            mood = (ObjectStreamTests.Mood)3,
            pearls = new() { new ObjectStreamTests.Pearl { name = "kept" }, null!, new ObjectStreamTests.Pearl { size = 2 } },
            grid = new() { null!, new() { true } },
            count = 9,
        };
        byte[] bytes = ObjectStreamWriter.ToBytes(shelf, Layout());
        var repairs = new List<string>();

        // Passing a callback is what asks for repairs, and it receives one message for each.
        ObjectStreamTests.Shelf back = ObjectStreamReader.Read<ObjectStreamTests.Shelf>(bytes, Layout(), repairs.Add);

        // A repaired member goes back to the value of a new Shelf, not to zero: depth becomes
        // -1.5, while precise and mood have zero as their initial value.
        Assert.Equal((-1.5f, 0d, ObjectStreamTests.Mood.Calm, 9), (back.depth, back.precise, back.mood, back.count));
        // The null pearl is dropped from the list. The null seen here is the name of the third
        // pearl, which was never set.
        Assert.Equal(new[] { "kept", null }, back.pearls!.Select(p => p.name));
        Assert.Single(back.grid!);
        Assert.Equal(5, repairs.Count);
        Assert.Contains(repairs, r => r.StartsWith("ObjectStreamTests+Shelf.depth held NaN", StringComparison.Ordinal));
        Assert.Contains(repairs, r => r.StartsWith("ObjectStreamTests+Shelf.mood held 3", StringComparison.Ordinal));
        Assert.Contains(repairs, r => r.StartsWith("ObjectStreamTests+Shelf.pearls[1] is null", StringComparison.Ordinal));

        // Without repairs the values stand as they were written.
        ObjectStreamTests.Shelf raw = ObjectStreamReader.Read<ObjectStreamTests.Shelf>(bytes, Layout());
        Assert.True(float.IsNaN(raw.depth));
        Assert.Equal(3, raw.pearls!.Count);
    }

    [Fact]
    public void ClassesAndListsOfThemAreMatchedByTheLibraryShortNameNotItsVersion()
    {
        // The version appears both with the classes and inside the list's type name, since that
        // name spells out its element's library. The pearls list therefore covers the second case,
        // the shelf and its mood the first.
        var older = new ObjectStreamLayout("Reef, Version=0.9.3.0, Culture=neutral, PublicKeyToken=null")
            .Register<ObjectStreamTests.Shelf>().Register<ObjectStreamTests.Pearl>().Register<ObjectStreamTests.Mood>();
        byte[] bytes = ObjectStreamWriter.ToBytes(new ObjectStreamTests.Shelf { pearls = new() { new ObjectStreamTests.Pearl { name = "old" } }, mood = ObjectStreamTests.Mood.Stormy }, older);

        ObjectStreamTests.Shelf back = ObjectStreamReader.Read<ObjectStreamTests.Shelf>(bytes, Layout());

        Assert.Equal("old", back.pearls!.Single().name);
        Assert.Equal(ObjectStreamTests.Mood.Stormy, back.mood);
    }
}
