namespace Platform.Timing;

/// <summary>
/// Paces frames against a steady schedule of ticks at the given rate. The library's own pacing
/// waits out each frame's remainder, so a single long frame is a frame lost for good; here a frame
/// that ran long is made up by shorter waits after it, and the rate holds while the average frame
/// fits. A program that fell more than a few frames behind (a stall, a load) starts the schedule
/// afresh instead of rushing frames to catch up. The wait also stays out of the measured work.
/// </summary>
public sealed class FramePacer(double rate, double now)
{
    private const int MostBehind = 3;
    private readonly double _interval = 1.0 / rate;
    private double _next = now + (1.0 / rate);

    /// <summary>Waits until the next tick, given the time now (seconds on the wait's clock).</summary>
    public void Wait(double now, Action<double> wait)
    {
        if (now < _next)
        {
            wait(_next - now);
        }
        else if (now - _next > MostBehind * _interval)
        {
            _next = now;
        }
        _next += _interval;
    }
}
