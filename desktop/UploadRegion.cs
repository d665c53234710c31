namespace Desktop;

/// <summary>
/// The part of a picture something needs, on a coarse grid over its texture coordinates (repeating,
/// so a part that crosses an edge marks both sides): what a video frame must have on the GPU for the
/// views drawn from it, so only that part of each new frame is uploaded.
/// </summary>
internal sealed class UploadRegion
{
    public const int Columns = 64;
    public const int Rows = 32;

    private readonly bool[] _cells = new bool[Columns * Rows];

    public bool IsEmpty { get; private set; } = true;

    /// <summary>Every cell marked (the whole picture was uploaded).</summary>
    public bool IsFull { get; private set; }

    public bool this[int column, int row] => _cells[row * Columns + column];

    public void Clear()
    {
        Array.Clear(_cells);
        IsEmpty = true;
        IsFull = false;
    }

    public void MarkAll()
    {
        Array.Fill(_cells, true);
        IsEmpty = false;
        IsFull = true;
    }

    /// <summary>Marks the cells under a span of texture coordinates, and one cell around it for the filter's reach.</summary>
    public void Mark(float u0, float u1, float v0, float v1)
    {
        if (!float.IsFinite(u0) || !float.IsFinite(u1) || !float.IsFinite(v0) || !float.IsFinite(v1))
        {
            return;
        }
        var c0 = (int)MathF.Floor(u0 * Columns) - 1;
        var c1 = (int)MathF.Floor(u1 * Columns) + 1;
        var r0 = (int)MathF.Floor(v0 * Rows) - 1;
        var r1 = (int)MathF.Floor(v1 * Rows) + 1;
        if (c1 - c0 >= Columns)
        {
            (c0, c1) = (0, Columns - 1);
        }
        if (r1 - r0 >= Rows)
        {
            (r0, r1) = (0, Rows - 1);
        }
        for (var r = r0; r <= r1; r++)
        {
            var row = (r % Rows + Rows) % Rows * Columns;
            for (var c = c0; c <= c1; c++)
            {
                _cells[row + (c % Columns + Columns) % Columns] = true;
            }
        }
        IsEmpty = false;
    }

    /// <summary>Marks every cell of the other region; true when any was not marked here yet.</summary>
    public bool Add(UploadRegion other)
    {
        var grew = false;
        for (var i = 0; i < _cells.Length; i++)
        {
            if (other._cells[i] && !_cells[i])
            {
                _cells[i] = true;
                grew = true;
            }
        }
        IsEmpty &= !grew && IsEmpty;
        IsFull = Array.TrueForAll(_cells, c => c);
        return grew;
    }

    /// <summary>
    /// The cells marked in <paramref name="wanted"/> but not here, as rectangles of cells (columns
    /// from, to exclusive; rows from, to exclusive), runs of a row joined with the same run below.
    /// </summary>
    public List<(int C0, int C1, int R0, int R1)> Missing(UploadRegion wanted)
    {
        var runs = new List<(int C0, int C1, int R0, int R1)>();
        var open = new List<(int C0, int C1, int R0, int R1)>();
        for (var r = 0; r < Rows; r++)
        {
            var row = new List<(int, int)>();
            for (var c = 0; c < Columns; c++)
            {
                if (!wanted[c, r] || this[c, r])
                {
                    continue;
                }
                var start = c;
                while (c + 1 < Columns && wanted[c + 1, r] && !this[c + 1, r])
                {
                    c++;
                }
                row.Add((start, c + 1));
            }
            var next = new List<(int C0, int C1, int R0, int R1)>();
            foreach (var (c0, c1) in row)
            {
                var i = open.FindIndex(o => o.C0 == c0 && o.C1 == c1);
                if (i >= 0)
                {
                    next.Add(open[i] with { R1 = r + 1 });
                    open.RemoveAt(i);
                }
                else
                {
                    next.Add((c0, c1, r, r + 1));
                }
            }
            runs.AddRange(open);
            open = next;
        }
        runs.AddRange(open);
        return runs;
    }
}
