using System.Diagnostics;
using Korvastad.Engine.Devices;
using Raylib_cs;

namespace Korvastad.Backend;

/// <summary>
/// Holds the window to a frame rate by sleeping until the next frame is due, so a still menu costs a fraction
/// of a core instead of drawing as fast as the machine can. Frames keep a steady beat; one that came late
/// starts a new beat rather than being made up by a burst of quick ones.
/// </summary>
internal sealed class FrameLimiter
{
    // A screen that does not say its rate (a virtual one) is taken for the most common.
    private const int FallbackRefreshRate = 60;

    // Asking the desktop for the screen's rate now and then is plenty: the window seldom changes screens.
    private const double RefreshRateCheckSeconds = 2.0;

    private double _nextFrame = -1;
    private int _refreshRate = FallbackRefreshRate;
    private double _refreshRateCheckedAt = double.NegativeInfinity;

    /// <summary>The frames a second a limit comes to, 0 for none.</summary>
    public int RateFor(int limit, double now)
    {
        if (limit == DisplayState.MatchRefreshRate)
        {
            if (now - _refreshRateCheckedAt >= RefreshRateCheckSeconds)
            {
                _refreshRateCheckedAt = now;
                int rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
                _refreshRate = rate > 0 ? rate : FallbackRefreshRate;
            }

            return _refreshRate;
        }

        return Math.Max(0, limit);
    }

    /// <summary>Sleeps until the next frame at <paramref name="rate"/> frames a second is due (no wait for 0).</summary>
    public void Wait(Stopwatch clock, int rate)
    {
        if (rate <= 0)
        {
            _nextFrame = -1;
            return;
        }

        double period = 1.0 / rate;
        double now = clock.Elapsed.TotalSeconds;
        if (_nextFrame < 0 || now - _nextFrame > period)
        {
            _nextFrame = now + period;
            return;
        }

        double ahead = _nextFrame - now;
        if (ahead > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }

        _nextFrame += period;
    }
}
