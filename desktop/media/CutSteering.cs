using System.Diagnostics;

namespace Desktop;

/// <summary>
/// Where the band of a <see cref="PanoramaCut"/> should be for the views drawn from it: the longitudes
/// they see between the polar caps (on the coarse grid of <see cref="UploadRegion"/>, the last two
/// drawings together, so two eyes count as one view), the band moved when they come near its edge,
/// one move at a time (ffmpeg reads a command every tenth of a second; the frames say when it was
/// followed). A view that sees far more longitudes at the equator than a band holds is not a look
/// around a panorama (a flat picture, side-by-side eyes): it is given whole frames.
/// </summary>
internal sealed class CutSteering(PanoramaCut cut)
{
    public abstract record Decision;

    public sealed record Move(int Left) : Decision;

    public sealed record Whole : Decision;

    /// <summary>
    /// Drawings in a row that see too much of the equator (<see cref="FlatColumns"/>) before the frames are made whole: about a
    /// second, so a window still settling its size at the start does not count.
    /// </summary>
    private const int WideDrawings = 30;

    /// <summary>
    /// Longitudes at the equator (in grid columns, of 64) past which a view is not a look around:
    /// a flat picture sees them all, side-by-side eyes two arcs half a turn apart. A wide eye of
    /// two-eye viewing sees about a quarter of a turn; what a band cannot hold of it comes from the
    /// small panorama.
    /// </summary>
    private const int FlatColumns = UploadRegion.Columns * 5 / 8;

    /// <summary>How long a move is waited for before another may be asked (the command was lost, or frames are held).</summary>
    private static readonly TimeSpan MoveWait = TimeSpan.FromMilliseconds(400);

    private readonly UploadRegion _previous = new();
    private readonly UploadRegion _both = new();
    private readonly bool[] _columns = new bool[UploadRegion.Columns];
    private int _wide;
    private int? _asked;
    private readonly Stopwatch _sinceAsked = new();

    /// <summary>A frame came, cut at <paramref name="left"/>: a move asked for is done once a frame shows it.</summary>
    public void Arrived(int? left)
    {
        if (left is int l && l == _asked)
        {
            _asked = null;
        }
    }

    /// <summary>No move is waited for.</summary>
    public bool Idle => _asked is null;

    public Decision? Decide(UploadRegion needed, int left)
    {
        _both.Clear();
        _both.Add(_previous);
        _both.Add(needed);
        _previous.Clear();
        _previous.Add(needed);

        // The equator's rows: what a look around a panorama never sees much more than a band of.
        var equator = Arc(UploadRegion.Rows / 3, UploadRegion.Rows * 2 / 3);
        var bandCells = cut.BandWidth * UploadRegion.Columns / cut.Width;
        if (equator is { Length: var e } && e > FlatColumns)
        {
            return ++_wide >= WideDrawings ? new Whole() : null;
        }
        _wide = 0;
        // Both drawings if a band holds them (two eyes), else the latest alone (the view jumped),
        // else the middle of what the latest sees at the equator (a wide eye: its edges come from the small panorama).
        var seen = Fitting(bandCells) ?? Fitting(bandCells, needed) ?? Arc(UploadRegion.Rows / 3, UploadRegion.Rows * 2 / 3);
        if (seen is not { } arc)
        {
            return null;
        }
        // Inside the band with two cells to spare either side (the band is drawn by whole triangles of the sphere, an eighth of a band wide): nothing to do.
        var bandStart = left * UploadRegion.Columns / (double)cut.Width;
        var from = Wrap(arc.Start - bandStart);
        if (from >= 2 && from + arc.Length <= bandCells - 2)
        {
            return null;
        }
        if (_asked is not null && _sinceAsked.Elapsed < MoveWait)
        {
            return null;
        }
        var middle = (arc.Start + arc.Length / 2.0) / UploadRegion.Columns * cut.Width;
        var moved = cut.Left((int)Math.Round(middle) - cut.BandWidth / 2);
        if (moved == left && _asked is null)
        {
            return null;
        }
        _asked = moved;
        _sinceAsked.Restart();
        return new Move(moved);
    }

    /// <summary>The longitudes seen between the caps if a band holds them, else the equator's; null when neither is seen.</summary>
    private (int Start, int Length)? Fitting(int bandCells, UploadRegion? only = null)
    {
        if (only is not null)
        {
            _both.Clear();
            _both.Add(only);
        }
        var capRows = (int)Math.Ceiling(cut.CapRows * (double)UploadRegion.Rows / cut.Height);
        var all = Arc(capRows, UploadRegion.Rows - capRows);
        var equator = Arc(UploadRegion.Rows / 3, UploadRegion.Rows * 2 / 3);
        if (all is { } a && a.Length <= bandCells - 2)
        {
            return all;
        }
        return equator is { } e && e.Length <= bandCells - 2 ? equator : null;
    }

    private static double Wrap(double cells) => ((cells % UploadRegion.Columns) + UploadRegion.Columns) % UploadRegion.Columns;

    /// <summary>The shortest run of columns (round the seam) holding every column marked in the rows; null when none is.</summary>
    private (int Start, int Length)? Arc(int rowFrom, int rowTo)
    {
        Array.Clear(_columns);
        var any = false;
        for (var r = rowFrom; r < rowTo; r++)
        {
            for (var c = 0; c < UploadRegion.Columns; c++)
            {
                if (_both[c, r])
                {
                    _columns[c] = true;
                    any = true;
                }
            }
        }
        if (!any)
        {
            return null;
        }
        // The longest run of unmarked columns, round the seam: the arc is the rest.
        int bestStart = 0, bestLength = 0;
        for (var start = 0; start < UploadRegion.Columns; start++)
        {
            if (_columns[start])
            {
                continue;
            }
            var length = 0;
            while (length < UploadRegion.Columns && !_columns[(start + length) % UploadRegion.Columns])
            {
                length++;
            }
            if (length > bestLength)
            {
                (bestStart, bestLength) = (start, length);
            }
        }
        return ((bestStart + bestLength) % UploadRegion.Columns, UploadRegion.Columns - bestLength);
    }
}
