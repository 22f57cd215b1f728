/*
 * Checks coroutines by counting frames: a routine is started between steps, the host is stepped a
 * known number of times, and the marks show in which frame it resumed. Fixed frame times make
 * timed waits exact, so the expected frames can be worked out by hand. The Runner behaviour hosts
 * most routines and collects marks; Invoker sets delayed calls by name beside a running routine.
 */
using System.Collections;

namespace Platform.Tests.Timing;

public class RoutineTests
{
    private sealed class Runner : Behaviour
    {
        public readonly List<(string What, int Frame)> Marks = new();

        public void Mark(string what) => Marks.Add((what, Time.FrameCount));
    }

    /// <summary>
    /// Steps once before handing the runner over, so tests read their starting frame count after
    /// that frame.
    /// </summary>
    private static Runner NewRunner(HeadlessHost host)
    {
        var r = new GameObject("runner").AddComponent<Runner>();
        host.Step();
        return r;
    }

    /// <summary>
    /// Traced: 0.5 s at 1/60 s is 30 frames; 0.25 s at 0.1 s is 2.5, rounded up to 3; a zero wait
    /// still takes one frame; 1 s at 0.02 s must give 50, so float rounding may not add a frame.
    /// </summary>
    [Theory]
    // A wait of S seconds begun in frame F resumes in frame F + ceil(S / dt).
    [InlineData(0.5f, 1f / 60f, 30)]
    [InlineData(0.25f, 0.1f, 3)]
    [InlineData(0f, 1f / 60f, 1)]
    [InlineData(1f, 0.02f, 50)]
    public void ScaledWaitResumesOnTheFrameItEnds(float seconds, float dt, int framesLater)
    {
        using var host = new HeadlessHost(dt);
        Runner r = NewRunner(host);
        int begun = Time.FrameCount;
        r.StartCoroutine(Wait(r, new WaitForSeconds(seconds)));
        // The two spare frames let a late resume be recorded, so it fails with its actual frame
        // number and not just with an empty list.
        host.Step(framesLater + 2);
        Assert.Equal(begun + framesLater, Assert.Single(r.Marks).Frame);
    }

    private static IEnumerator Wait(Runner r, object wait)
    {
        yield return wait;
        r.Mark("done");
    }

    [Fact]
    public void TimeScaleStretchesScaledWaitsButNotRealtimeOnes()
    {
        using var host = new HeadlessHost(0.1f);
        Runner r = NewRunner(host);
        // Each frame now adds 0.1 * 0.5 = 0.05 s of scaled time, so the scaled wait takes 0.5 /
        // 0.05 = 10 frames while the realtime one takes 0.5 / 0.1 = 5.
        Time.TimeScale = 0.5f;
        int begun = Time.FrameCount;
        r.StartCoroutine(Tagged(r, "scaled", new WaitForSeconds(0.5f)));
        r.StartCoroutine(Tagged(r, "real", new WaitForSecondsRealtime(0.5f)));
        host.Step(12);
        Assert.Equal(begun + 5, r.Marks.Single(m => m.What == "real").Frame);
        Assert.Equal(begun + 10, r.Marks.Single(m => m.What == "scaled").Frame);
    }

    private static IEnumerator Tagged(Runner r, string tag, object wait)
    {
        yield return wait;
        r.Mark(tag);
    }

    [Fact]
    public void NestedRoutinesConditionsAndStopBehave()
    {
        using var host = new HeadlessHost();
        Runner r = NewRunner(host);
        bool gate = false;
        // The lambda captures the variable and not its value, so setting gate later is seen by the
        // routine already waiting.
        r.StartCoroutine(Outer(r, () => gate));
        // Enough frames for Inner to finish; Outer is then held by the closed gate, so its mark is
        // still missing.
        host.Step(3);
        Assert.Equal(new[] { "inner start", "inner end" }, r.Marks.Select(m => m.What));

        gate = true;
        host.Step(2);
        Assert.Equal("outer end", r.Marks[^1].What);

        Coroutine endless = r.StartCoroutine(Forever(r));
        host.Step(2);
        int count = r.Marks.Count;
        r.StopCoroutine(endless);
        host.Step(3);
        Assert.Equal(count, r.Marks.Count);
        // A stopped routine counts as done although its loop never ended.
        Assert.True(endless.IsDone);
    }

    private static IEnumerator Outer(Runner r, Func<bool> gate)
    {
        // Yielding an enumerator runs it as a nested routine, and Outer goes on only after Inner
        // has ended.
        yield return Inner(r);
        yield return new WaitUntil(gate);
        r.Mark("outer end");
    }

    private static IEnumerator Inner(Runner r)
    {
        r.Mark("inner start");
        yield return null;
        r.Mark("inner end");
    }

    private static IEnumerator Forever(Runner r)
    {
        while (true)
        {
            r.Mark("tick");
            yield return null;
        }
    }

    [Fact]
    public void WaitingOnAnotherRoutineAndOnAnOperationResumeWhenTheyFinish()
    {
        using var host = new HeadlessHost();
        Runner r = NewRunner(host);
        Coroutine child = r.StartCoroutine(Tagged(r, "child", new WaitForSeconds(0.1f)));
        r.StartCoroutine(Tagged(r, "after child", child));
        host.Step(10);
        Assert.Equal(new[] { "child", "after child" }, r.Marks.Select(m => m.What));
        // The waiting routine resumes in the very frame its child finishes, not one later.
        Assert.Equal(r.Marks[0].Frame, r.Marks[1].Frame);
    }

    [Fact]
    public void AFailingRoutineIsLoggedAndStopsWithoutStoppingTheFrame()
    {
        using var host = new HeadlessHost();
        // The expected text is built from the behaviour's type and its object's name, so renaming
        // either one breaks the match.
        host.ExpectError("Routine of Runner on runner failed");
        Runner r = NewRunner(host);
        r.StartCoroutine(Failing());
        host.Step(3);
        Assert.Single(host.Errors);
        Assert.Contains("boom", host.Errors[0]);
    }

    private static IEnumerator Failing()
    {
        // Because of this yield the exception comes when the routine is advanced a second time,
        // not on its first run.
        yield return null;
        throw new InvalidOperationException("boom");
    }

    private sealed class Invoker : Behaviour
    {
        public readonly List<string> Calls = new();

        /// <summary>
        /// Reached only by its name, through the string given to Invoke, so a rename must change
        /// those strings too.
        /// </summary>
        private void Ring() => Calls.Add("ring");

        public IEnumerator Ticks()
        {
            while (true)
            {
                yield return null;
                Calls.Add("tick");
            }
        }
    }

    [Fact]
    public void CancelInvokeStopsOnlyPendingInvokesNotTheBehavioursRoutines()
    {
        using var host = new HeadlessHost(0.1f);
        var b = new GameObject("invoker").AddComponent<Invoker>();
        host.Step();
        b.StartCoroutine(b.Ticks());
        // At 0.1 s a frame, 0.15 s falls due in the second frame and 0.35 s in the fourth. After
        // two steps one ring has sounded and the other is pending.
        b.Invoke("Ring", 0.15f);
        b.Invoke("Ring", 0.35f);
        host.Step(2);
        // Sorted before comparing, so the order of ring and tick within a frame is left open.
        Assert.Equal(new[] { "ring", "tick", "tick" }, b.Calls.Order());
        b.CancelInvoke();
        b.Calls.Clear();
        // These frames pass the second ring's due time, so its absence is the work of
        // CancelInvoke, while the ticks go on.
        host.Step(3);
        Assert.Equal(new[] { "tick", "tick", "tick" }, b.Calls);

        // A later invoke still works after a cancel.
        b.Invoke("Ring", 0f);
        host.Step();
        Assert.Contains("ring", b.Calls);
    }
}
