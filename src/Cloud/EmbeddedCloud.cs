namespace Cloud;

/// <summary>The service in the game's own process: the default cloud the program wires in, on a cloud folder shared by the installs of one machine.</summary>
public static class EmbeddedCloud
{
    /// <summary>The database file of a cloud folder.</summary>
    public const string DatabaseFileName = "cloud.db";

    /// <summary>A transport to the service on a cloud folder, opened on first use and seeded from a file when given.</summary>
    public static InProcessTransport Open(string cloudDir, string? seedFile = null)
    {
        string target = Path.Combine(cloudDir, DatabaseFileName);
        return new InProcessTransport(target, () =>
        {
            CloudService s = CloudService.Open(target);
            try
            {
                if (seedFile != null && File.Exists(seedFile))
                {
                    s.Seed(File.ReadAllText(seedFile));
                }
            }
            catch
            {
                s.Dispose();
                throw;
            }
            return s;
        });
    }

}
