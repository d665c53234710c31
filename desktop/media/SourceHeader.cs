using System.Globalization;
using System.Text.RegularExpressions;
using Platform;

namespace Desktop;

/// <summary>
/// A source's facts as the decoding ffmpeg states them when it opens its input (the lines of
/// "Input #0" on its error stream), so no second reading of the source is needed: size and rate
/// of the first video stream that is not an attached picture, the duration, and whether there is
/// sound. The frame total is the duration × the rate, rounded.
/// </summary>
internal sealed partial class SourceHeader
{
    private readonly TaskCompletionSource<VideoFacts?> _facts = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private bool _inInput;
    private double _duration;
    private int _width;
    private int _height;
    private double _rate;
    private bool _hasSound;
    private bool _inOutput;

    /// <summary>Completes with the facts once the input is described (null when it had no usable video).</summary>
    public Task<VideoFacts?> Facts => _facts.Task;

    /// <summary>
    /// The size of the frames ffmpeg writes (its first output's video stream), once it says so:
    /// the source's own unless it scales them; null when it never says (it ended first).
    /// </summary>
    public Task<(int Width, int Height)?> FrameSize => _frameSize.Task;

    private readonly TaskCompletionSource<(int Width, int Height)?> _frameSize = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Why the facts are null, when they are.</summary>
    public string? Problem { get; private set; }

    /// <summary>One line of ffmpeg's error stream; null at its end.</summary>
    public void Add(string? line)
    {
        if (line is null)
        {
            Ended();
            return;
        }
        if (_facts.Task.IsCompleted)
        {
            AddOutput(line);
            return;
        }
        if (line.StartsWith("Input #0", StringComparison.Ordinal))
        {
            _inInput = true;
            return;
        }
        if (!_inInput)
        {
            return;
        }
        if (line.StartsWith("Output #", StringComparison.Ordinal) || line.StartsWith("Stream mapping", StringComparison.Ordinal))
        {
            Finish();
            AddOutput(line);
            return;
        }
        var trimmed = line.Trim();
        if (trimmed.StartsWith("Duration:", StringComparison.Ordinal) && DurationPattern().Match(trimmed) is { Success: true } d)
        {
            _duration = int.Parse(d.Groups[1].Value, CultureInfo.InvariantCulture) * 3600 + int.Parse(d.Groups[2].Value, CultureInfo.InvariantCulture) * 60
                + double.Parse(d.Groups[3].Value, CultureInfo.InvariantCulture);
        }
        else if (trimmed.StartsWith("Stream #0:", StringComparison.Ordinal))
        {
            if (trimmed.Contains(": Audio:", StringComparison.Ordinal))
            {
                _hasSound = true;
            }
            else if (trimmed.Contains(": Video:", StringComparison.Ordinal) && _width == 0 && !trimmed.Contains("(attached pic)", StringComparison.Ordinal))
            {
                if (SizePattern().Match(trimmed) is { Success: true } s)
                {
                    _width = int.Parse(s.Groups[1].Value, CultureInfo.InvariantCulture);
                    _height = int.Parse(s.Groups[2].Value, CultureInfo.InvariantCulture);
                }
                var rate = RatePattern().Match(trimmed);
                if (!rate.Success)
                {
                    rate = BaseRatePattern().Match(trimmed);
                }
                if (rate.Success)
                {
                    _rate = double.Parse(rate.Groups[1].Value, CultureInfo.InvariantCulture);
                }
            }
        }
    }

    /// <summary>A line after the input's: the frames' size is on the first video stream of "Output #0".</summary>
    private void AddOutput(string line)
    {
        if (_frameSize.Task.IsCompleted)
        {
            return;
        }
        if (line.StartsWith("Output #", StringComparison.Ordinal))
        {
            _inOutput = line.StartsWith("Output #0", StringComparison.Ordinal);
            return;
        }
        var trimmed = line.Trim();
        if (_inOutput && trimmed.StartsWith("Stream #0:", StringComparison.Ordinal) && trimmed.Contains(": Video:", StringComparison.Ordinal)
            && SizePattern().Match(trimmed) is { Success: true } s)
        {
            _frameSize.TrySetResult((int.Parse(s.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(s.Groups[2].Value, CultureInfo.InvariantCulture)));
        }
    }

    /// <summary>The error stream ended: whatever was read is all there is.</summary>
    private void Ended()
    {
        _frameSize.TrySetResult(null);
        if (_facts.Task.IsCompleted)
        {
            return;
        }
        if (_inInput && _width > 0)
        {
            // ffmpeg described the input and then refused the outputs (a sound output for a silent clip).
            Finish();
        }
        else
        {
            Problem ??= _inInput && _width == 0 ? "the source has no video stream" : "the source could not be read";
            _facts.TrySetResult(null);
        }
    }

    private void Finish()
    {
        var count = Math.Round(_duration * _rate);
        if (_width <= 0 && _rate <= 0)
        {
            Problem = "the source has no video stream";
            _facts.TrySetResult(null);
            return;
        }
        if (_width <= 0 || _height <= 0 || _rate <= 0 || count <= 0)
        {
            Problem = $"the video stream gives no usable size, rate or length ({_width}x{_height}, {_rate} fps, {count} frames)";
            _facts.TrySetResult(null);
            return;
        }
        _facts.TrySetResult(new VideoFacts(_width, _height, (long)count, _rate, _hasSound));
    }

    [GeneratedRegex(@"^Duration: (\d+):(\d+):(\d+(?:\.\d+)?)")]
    private static partial Regex DurationPattern();

    [GeneratedRegex(@", (\d+)x(\d+)[ ,]")]
    private static partial Regex SizePattern();

    [GeneratedRegex(@", (\d+(?:\.\d+)?) fps")]
    private static partial Regex RatePattern();

    [GeneratedRegex(@", (\d+(?:\.\d+)?) tbr")]
    private static partial Regex BaseRatePattern();
}
