namespace Platform;

/// <summary>The device clock, replaceable so that tests never read the wall clock.</summary>
public interface IClock
{
    DateTime Now { get; }
    DateTime UtcNow { get; }
}

public sealed class SystemClock : IClock
{
#pragma warning disable RS0030 // the one place that reads the wall clock
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
#pragma warning restore RS0030
}

/// <summary>A clock that stands still until told to move; local time is UTC plus a fixed offset.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime utcNow, TimeSpan? localOffset = null)
    {
        UtcNow = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
        LocalOffset = localOffset ?? TimeSpan.Zero;
    }

    public TimeSpan LocalOffset { get; set; }
    public DateTime UtcNow { get; set; }
    public DateTime Now => DateTime.SpecifyKind(UtcNow + LocalOffset, DateTimeKind.Local);

    public void Advance(TimeSpan by) => UtcNow += by;
}

public static class Clock
{
    private sealed class RunState
    {
        public IClock Source = new SystemClock();
    }

    /// <summary>This engine run's clock: the system's unless a test or tool sets another.</summary>
    public static IClock Source
    {
        get => Platform.Timing.Engine.Current.State<RunState>().Source;
        set => Platform.Timing.Engine.Current.State<RunState>().Source = value;
    }
    public static DateTime Now => Source.Now;
    public static DateTime UtcNow => Source.UtcNow;
}
