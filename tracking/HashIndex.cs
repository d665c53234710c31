using System.Numerics;
using OpenCvSharp;

namespace Tracking;

/// <summary>
/// The nearest target features of each frame feature, by locality-sensitive
/// hashing of the 256-bit ORB descriptors: several tables, each keyed by a
/// fixed choice of descriptor bits, every bucket one bit off the key probed
/// too. OpenCV's hashing index does the same, but its per-query bookkeeping
/// made it most of a searched frame's cost with ten targets in several views
/// each (about 35 ms of a frame's 1,000 features against 36,000, where this
/// one takes a few); here the candidates go through a visited stamp and a
/// fixed list of the nearest three. The bits are chosen by a fixed seed, so
/// every run of the same footage matches alike (OpenCV's are random per run).
/// Built once per set of targets; one thread at a time.
/// </summary>
internal sealed class HashIndex
{
    public const int Nearest = 3;

    private readonly int _tables;
    private readonly int _keyBits;
    // For each table, each key bit's word (0-3) and its place in the word.
    private readonly int[] _word;
    private readonly int[] _shift;
    private ulong[] _descriptors = [];
    private int[] _image = [];
    private int[] _train = [];
    // Per table, bucket b's features are _ids[t][_starts[t][b] .. _starts[t][b + 1]).
    private int[][] _starts = [];
    private int[][] _ids = [];
    private int[] _visited = [];
    private int _stamp;
    private ulong[] _query = [];
    private DMatch[] _found = [];
    private int[] _counts = [];

    public HashIndex(int tables, int keyBits, int seed = 34)
    {
        _tables = tables;
        _keyBits = keyBits;
        _word = new int[tables * keyBits];
        _shift = new int[tables * keyBits];
        var random = new Random(seed);
        for (var t = 0; t < tables; t++)
        {
            // Distinct bits within a table.
            var bits = Enumerable.Range(0, 256).OrderBy(_ => random.Next()).Take(keyBits).ToArray();
            for (var b = 0; b < keyBits; b++)
            {
                _word[t * keyBits + b] = bits[b] >> 6;
                _shift[t * keyBits + b] = bits[b] & 63;
            }
        }
    }

    /// <summary>Features indexed.</summary>
    public int Count => _image.Length;

    /// <summary>Rows of the last <see cref="Match"/>.</summary>
    public int Rows { get; private set; }

    /// <summary>Indexes the descriptor sets (one 32-byte row per feature); a match's ImgIdx says which set.</summary>
    public void Build(IReadOnlyList<Mat> sets)
    {
        var total = 0;
        foreach (var s in sets)
        {
            total += s.Rows;
        }
        _descriptors = new ulong[total * 4];
        _image = new int[total];
        _train = new int[total];
        var at = 0;
        for (var i = 0; i < sets.Count; i++)
        {
            var rows = sets[i].Rows;
            Read(sets[i], _descriptors, at);
            for (var r = 0; r < rows; r++)
            {
                _image[at + r] = i;
                _train[at + r] = r;
            }
            at += rows;
        }
        var buckets = 1 << _keyBits;
        _starts = new int[_tables][];
        _ids = new int[_tables][];
        var keys = new int[total];
        for (var t = 0; t < _tables; t++)
        {
            var starts = new int[buckets + 1];
            for (var f = 0; f < total; f++)
            {
                keys[f] = Key(_descriptors, f * 4, t);
                starts[keys[f] + 1]++;
            }
            for (var b = 0; b < buckets; b++)
            {
                starts[b + 1] += starts[b];
            }
            var ids = new int[total];
            var fill = (int[])starts.Clone();
            for (var f = 0; f < total; f++)
            {
                ids[fill[keys[f]]++] = f;
            }
            _starts[t] = starts;
            _ids[t] = ids;
        }
        _visited = new int[total];
        _stamp = 0;
    }

    /// <summary>The nearest <see cref="Nearest"/> of each query descriptor; <see cref="Row"/> reads them, nearest first.</summary>
    public void Match(Mat query)
    {
        var rows = query.Rows;
        if (_query.Length < rows * 4)
        {
            _query = new ulong[rows * 4];
            _found = new DMatch[rows * Nearest];
            _counts = new int[rows];
        }
        Read(query, _query, 0);
        Rows = rows;
        for (var q = 0; q < rows; q++)
        {
            Search(q);
        }
    }

    /// <summary>Row <paramref name="q"/> of the last match, nearest first.</summary>
    public ReadOnlySpan<DMatch> Row(int q) => _found.AsSpan(q * Nearest, _counts[q]);

    private void Search(int q)
    {
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_visited);
            _stamp = 1;
        }
        var stamp = _stamp;
        var (q0, q1, q2, q3) = (_query[q * 4], _query[q * 4 + 1], _query[q * 4 + 2], _query[q * 4 + 3]);
        // The nearest three so far, as (distance, feature), nearest first.
        Span<int> distance = [int.MaxValue, int.MaxValue, int.MaxValue];
        Span<int> feature = [-1, -1, -1];
        var d = _descriptors;
        for (var t = 0; t < _tables; t++)
        {
            var key = Key(_query, q * 4, t);
            var starts = _starts[t];
            var ids = _ids[t];
            for (var probe = -1; probe < _keyBits; probe++)
            {
                var bucket = probe < 0 ? key : key ^ (1 << probe);
                for (var i = starts[bucket]; i < starts[bucket + 1]; i++)
                {
                    var f = ids[i];
                    if (_visited[f] == stamp)
                    {
                        continue;
                    }
                    _visited[f] = stamp;
                    var o = f * 4;
                    var dist = BitOperations.PopCount(d[o] ^ q0) + BitOperations.PopCount(d[o + 1] ^ q1)
                        + BitOperations.PopCount(d[o + 2] ^ q2) + BitOperations.PopCount(d[o + 3] ^ q3);
                    if (dist >= distance[2])
                    {
                        continue;
                    }
                    var at = 2;
                    while (at > 0 && distance[at - 1] > dist)
                    {
                        distance[at] = distance[at - 1];
                        feature[at] = feature[at - 1];
                        at--;
                    }
                    distance[at] = dist;
                    feature[at] = f;
                }
            }
        }
        var count = 0;
        for (var k = 0; k < Nearest && feature[k] >= 0; k++)
        {
            var f = feature[k];
            _found[q * Nearest + k] = new DMatch(q, _train[f], _image[f], distance[k]);
            count++;
        }
        _counts[q] = count;
    }

    private int Key(ulong[] words, int offset, int table)
    {
        var key = 0;
        var from = table * _keyBits;
        for (var b = 0; b < _keyBits; b++)
        {
            key |= (int)((words[offset + _word[from + b]] >> _shift[from + b]) & 1) << b;
        }
        return key;
    }

    // A descriptor matrix's rows (32 bytes each) into words, from feature `at` on.
    private static unsafe void Read(Mat m, ulong[] into, int at)
    {
        var rows = m.Rows;
        if (rows == 0)
        {
            return;
        }
        if (m.Cols != 32 || m.Type() != MatType.CV_8UC1)
        {
            throw new ArgumentException("ORB descriptors are 32 bytes a row");
        }
        var target = System.Runtime.InteropServices.MemoryMarshal.AsBytes(into.AsSpan(at * 4, rows * 4));
        if (m.IsContinuous())
        {
            new ReadOnlySpan<byte>(m.DataPointer, rows * 32).CopyTo(target);
            return;
        }
        for (var r = 0; r < rows; r++)
        {
            new ReadOnlySpan<byte>((byte*)m.Ptr(r), 32).CopyTo(System.Runtime.InteropServices.MemoryMarshal.AsBytes(into.AsSpan((at + r) * 4, 4)));
        }
    }
}
