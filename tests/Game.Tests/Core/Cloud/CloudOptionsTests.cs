/*
 * Checks which cloud client CloudClient.ForProgram picks from the command line: an embedded cloud
 * in a given directory, a remote server at a given address, or none. Options go through
 * ProgramOptions.Parse first, which itself rejects a file address.
 */
using Cloud;
using Game.Core;

namespace Game.Tests.Core.Cloud;

public sealed class CloudOptionsTests
{
    [Fact]
    public void TheProgramAlwaysHasAClientUnlessTheDeveloperAsksForNone()
    {
        // A fresh name for each run keeps the embedded database apart from those of other runs.
        string dir = Path.Combine(Path.GetTempPath(), "cloud-options-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (CloudClient? embedded = CloudClient.ForProgram(ProgramOptions.Parse(["--cloud-dir", dir]), dir, EmbeddedCloud.Open))
            {
                Assert.Equal("embedded cloud at " + Path.Combine(dir, "cloud.db"), embedded!.Describe());
            }
            using (CloudClient? remote = CloudClient.ForProgram(ProgramOptions.Parse(["--cloud-url", "http://127.0.0.1:5080"]), dir, EmbeddedCloud.Open))
            {
                Assert.Equal("cloud server at http://127.0.0.1:5080", remote!.Describe());
            }
            // Developer mode is static state, so the earlier value is restored even when an
            // assertion fails.
            bool dev = Application.IsDeveloperMode;
            try
            {
                Application.IsDeveloperMode = true;
                Assert.Null(CloudClient.ForProgram(ProgramOptions.Parse(["--no-cloud"]), dir, EmbeddedCloud.Open));
                // Outside developer mode --no-cloud has no effect, and the same switch that gave
                // null above now yields a client.
                Application.IsDeveloperMode = false;
                using CloudClient? still = CloudClient.ForProgram(ProgramOptions.Parse(["--no-cloud", "--cloud-dir", dir]), dir, EmbeddedCloud.Open);
                Assert.NotNull(still);
            }
            finally
            {
                Application.IsDeveloperMode = dev;
            }
            Assert.Throws<ArgumentException>(() => ProgramOptions.Parse(["--cloud-url", "file:///etc/passwd"]));
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, true);
            }
        }
    }
}
