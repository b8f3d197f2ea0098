namespace TapeToss.App.Windowed;

/// <summary>
/// Decides how long the windowed host waits after showing a frame: frames are spaced one refresh period apart, on a
/// fixed schedule of deadlines, whatever the swap did. The window asks for vsync, but drivers, compositors and virtual
/// displays may ignore the request, or grant it with a swap that takes most of a period on its own work (a software
/// renderer), so guessing from the swap's length whether vsync is in effect fails; sleeping to the next deadline is
/// right in every case. With vsync in effect the swap already returns at the refresh, about on the deadline, and the
/// wait is nothing or a fraction of a millisecond. The schedule advances by one period per frame, so waits that
/// overshoot do not add up; a frame later than a whole period (a stall, a scene load) starts it afresh rather than
/// rushing to catch up. It paces drawn and skipped frames alike (a minimised window runs none of these, see
/// <see cref="MinimisedPlay"/>) and only spaces them: the host's clocks and the fixed step go by real time.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>The refresh rate assumed when the monitor does not tell its own.</summary>
    public const double FallbackRefreshRate = 60;

    private double due = double.NegativeInfinity;

    /// <summary>Makes a pacer for a monitor refreshing <paramref name="refreshRate"/> times a second (60 when unknown).</summary>
    public FramePacer(double refreshRate)
    {
        RefreshRate = refreshRate is >= 20 and <= 1000 ? refreshRate : FallbackRefreshRate;
        Period = 1.0 / RefreshRate;
    }

    /// <summary>The refresh rate frames are held to.</summary>
    public double RefreshRate { get; }

    /// <summary>One refresh period in seconds.</summary>
    public double Period { get; }

    /// <summary>
    /// Called once a frame right after its buffer swap (or at the end of a frame that showed nothing new), with the
    /// time now in seconds. Returns the seconds to wait before the next frame begins.
    /// </summary>
    public double AfterSwap(double now)
    {
        double period = Period;
        due += period;
        if (due < now - period)
        {
            // Far behind (a stall, or pacing just began): start the schedule afresh from this frame.
            due = now;
        }
        return Math.Max(0, due - now);
    }
}
