namespace Platform.Timing;

/// <summary>
/// Work that finishes over several frames (a resource load, a scene load). The engine polls
/// every pending operation once per frame, before routines resume, so a routine waiting on one
/// resumes in the frame it completes.
/// </summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }

    public float Progress { get; protected set; }

    public int Priority { get; set; }

    /// <summary>Only scene loads use it: while false the load stops at 0.9 and the scene is not shown.</summary>
    public virtual bool AllowSceneActivation { get; set; } = true;

    /// <summary>Called once when done; at once if already done.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
            }
            else
            {
                _completed += value;
            }
        }
        remove => _completed -= value;
    }

    /// <summary>Advances the work by one frame; returns when done.</summary>
    protected internal virtual void Poll()
    {
    }

    protected void Finish()
    {
        if (IsDone)
        {
            return;
        }
        Progress = 1f;
        IsDone = true;
        _completed?.Invoke(this);
        _completed = null;
    }
}
