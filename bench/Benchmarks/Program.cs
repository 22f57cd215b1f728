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
