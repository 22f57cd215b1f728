namespace ContentTool;

/// <summary>Brings one generated file in line with what its source builds to, or only reports it.</summary>
public static class GeneratedFile
{
    /// <summary>Returns true when the file differs from <paramref name="built"/> (stale); writes it unless checking.</summary>
    public static bool Sync(RepoPaths paths, string target, byte[] built, bool check)
    {
        bool same = File.Exists(target) && File.ReadAllBytes(target).AsSpan().SequenceEqual(built);
        if (same)
        {
            return false;
        }
        if (check)
        {
            Console.WriteLine("stale: " + Path.GetRelativePath(paths.Root, target));
            return true;
        }
        File.WriteAllBytes(target, built);
        Console.WriteLine("wrote " + Path.GetRelativePath(paths.Root, target));
        return false;
    }
}
