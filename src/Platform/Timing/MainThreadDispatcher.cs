using System.Collections.Concurrent;

namespace Platform.Timing;

/// <summary>
/// Work handed to the engine's thread from anywhere: outside services complete on their own threads
/// and their answers must reach the game between frames, never in the middle of someone's handler.
/// </summary>
internal sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public int Pending => _queue.Count;

    public void Post(Action work) => _queue.Enqueue(work);

    /// <summary>
    /// Runs what was posted before this call, in order. Work posted while draining (an await that
    /// completes synchronously and then awaits again) waits for the next frame, so a chain of posts
    /// cannot starve the frame.
    /// </summary>
    public void Drain()
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out Action? work); i++)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                Debug.LogError($"Posted work failed: {e}");
            }
        }
    }

    public void Clear() => _queue.Clear();
}

/// <summary>
/// Installed while a frame runs, so an <c>await</c> begun in a handler or a routine resumes on the
/// engine's thread, on a later frame, in the order the awaited tasks completed.
/// </summary>
public sealed class EngineSynchronizationContext : SynchronizationContext
{
    private readonly Engine _engine;

    internal EngineSynchronizationContext(Engine engine) => _engine = engine;

    public override void Post(SendOrPostCallback d, object? state) => _engine.Post(() => d(state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        // Blocking another thread on a frame could wait forever once the engine ends: work from
        // another thread is posted, never sent.
        if (!_engine.IsEngineThread)
        {
            throw new NotSupportedException("Work for the engine's thread is posted, not sent, from another thread.");
        }
        d(state);
    }

    public override SynchronizationContext CreateCopy() => this;
}
