namespace Tracking;

/// <summary>
/// The One Euro filter: a low-pass filter whose cut-off rises with the speed
/// of the signal, so a still marker is steady and a moving one does not lag.
/// </summary>
internal sealed class OneEuroFilter(double minCutoff, double beta, double derivativeCutoff)
{
    private bool _started;
    private double _value;
    private double _derivative;

    public double Filter(double x, double seconds)
    {
        if (!_started || seconds <= 0)
        {
            _started = true;
            _value = x;
            _derivative = 0;
            return x;
        }
        var d = (x - _value) / seconds;
        _derivative += Alpha(derivativeCutoff, seconds) * (d - _derivative);
        var cutoff = minCutoff + beta * Math.Abs(_derivative);
        _value += Alpha(cutoff, seconds) * (x - _value);
        return _value;
    }

    public void Reset() => _started = false;

    private static double Alpha(double cutoff, double seconds)
    {
        var tau = 1 / (2 * Math.PI * cutoff);
        return 1 / (1 + tau / seconds);
    }
}
