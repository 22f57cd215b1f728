namespace Content.Tests;

/// <summary>
/// The proofs' worker process: "play KIND LEVEL SEED ..." plays each triple in turn, one engine
/// world for the whole process, and prints one result line per play.
/// </summary>
public static class Worker
{
    public static int Main(string[] args)
    {
        if (args.Length < 1 || args[0] != "play" || (args.Length - 1) % 3 != 0)
        {
            Console.Error.WriteLine("usage: play KIND LEVEL SEED [KIND LEVEL SEED ...]");
            return 2;
        }
        for (int i = 1; i < args.Length; i += 3)
        {
            PlayResult r;
            try
            {
                r = Plays.Run(args[i], args[i + 1], int.Parse(args[i + 2]));
            }
            catch (Exception e)
            {
                r = new PlayResult(args[i], args[i + 1], int.Parse(args[i + 2]), false, 0, 0, 0, "threw " + e.GetType().Name + ": " + e.Message);
            }
            Console.WriteLine(r.Line());
        }
        return 0;
    }
}
