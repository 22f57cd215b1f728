using System.Diagnostics;
using Game.Core;
using Game.Flow;
using Game.Puzzle;
using Game.World;

namespace Benchmarks;

/// <summary>
/// Hub → level → results → hub, over and over, in the hub of <see cref="HubScenario"/>: the play
/// button, the pre-level popup's play, the level won with the board's developer skip, the results'
/// continue, and back in the hub. Each frame is timed (headless, so without drawing), and the heap
/// is read after a full collection at the end of each trip.
/// </summary>
internal static class RoundTrips
{
    public sealed record Result(double[] HeapMb, double WorstMs, string WorstDoing, int Trips);

    public static Result Run(int trips)
    {
        using HubScenario hub = HubScenario.Open();
        var heap = new List<double>();
        double worst = 0;
        string doing = "";
        void Step(string what, Func<bool> until, int max = 1800)
        {
            for (int i = 0; i < max && !until(); i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                hub.Step(1);
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (ms > worst)
                {
                    worst = ms;
                    doing = what;
                }
            }
            if (!until())
            {
                throw new InvalidOperationException($"the round trip got stuck: {what}");
            }
        }
        int done = 0;
        for (int trip = 0; trip < trips; trip++)
        {
            SceneController sc = SceneController.Instance!;
            if (SaveSystem.Instance?.progressData is { } p)
            {
                // Enough oxygen for every dive, so each trip takes the same road.
                p.oxygen = 100;
            }
            main_menu_script.Instance!.OnPlayPressed();
            Step("the pre-level popup opening", () => sc.preparationPopup is { GameObject.ActiveInHierarchy: true }, 120);
            hub.Step(30);
            sc.preparationPopup!.OnPlayButton();
            Step("diving into the level", () => sc.IsPuzzleActive && sc.loadingScreen is { ActiveSelf: false } && game_controller.Instance is { glimmet_lock: < 0f, glimmets_left: > 0 });
            game_controller.Instance!.skip_button();
            ResultsController? results = null;
            Step("the level's end and its results", () => (results = EngineObject.FindObjectsOfType<ResultsController>().FirstOrDefault(r => r.GameObject.ActiveInHierarchy)) != null);
            hub.Step(120);
            results!.Continue();
            Step("back to the hub", () => !sc.IsPuzzleActive && main_menu_script.Instance != null);
            hub.Step(120);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            heap.Add(GC.GetTotalMemory(true) / (1024.0 * 1024.0));
            done++;
        }
        return new Result(heap.ToArray(), worst, doing, done);
    }

    public static void Print(int trips)
    {
        Result r = Run(trips);
        Console.WriteLine(FormattableString.Invariant(
            $"{r.Trips} round trips hub → level → results → hub (headless): heap after a full collection {r.HeapMb[0]:F2} MB after the first, {r.HeapMb[^1]:F2} MB after the last ({r.HeapMb[^1] - r.HeapMb[0]:+0.00;-0.00} MB, {(r.HeapMb[^1] - r.HeapMb[0]) / Math.Max(1, r.Trips - 1) * 1024:F0} KB a trip); worst frame {r.WorstMs:F1} ms ({r.WorstDoing})"));
        Console.WriteLine("  heap per trip (MB): " + string.Join(" ", r.HeapMb.Select(h => h.ToString("F2", System.Globalization.CultureInfo.InvariantCulture))));
    }
}
