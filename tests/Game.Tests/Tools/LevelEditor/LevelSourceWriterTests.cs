/*
 * Takes level data through LevelSourceWriter.Write and back through LevelSource.Parse and compares
 * the two ends field by field. One test feeds it the level files found beside the test binaries,
 * another a hand-built level with awkward values, and both judge the result with AssertSame. The
 * theory covers the other side: values the text form has no way to express must stop Write.
 */
using Game.Core;
using Game.Puzzle;
using Game.Tools;

namespace Game.Tests.Tools.LevelEditor;

/// <summary>A level saved by the editor, written back as readable source, reads as the same level.</summary>
public class LevelSourceWriterTests
{
    /// <summary>
    /// Objects are paired by index, so the text has to keep their order as well as their values.
    /// </summary>
    private static void AssertSame(SaveSystem.SaveData_Level a, SaveSystem.SaveData_Level b)
    {
        Assert.Equal((a.glimmets_left, a.difficulty, a.style, a.for1_star, a.for2_stars, a.for3_stars), (b.glimmets_left, b.difficulty, b.style, b.for1_star, b.for2_stars, b.for3_stars));
        Assert.Equal((a.remove_order0, a.remove_order1, a.remove_order2), (b.remove_order0, b.remove_order1, b.remove_order2));
        Assert.Equal(a.objects!.Count, b.objects!.Count);
        for (int i = 0; i < a.objects.Count; i++)
        {
            SaveSystem.SaveObject x = a.objects[i], y = b.objects[i];
            Assert.Equal((x.type, x.id, x.mirror, x.has_holder, x.has_holder2, x.has_kelp, x.hasColorLock), (y.type, y.id, y.mirror, y.has_holder, y.has_holder2, y.has_kelp, y.hasColorLock));
            // Only whether special_id is -1 has to survive; 2 coming back as another value other
            // than -1 would pass.
            Assert.Equal(x.special_id == -1, y.special_id == -1);
            // Floats are compared to three decimals, so -3.1234567 need only come back as -3.123.
            Assert.Equal(x.x, y.x, 3);
            Assert.Equal(x.y, y.y, 3);
            Assert.Equal(x.rotation, y.rotation, 3);
            Assert.Equal(x.TileValue, y.TileValue, 3);
            // Lock id and count are compared only when the lock is on, so the text may drop them
            // otherwise.
            if (x.hasColorLock)
            {
                Assert.Equal((x.colorLockID, x.colorLockCount), (y.colorLockID, y.colorLockCount));
            }
        }
    }

    [Fact]
    public void EveryShippedLevelReadsBackTheSame()
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "Resources", "Levels");
        string[] files = Directory.GetFiles(folder, "*.bytes");
        // An empty folder would let the loop pass without checking a level.
        Assert.NotEmpty(files);
        foreach (string file in files)
        {
            string name = Path.GetFileNameWithoutExtension(file);
            SaveSystem.SaveData_Level level = LevelFiles.FromBytes(File.ReadAllBytes(file));
            AssertSame(level, LevelSource.Parse(LevelSourceWriter.Write(level, name), name));
        }
    }

    [Fact]
    public void EditorMarksAndOddNumbersSurviveTheText()
    {
        var level = new SaveSystem.SaveData_Level
        {
            objects = new List<SaveSystem.SaveObject>
            {
                SaveSystem.SaveObject.Tile(6, -3.1234567f, 2.5f, rotation: 270f, mirrored: true, tileValue: 7.25f),
                new() { type = SaveSystem.SaveObject.Type.GLIMMET, id = 13, x = 1.28f, y = -0.64f, special_id = 2, has_holder = true, has_holder2 = true },
                new() { type = SaveSystem.SaveObject.Type.GLIMMET, id = 4, x = 0f, y = 0f, has_kelp = true, hasColorLock = true, colorLockID = 2, colorLockCount = 12 },
            },
            glimmets_left = 9,
            style = SaveSystem.SaveData_Level.styleType.ZEN,
            remove_order0 = true,
            remove_order2 = true,
            for3_stars = 3,
        };
        string text = LevelSourceWriter.Write(level, "marks");
        // Flags 0 and 2 are set and 1 is not, which pins the wording that a round trip alone would
        // not check.
        Assert.Contains("remove_order top right", text);
        AssertSame(level, LevelSource.Parse(text, "marks"));
    }

    /// <summary>
    /// Each row has one value to refuse: tile id 99, mirror 0.5, glimmet id 40, or a lock switched
    /// on with id 12.
    /// </summary>
    [Theory]
    [InlineData(SaveSystem.SaveObject.Type.TILE, 99, 1f, false)]
    [InlineData(SaveSystem.SaveObject.Type.TILE, 0, 0.5f, false)]
    [InlineData(SaveSystem.SaveObject.Type.GLIMMET, 40, 1f, false)]
    [InlineData(SaveSystem.SaveObject.Type.GLIMMET, 0, 1f, true)]
    public void WhatTheSourceCannotSayIsRefused(SaveSystem.SaveObject.Type type, int id, float mirror, bool badLock)
    {
        var o = new SaveSystem.SaveObject { type = type, id = id, mirror = mirror, hasColorLock = badLock, colorLockID = 12 };
        var level = new SaveSystem.SaveData_Level { objects = new List<SaveSystem.SaveObject> { o } };
        Assert.Throws<FormatException>(() => LevelSourceWriter.Write(level, "bad"));
    }
}
