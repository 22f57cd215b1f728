namespace Game.Core;

/// <summary>How a cloud call ended, as the continuation sees it.</summary>
public enum CloudOutcome
{
    Completed,
    Cancelled,
    Faulted,
}

/// <summary>The answer of one cloud call, handed to its continuation on the main thread.</summary>
public sealed class CloudResult<T>
{
    public CloudOutcome Outcome { get; }
    public T? Value { get; }

    /// <summary>The fault, an aggregate whose inner errors say what went wrong.</summary>
    public AggregateException? Exception { get; }

    public bool IsCompleted => Outcome == CloudOutcome.Completed;
    public bool IsCanceled => Outcome == CloudOutcome.Cancelled;
    public bool IsFaulted => Outcome == CloudOutcome.Faulted;

    private CloudResult(CloudOutcome outcome, T? value, AggregateException? exception)
    {
        Outcome = outcome;
        Value = value;
        Exception = exception;
    }

    public static CloudResult<T> Completed(T value) => new(CloudOutcome.Completed, value, null);

    public static CloudResult<T> Cancelled() => new(CloudOutcome.Cancelled, default, null);

    public static CloudResult<T> Faulted(Exception e) => new(CloudOutcome.Faulted, default, e as AggregateException ?? new AggregateException(e));

    /// <summary>The fault's messages, outermost first, down every inner error (never a token: none is in a message).</summary>
    public string ErrorText()
    {
        if (Exception == null)
        {
            return "";
        }
        var parts = new List<string>();
        void Walk(Exception e)
        {
            if (e is AggregateException agg)
            {
                foreach (Exception inner in agg.InnerExceptions)
                {
                    Walk(inner);
                }
                return;
            }
            parts.Add(e.Message);
            if (e.InnerException != null)
            {
                Walk(e.InnerException);
            }
        }
        Walk(Exception);
        return string.Join(" / ", parts);
    }
}

/// <summary>The calls a test can force to end one way.</summary>
public enum CloudOp
{
    SignInAnonymously,
    ReadConfig,
    ReadProfile,
    WriteProfile,
    FetchRemoteValues,
    LinkWithCredential,
    LinkAndRetrieveWithCredential,
    FetchProvidersForEmail,
    SignInWithCredential,
    Reauthenticate,
    RemoveProfile,
    DeleteUser,
}

/// <summary>
/// Fault injection for tests: the client's dependencies or its authentication instance can be
/// missing, and any call can be made to end cancelled or faulted (with nested inner errors).
/// </summary>
public sealed class CloudFaults
{
    public bool DependenciesUnavailable { get; set; }
    public bool NoAuthInstance { get; set; }
    public Dictionary<CloudOp, CloudOutcome> Forced { get; } = new();

    internal bool TryForce<T>(CloudOp op, out CloudResult<T>? result)
    {
        result = null;
        if (!Forced.TryGetValue(op, out CloudOutcome outcome) || outcome == CloudOutcome.Completed)
        {
            return false;
        }
        result = outcome == CloudOutcome.Cancelled
            ? CloudResult<T>.Cancelled()
            : CloudResult<T>.Faulted(new AggregateException(
                new InvalidOperationException($"{op} failed (injected)", new IOException("the injected inner error"))));
        return true;
    }
}
