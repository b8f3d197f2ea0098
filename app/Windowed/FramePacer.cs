namespace TapeToss.App.Windowed;

/// <summary>
/// Decides how long the windowed host waits after showing a frame. The window asks for vsync, but drivers,
/// compositors and virtual displays may ignore the request, and the game would then draw as fast as it can. The
/// pacer watches how long each frame took up to and including the buffer swap (its own waits left out): with vsync
/// in effect the swap blocks until the display's refresh, so frames take about one refresh period; when most of the
/// recent frames are much shorter, vsync is judged not in effect and frames are spaced one period apart, on a fixed
/// schedule so waits that overshoot do not add up. It paces drawn frames only (a minimised window draws none, see
/// <see cref="MinimisedPlay"/>) and only spaces them: the host's clocks and the fixed step go by real time, whatever
/// the pacer does.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>The refresh rate assumed when the monitor does not tell its own.</summary>
    public const double FallbackRefreshRate = 60;

    /// <summary>Recent frames judged together.</summary>
    public const int Window = 30;

    /// <summary>A frame shorter than this share of the refresh period counts as unpaced by the display.</summary>
    public const double FastShare = 0.85;

    private readonly bool[] fast = new bool[Window];
    private int recorded, next, fastCount;
    private double due = double.NegativeInfinity;

    /// <summary>Makes a pacer for a monitor refreshing <paramref name="refreshRate"/> times a second (60 when unknown).</summary>
    public FramePacer(double refreshRate)
    {
        RefreshRate = refreshRate is >= 20 and <= 1000 ? refreshRate : FallbackRefreshRate;
        Period = 1.0 / RefreshRate;
    }

    /// <summary>The refresh rate frames are capped at when vsync is not in effect.</summary>
    public double RefreshRate { get; }

    /// <summary>One refresh period in seconds.</summary>
    public double Period { get; }

    /// <summary>True while vsync is judged not in effect and the pacer spaces frames itself.</summary>
    public bool Capping { get; private set; }

    /// <summary>
    /// Called once a frame right after its buffer swap: <paramref name="frameStart"/> is when the frame began (after
    /// the previous wait), <paramref name="now"/> the time now, both in seconds on one clock. Returns the seconds to
    /// wait before the next frame begins.
    /// </summary>
    public double AfterSwap(double frameStart, double now)
    {
        Record(now - frameStart < FastShare * Period);
        if (!Capping)
        {
            due = now;
            return 0;
        }
        double period = Period;
        due += period;
        if (due < now - period)
        {
            // Far behind (a stall, or pacing just began): start the schedule afresh rather than rush to catch up.
            due = now;
        }
        return Math.Max(0, due - now);
    }

    private void Record(bool isFast)
    {
        if (recorded == Window)
        {
            fastCount -= fast[next] ? 1 : 0;
        }
        else
        {
            recorded++;
        }
        fast[next] = isFast;
        fastCount += isFast ? 1 : 0;
        next = (next + 1) % Window;
        if (recorded < Window)
        {
            return;
        }
        // Hysteresis: a few slow frames (a scene load) or a few fast ones (a swap that did not block) change nothing.
        if (!Capping && fastCount >= Window * 3 / 4)
        {
            Capping = true;
        }
        else if (Capping && fastCount <= Window / 4)
        {
            Capping = false;
        }
    }
}
