/*
 * Chooses a tool by the first argument and runs it directly, outside BenchmarkDotNet's own
 * measuring. Arguments that match no mode go to BenchmarkDotNet unchanged, and so does a mode that
 * lacks its required value, such as --board alone. The round trips need no value and default to
 * 30.
 */
using BenchmarkDotNet.Running;

namespace Benchmarks;

public static class Program
{
    // dotnet run -c Release --project bench/Benchmarks -- --filter '*'
    // dotnet run -c Release --project bench/Benchmarks -- --side-by-side
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--side-by-side")
        {
            SideBySide.Run();
        }
        else if (args.Length > 1 && args[0] == "--board")
        {
            // For a profiler: one board, dropping or at rest, for a while; then the types it allocated.
            using BoardScenario board = BoardScenario.Open();
            using var l = new AllocListener();
            // Any second word other than "drop" selects the board at rest.
            if (args[1] == "drop")
            {
                l.On = true;
                board.Drop(200);
            }
            else
            {
                // These 600 frames run with the listener off, so allocations made while the board
                // settles are not counted.
                board.Step(600);
                l.On = true;
                board.Step(6000);
            }
            foreach (var kv in l.ByType.OrderByDescending(k => k.Value).Take(30))
            {
                // One sample stands for about 100 KB, so a type seen 7 times prints as 700 KB, an
                // estimate and not an exact total.
                Console.WriteLine(FormattableString.Invariant($"{kv.Value * 100} KB {kv.Key}"));
            }
        }
        else if (args.Length > 0 && args[0] == "--round-trips")
        {
            RoundTrips.Print(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 30);
        }
        else if (args.Length > 0 && args[0] == "--hub")
        {
            HubScenario.Profile();
        }
        else if (args.Length > 1 && args[0] == "--fingerprint")
        {
            Fingerprint.Run(args[1]);
        }
        else if (args.Length > 1 && args[0] == "--bare-window")
        {
            BareWindow.Run(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
        }
        else
        {
            BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        }
    }
}
