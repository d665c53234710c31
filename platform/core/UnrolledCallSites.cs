using System.Diagnostics;
using System.Reflection;

namespace Platform;

/// <summary>
/// Tells which call of a loop's unrolled body an exception came through, from the exception's
/// stack trace: the loop's frame there carries the IL offset of the statement it was in, and the
/// body's calls of one method lie in IL order. A hot loop then records where it is once a block
/// of calls instead of before every call, and only an exception pays for finding the call.
/// </summary>
internal sealed class UnrolledCallSites
{
    private readonly MethodBase _loop;
    private readonly int[] _offsets;

    /// <param name="loop">The method holding the loop; it must not be inlined, or it has no frame.</param>
    /// <param name="called">The method the body calls at each site, from the same assembly.</param>
    /// <param name="expected">How many calls the body has; any other count found makes the table unusable.</param>
    public UnrolledCallSites(MethodBase loop, MethodBase called, int expected)
    {
        _loop = loop;
        _offsets = CallOffsets(loop, called);
        IsUsable = _offsets.Length == expected && loop.Module == called.Module;
    }

    /// <summary>Whether the calls were found as expected; when false, <see cref="SiteOf"/> always answers -1.</summary>
    public bool IsUsable { get; }

    /// <summary>
    /// The index, in IL order, of the call the exception passed through in the loop's frame nearest
    /// the handler, and the method that frame called when it is in the trace (null when the JIT
    /// put the called method inline); -1 when the trace does not tell.
    /// </summary>
    public int SiteOf(Exception ex, out MethodBase? calledFromLoop)
    {
        calledFromLoop = null;
        if (!IsUsable)
        {
            return -1;
        }
        var frames = new StackTrace(ex, false).GetFrames();
        var at = -1;
        for (var f = 0; f < frames.Length; f++)
        {
            if (frames[f].GetMethod() is { } method && method.MethodHandle == _loop.MethodHandle)
            {
                at = f; // the last one: a hook may run another engine's loop inside its own
            }
        }
        if (at < 0)
        {
            return -1;
        }
        var offset = frames[at].GetILOffset();
        if (offset < 0)
        {
            return -1;
        }
        calledFromLoop = at > 0 ? frames[at - 1].GetMethod() : null;
        // A frame's offset is that of its call, or of the start of the statement holding it.
        for (var site = 0; site < _offsets.Length; site++)
        {
            if (_offsets[site] >= offset)
            {
                return site;
            }
        }
        return -1;
    }

    /// <summary>The IL offsets of the virtual calls of <paramref name="called"/> in <paramref name="loop"/>'s body.</summary>
    private static int[] CallOffsets(MethodBase loop, MethodBase called)
    {
        const byte CallVirtual = 0x6F; // followed by the called method's four-byte token
        var il = loop.GetMethodBody()?.GetILAsByteArray() ?? [];
        var token = called.MetadataToken;
        var offsets = new List<int>();
        for (var p = 0; p + 5 <= il.Length; p++)
        {
            if (il[p] == CallVirtual && BitConverter.ToInt32(il, p + 1) == token)
            {
                offsets.Add(p);
                p += 4;
            }
        }
        return offsets.ToArray();
    }
}
