/*
 * Checks how work from other threads gets back onto the engine's thread: awaits that resume and
 * delegates that are posted both wait for the next Step. The Awaiter behaviour runs a test's
 * delegate once from inside Update, where the frame's synchronization context is installed, and
 * marks what happened with its frame and thread. The tests then finish or post work from a second
 * thread and compare the marks after each step.
 */
namespace Platform.Tests.Timing;

public class DispatcherTests
{
    private sealed class Awaiter : Behaviour
    {
        public readonly List<(string What, int Frame, int Thread)> Marks = new();
        public Func<Awaiter, Task>? OnFirstUpdate;
        public Task? Running;

        /// <summary>
        /// The delegate returns at its first unfinished await, and its task is kept in Running so
        /// that the test can check how it ended. Clearing the field makes later frames skip it.
        /// </summary>
        protected internal override void Update()
        {
            if (OnFirstUpdate != null)
            {
                Running = OnFirstUpdate(this);
                OnFirstUpdate = null;
            }
        }

        public void Mark(string what) => Marks.Add((what, Time.FrameCount, Environment.CurrentManagedThreadId));
    }

    /// <summary>
    /// Joins before returning, so two calls in a row have a fixed order and the test needs no
    /// further synchronization.
    /// </summary>
    private static void OnOtherThread(Action work)
    {
        var t = new Thread(() => work());
        t.Start();
        t.Join();
    }

    [Fact]
    public void AwaitResumesOnALaterFrameOfTheEngineInOrder()
    {
        using var host = new HeadlessHost();
        var first = new TaskCompletionSource<int>();
        var second = new TaskCompletionSource<int>();
        var a = new GameObject("a").AddComponent<Awaiter>();
        a.OnFirstUpdate = async self =>
        {
            // Neither call is awaited here, so both are waiting at the same time and can resume in
            // either order.
            Task one = Resume(self, "first", first.Task);
            Task two = Resume(self, "second", second.Task);
            await Task.WhenAll(one, two);
            self.Mark("both");
        };
        host.Step();
        int awaitedOn = Time.FrameCount;
        Assert.Empty(a.Marks);

        // Completed the other way round from how they were awaited: they resume in completion order.
        OnOtherThread(() => second.SetResult(2));
        OnOtherThread(() => first.SetResult(1));
        // Setting a result on the other thread must not run the continuation there; it stays
        // queued until the step below.
        Assert.Empty(a.Marks);
        host.Step();

        int frame = awaitedOn + 1;
        int main = Environment.CurrentManagedThreadId;
        // Once on the engine's thread, the outer await goes on at once rather than a frame later.
        Assert.Equal(new[] { ("second:2", frame, main), ("first:1", frame, main), ("both", frame, main) }, a.Marks);
        Assert.True(a.Running!.IsCompletedSuccessfully);
        Assert.Empty(host.Errors);
    }

    private static async Task Resume(Awaiter self, string name, Task<int> task)
    {
        int v = await task;
        self.Mark($"{name}:{v}");
    }

    [Fact]
    public void PostedWorkRunsBeforeUpdateInPostOrderAndAFailureIsLoggedNotThrown()
    {
        using var host = new HeadlessHost();
        host.ExpectError("Posted work failed");
        var a = new GameObject("a").AddComponent<Awaiter>();
        // No delegate is set yet, so this frame's Update does nothing and the one checked below is
        // the behaviour's second.
        host.Step();
        var order = new List<string>();
        a.OnFirstUpdate = _ =>
        {
            order.Add("update");
            // Posted during the frame: it waits for the next one.
            host.Engine.Post(() => order.Add("posted in update"));
            return Task.CompletedTask;
        };
        OnOtherThread(() =>
        {
            host.Engine.Post(() => order.Add("one"));
            host.Engine.Post(() => throw new InvalidOperationException("boom"));
            host.Engine.Post(() => order.Add("two"));
        });
        host.Step();
        // "two" shows that the failing post between them did not stop the queue, and the missing
        // "posted in update" shows that the queue is not drained again after Update.
        Assert.Equal(new[] { "one", "two", "update" }, order);
        Assert.Contains(host.Errors, e => e.Contains("boom"));
        host.Step();
        Assert.Equal("posted in update", order[^1]);
        Assert.Equal(0, host.Engine.PendingPosts);
    }

    [Fact]
    public void TheFrameContextIsInstalledOnlyWhileAFrameRuns()
    {
        using var host = new HeadlessHost();
        SynchronizationContext? outside = SynchronizationContext.Current;
        SynchronizationContext? inside = null;
        var a = new GameObject("a").AddComponent<Awaiter>();
        a.OnFirstUpdate = _ =>
        {
            inside = SynchronizationContext.Current;
            return Task.CompletedTask;
        };
        host.Step(2);
        Assert.Same(host.Engine.FrameContext, inside);
        Assert.Same(outside, SynchronizationContext.Current);
    }
}
