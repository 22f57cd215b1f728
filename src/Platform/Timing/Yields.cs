namespace Platform.Timing;

/// <summary>Things a routine can yield. Yielding null (or anything else) waits for the next frame.</summary>
public abstract class YieldInstruction
{
}

/// <summary>
/// Waits a number of scaled seconds. A wait of S begun in frame F resumes in the first frame whose
/// time (start of frame) is at least the time of F plus S: at a frame time of 1/60, a 0.5 s wait
/// begun in frame F resumes in frame F + 30. A wait never resumes in the frame it began.
/// </summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}

/// <summary>Waits a number of unscaled seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}

/// <summary>Resumes after drawing, at the end of the current frame.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}

/// <summary>Resumes right after the next fixed step (its handlers, physics and contacts).</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
}

/// <summary>Resumes in the first later frame in which the condition holds (tested after Update).</summary>
public sealed class WaitUntil : YieldInstruction
{
    public WaitUntil(Func<bool> predicate)
    {
        Predicate = predicate;
    }

    public Func<bool> Predicate { get; }
}

/// <summary>Resumes in the first later frame in which the condition no longer holds.</summary>
public sealed class WaitWhile : YieldInstruction
{
    public WaitWhile(Func<bool> predicate)
    {
        Predicate = predicate;
    }

    public Func<bool> Predicate { get; }
}
