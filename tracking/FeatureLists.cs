using OpenCvSharp;
using OpenCvSharp.Internal;
using OpenCvSharp.Internal.Vectors;

namespace Tracking;

/// <summary>
/// A frame's key points and its nearest-match lists read where OpenCV leaves
/// them, in buffers kept from frame to frame: the managed calls copy both into
/// fresh arrays (one per feature for the matches), over a hundred kilobytes a
/// searched frame. Owned by one detector, on one thread; what it gives holds
/// until its next call.
/// </summary>
internal sealed class FeatureLists : IDisposable
{
    // OpenCV appends to the lists it is given: each call gets new (empty) ones, a few bytes of wrapper each.
    private VectorOfKeyPoint _keyPoints = new();
    private VectorOfVectorDMatch _pairs = new();
    private readonly IntPtr[] _noMasks = [];
    private UIntPtr[] _sizes = [];
    private IntPtr[] _rows = [];
    private int[] _starts = [];
    private DMatch[] _flat = [];

    /// <summary>Rows of nearest matches from the last match call.</summary>
    public int Count { get; private set; }

    /// <summary>ORB's key points of <paramref name="image"/>, its descriptors into <paramref name="descriptors"/>.</summary>
    public unsafe ReadOnlySpan<KeyPoint> Detect(Feature2D orb, Mat image, Mat descriptors)
    {
        _keyPoints.Dispose();
        _keyPoints = new VectorOfKeyPoint();
        using (var input = InputArray.Create(image))
        using (var output = OutputArray.Create(descriptors))
        {
            NativeMethods.HandleException(NativeMethods.features2d_Feature2D_detectAndCompute(orb.RawPtr, input.CvPtr, IntPtr.Zero, _keyPoints.CvPtr, output.CvPtr, 0));
        }
        GC.KeepAlive(orb);
        GC.KeepAlive(image);
        GC.KeepAlive(descriptors);
        return new ReadOnlySpan<KeyPoint>((void*)_keyPoints.ElemPtr, _keyPoints.Size);
    }

    /// <summary>The <paramref name="k"/> nearest of every query descriptor among a trained matcher's.</summary>
    public void Match(DescriptorMatcher matcher, Mat query, int k)
    {
        Renew();
        NativeMethods.HandleException(NativeMethods.features2d_DescriptorMatcher_knnMatch2(matcher.RawPtr, query.CvPtr, _pairs.CvPtr, k, _noMasks, 0, 0));
        GC.KeepAlive(matcher);
        GC.KeepAlive(query);
        Read();
    }

    /// <summary>The <paramref name="k"/> nearest of every query descriptor among <paramref name="train"/>'s.</summary>
    public void Match(DescriptorMatcher matcher, Mat query, Mat train, int k)
    {
        Renew();
        NativeMethods.HandleException(NativeMethods.features2d_DescriptorMatcher_knnMatch1(matcher.RawPtr, query.CvPtr, train.CvPtr, _pairs.CvPtr, k, IntPtr.Zero, 0));
        GC.KeepAlive(matcher);
        GC.KeepAlive(query);
        GC.KeepAlive(train);
        Read();
    }

    /// <summary>Row <paramref name="i"/> of the last match call, nearest first.</summary>
    public ReadOnlySpan<DMatch> Row(int i) => _flat.AsSpan(_starts[i], _starts[i + 1] - _starts[i]);

    private void Renew()
    {
        _pairs.Dispose();
        _pairs = new VectorOfVectorDMatch();
    }

    private unsafe void Read()
    {
        var n = (int)NativeMethods.vector_vector_DMatch_getSize1(_pairs.CvPtr).ToUInt64();
        if (_starts.Length < n + 1)
        {
            _sizes = new UIntPtr[n * 2];
            _rows = new IntPtr[n * 2];
            _starts = new int[n * 2 + 1];
        }
        NativeMethods.vector_vector_DMatch_getSize2(_pairs.CvPtr, _sizes);
        var total = 0;
        for (var i = 0; i < n; i++)
        {
            _starts[i] = total;
            total += (int)_sizes[i].ToUInt64();
        }
        _starts[n] = total;
        if (_flat.Length < total)
        {
            // Pinned, so the copy below may write into it by address.
            _flat = GC.AllocateArray<DMatch>(total * 2, pinned: true);
        }
        fixed (DMatch* flat = _flat)
        {
            for (var i = 0; i < n; i++)
            {
                _rows[i] = (IntPtr)(flat + _starts[i]);
            }
            if (n > 0)
            {
                NativeMethods.vector_vector_DMatch_copy(_pairs.CvPtr, _rows);
            }
        }
        GC.KeepAlive(_pairs);
        Count = n;
    }

    public void Dispose()
    {
        _keyPoints.Dispose();
        _pairs.Dispose();
    }
}
