/*
 * Runs DataFolder.Prepare on real paths under the temp folder, then takes Application and
 * StoredSettings through a session in a folder that refuses writes. Application's configuration is
 * static, so the second test points it at the read-only folder and, in its finally block, back at
 * the host's folder. ReadOnlyFolder supplies such a folder even when the tests run as a superuser.
 */
using System.Runtime.Versioning;

namespace Platform.Tests.Diagnostics;

/// <summary>A data folder that cannot be used stops the start with one line; one that cannot be written plays on unsaved.</summary>
public class DataFolderTests
{
    /// <summary>
    /// Only names a path; the new GUID keeps runs apart, and the caller creates and deletes the
    /// folder.
    /// </summary>
    private static string TempPath() => Path.Combine(Path.GetTempPath(), "data-folder-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>A folder nothing can be written in: without write permission, or (for a superuser, whom permissions do not stop) a system folder.</summary>
    [UnsupportedOSPlatform("windows")]
    private static string ReadOnlyFolder(string temp)
    {
        string dir = Directory.CreateDirectory(Path.Combine(temp, "read-only")).FullName;
        // Execute stays set, since a folder without it cannot be entered; only writing is taken
        // away.
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            // Tries the permissions out: a refused write proves the folder usable for the test,
            // while a successful one means they do not bind this user, so the probe is removed and
            // /proc is used.
            File.WriteAllText(Path.Combine(dir, "probe"), "");
        }
        catch (UnauthorizedAccessException)
        {
            return dir;
        }
        File.Delete(Path.Combine(dir, "probe"));
        Assert.True(OperatingSystem.IsLinux(), "no read-only folder to test with");
        return "/proc";
    }

    [Fact]
    public void AFileOrAFolderThatCannotBeMadeIsRefusedWithALineNamingIt()
    {
        string temp = Directory.CreateDirectory(TempPath()).FullName;
        try
        {
            // Has content so that the test can show Prepare leaves the file as it was.
            string file = Path.Combine(temp, "progress.dat");
            File.WriteAllText(file, "kept");

            var onFile = Assert.Throws<DataFolderException>(() => DataFolder.Prepare(file));
            Assert.Contains(file, onFile.Message);
            Assert.Contains("is a file", onFile.Message);
            Assert.DoesNotContain('\n', onFile.Message);
            Assert.Equal("kept", File.ReadAllText(file));

            // Here the parent is a file, so the refusal comes from creating the folder and carries
            // another reason.
            var under = Assert.Throws<DataFolderException>(() => DataFolder.Prepare(Path.Combine(file, "inside")));
            Assert.Contains("cannot be created", under.Message);

            string fresh = Path.Combine(temp, "new", "data");
            Assert.Equal(DataFolderAccess.Writable, DataFolder.Prepare(fresh));
            Assert.True(Directory.Exists(fresh));
            // Whatever Prepare does to learn the access, it leaves nothing in the folder.
            Assert.Empty(Directory.GetFileSystemEntries(fresh));
        }
        finally
        {
            Directory.Delete(temp, true);
        }
    }

    [Fact]
    public void AReadOnlyFolderPlaysOnSaysOnceThatNothingIsSavedAndQuitsCleanly()
    {
        if (OperatingSystem.IsWindows())
        {
            return; // folder permissions are made another way there
        }
        string temp = Directory.CreateDirectory(TempPath()).FullName;
        var log = new List<(LogLevel Level, string Line)>();
        void Listen(LogLevel level, string line) => log.Add((level, line));
        using var host = new HeadlessHost();
        try
        {
            string readOnly = ReadOnlyFolder(temp);
            Assert.Equal(DataFolderAccess.ReadOnly, DataFolder.Prepare(readOnly));
            Debug.MessageLogged += Listen;
            Application.Configure("engine-test", readOnly);
            Assert.False(Application.IsDataFolderWritable);
            Assert.Equal(readOnly, Application.PersistentDataPath);

            // Drops the values held from the host's folder, so that the store starts afresh on the
            // read-only one.
            StoredSettings.Reload();
            StoredSettings.SetString("sound", "on");
            StoredSettings.Save();
            // The value is still served from memory although the save could not reach the disk.
            Assert.Equal("on", StoredSettings.GetString("sound"));
            // Quitting comes after the failed save, and the line about it must still appear only
            // once over both.
            host.Engine.SendQuit();

            Assert.Single(log, l => l.Line.Contains("cannot be saved", StringComparison.Ordinal));
            Assert.DoesNotContain(log, l => l.Level == LogLevel.Error);
        }
        finally
        {
            // Removing a listener that was never added does nothing, so this also holds when the
            // test failed before subscribing.
            Debug.MessageLogged -= Listen;
            Application.Configure("engine-test", host.DataDir);
            // Must follow Configure: it drops the unsaved "sound" value and reads from the host's
            // folder again.
            StoredSettings.Reload();
            // Built from temp and not from readOnly, which may be /proc. Write permission returns
            // before the recursive delete.
            File.SetUnixFileMode(Path.Combine(temp, "read-only"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(temp, true);
        }
        Assert.True(Application.IsDataFolderWritable);
    }
}
