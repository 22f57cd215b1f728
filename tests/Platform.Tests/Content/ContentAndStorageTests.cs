/*
 * Tests Resources and StoredSettings on real files in the data folder of a HeadlessHost. The
 * resource test writes its files first and then points Resources.RootDirectory at them. The
 * settings tests use StoredSettings.Reload, or a file written by hand, so that the values come
 * from disk and not from memory.
 */
namespace Platform.Tests.Content;

public class ContentAndStorageTests
{
    [Fact]
    public void ResourcesAreFoundByPathWithoutExtensionAndMissingOnesAreAbsent()
    {
        using var host = new HeadlessHost();
        string root = Path.Combine(host.DataDir, "res");
        Directory.CreateDirectory(Path.Combine(root, "Levels"));
        // Written before "a", so the sorted result of LoadAll below cannot come from the order of
        // creation.
        File.WriteAllText(Path.Combine(root, "Levels", "b.bytes"), "B");
        File.WriteAllText(Path.Combine(root, "Levels", "a.bytes"), "A");
        File.WriteAllText(Path.Combine(root, "items.csv"), "id\nx");
        Resources.RootDirectory = root;
        Assert.Equal("id\nx", Resources.Load<TextAsset>("items")!.Text);
        Assert.Equal(new byte[] { (byte)'A' }, Resources.Load<TextAsset>("Levels/a")!.Bytes);
        Assert.Null(Resources.Load<TextAsset>("Levels/missing"));
        // The path runs through a file as if it were a folder; that too gives null and not an
        // exception.
        Assert.Null(Resources.Load<TextAsset>("Levels/a.bytes/x"));
        Assert.Equal(new[] { "a", "b" }, Resources.LoadAll<TextAsset>("Levels").Select(t => t.Name));

        ResourceRequest req = Resources.LoadAsync<TextAsset>("Levels/b");
        // The request finishes only when the host steps, even for a small file.
        Assert.False(req.IsDone);
        host.Step();
        Assert.True(req.IsDone);
        Assert.Equal("B", ((TextAsset)req.Asset!).Text);
    }

    [Fact]
    public void StoredSettingsSurviveARestartOfTheStore()
    {
        using var host = new HeadlessHost();
        // Zero is stored on purpose: reading it back with a default of 1 tells a stored 0 from a
        // missing key.
        StoredSettings.SetInt("sfx", 0);
        StoredSettings.SetFloat("volume", 0.25f);
        StoredSettings.SetString("first_timestamp", "20260115120000");
        StoredSettings.SetInt("gone", 1);
        StoredSettings.DeleteKey("gone");
        StoredSettings.Save();

        StoredSettings.Reload();
        Assert.Equal(0, StoredSettings.GetInt("sfx", 1));
        Assert.Equal(0.25f, StoredSettings.GetFloat("volume"));
        Assert.Equal("20260115120000", StoredSettings.GetString("first_timestamp"));
        Assert.False(StoredSettings.HasKey("gone"));
        Assert.Equal(7, StoredSettings.GetInt("missing", 7));
        // Saving must leave no temporary file behind.
        Assert.Empty(Directory.GetFiles(host.DataDir, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void ADamagedSettingsFileIsSetAsideNotOverwritten()
    {
        using var host = new HeadlessHost();
        host.ExpectError("Stored settings could not be read");
        File.WriteAllText(StoredSettings.FilePath, "{ not json");
        // This first read meets the damaged file: it answers with the default, and the old content
        // ends up under a new name with one error logged.
        Assert.Equal(3, StoredSettings.GetInt("sfx", 3));
        string aside = Assert.Single(Directory.GetFiles(host.DataDir, "settings.json.unreadable-*"));
        Assert.Equal("{ not json", File.ReadAllText(aside));
        Assert.Single(host.Errors);
    }
}
