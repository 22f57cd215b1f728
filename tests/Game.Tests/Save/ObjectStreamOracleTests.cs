/*
 * Reads streams with ObjectStreamReader and hands the resulting record, together with the same
 * bytes, to DecoderOracle for comparison with the platform decoder. The input comes from three
 * places: records written by the game's own writer, a stream assembled by hand in an unusual
 * order, and shipped preset and level files. Streams lists the cases by name, Bytes turns a name
 * into its stream, and the test picks the record type from the name.
 */
using Game.Tests.Support;
using Platform.Serialization;
using Platform.Tests.Serialization;
using static Game.Core.SaveSystem;
using static Platform.Tests.Serialization.StreamBuilder;

namespace Game.Tests.Save;

/// <summary>The game's own streams read as the platform decoder reads them: saves, presets, levels.</summary>
public class ObjectStreamOracleTests
{
    private static readonly string Resources = Path.Combine(Repo.Root, "src", "Game", "Resources");

    /// <summary>
    /// Extends the full record with long lists that mix nulls at different intervals, repeated
    /// strings and inner lists of 0 to 12 flags. The loop index is also used as the seconds of a
    /// DateTime, so the count cannot go above 60.
    /// </summary>
    private static ProgressData ManyEntries()
    {
        ProgressData p = ProgressFileTests.EveryFieldSet();
        for (int i = 0; i < 60; i++)
        {
            p.completedTasks!.Add(i % 9 == 0 ? null! : "Task" + i);
            p.animStates!.Add(i % 7 == 0 ? null! : new AnimState { objectName = "Object" + (i % 5), animName = "phase", phase = i });
            p.levelPlayedAlready!.Add(Enumerable.Range(0, i % 13).Select(l => l % 2 == 0).ToList());
            p.powerupSaves!.Add(new PowerupSave { id = "jellyfish", count = i, dateTimeStarted = new DateTime(2026, 1, 1, 0, 0, i, DateTimeKind.Utc) });
        }
        return p;
    }

    // A progress record as another writer might order it: the root last, everything it holds
    // before it, a list's element array before its list and runs of nulls among the elements.
    private static byte[] RootLast()
    {
        const string game = GameLibrary;
        // Core needs its qualifier: inside the Game namespaces the bare name would bind to the
        // namespace Game.Core.
        string tasks = ListOf("System.String, " + StreamBuilder.Core);
        string anims = ListOf("SaveSystem+AnimState, " + game);
        var b = new StreamBuilder(root: 1);
        // The slots must add up to the declared 300: one string, 297 nulls, one reference back to
        // string 6 and one more null. The list that follows repeats 300 as its _size.
        b.StringArray(5, 300).String(6, "Task_a").Nulls(297).Ref(6).Null();
        b.Class(4, tasks, 0, Strings("_items"), Int32("_size"), Int32("_version")).Ref(5).Int(300).Int(0);
        b.Library(2, game);
        b.Class(10, "SaveSystem+AnimState", 2, Text("objectName"), Text("animName"), Int32("phase")).Ref(6).Null().Int(4);
        // Reference 11 points forward to an object written on the next line, so a reader has to
        // resolve it later. Two nulls and two references fill the declared length of 4.
        b.ClassArray(8, 4, "SaveSystem+AnimState", 2).Nulls(2).Ref(10).Ref(11);
        // Object 11 borrows the class description of object 10, so just its three values follow.
        b.ClassWithId(11, 10).String(12, "Door").Ref(6).Int(-1);
        b.Class(7, anims, 0, Class("_items", "SaveSystem+AnimState[]", 2), Int32("_size"), Int32("_version")).Ref(8).Int(4).Int(0);
        // The root names four members, and its saveID refers to string 12, "Door", first written
        // inside an anim state.
        b.Class(1, "SaveSystem+ProgressData", 2, Int32("coin"), SystemClass("completedTasks", tasks), SystemClass("animStates", anims), Text("saveID"))
            .Int(42).Ref(4).Ref(7).Ref(12);
        return b.End();
    }

    public static TheoryData<string> Streams()
    {
        var names = new TheoryData<string> { "every field", "many entries", "root last", "skipIntroSave", "skipToChapter2", "skipToChapter3" };
        foreach (string level in new[] { "c01_l01", "c01_l05", "c02_l13", "zen_31" })
        {
            names.Add("Levels/" + level);
        }
        return names;
    }

    /// <summary>
    /// A name not built in memory is taken as a path below Resources, so "Levels/zen_31" reads
    /// Levels/zen_31.bytes.
    /// </summary>
    private static byte[] Bytes(string name) => name switch
    {
        "every field" => ProgressToBytes(ProgressFileTests.EveryFieldSet()),
        "many entries" => ProgressToBytes(ManyEntries()),
        "root last" => RootLast(),
        _ => File.ReadAllBytes(Path.Combine(Resources, name + ".bytes")),
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void TheGameSStreamsReadAsThePlatformDecoderReadsThem(string name)
    {
        byte[] bytes = Bytes(name);
        // The "Levels/" prefix decides the record type, so a level listed without it would be read
        // as progress.
        object record = name.StartsWith("Levels/", StringComparison.Ordinal)
            ? ObjectStreamReader.Read<SaveData_Level>(bytes, FileLayout)
            : ObjectStreamReader.Read<ProgressData>(bytes, FileLayout);

        DecoderOracle.AssertSame(record, bytes);
    }
}
