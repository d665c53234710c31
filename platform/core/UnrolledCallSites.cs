using System.Diagnostics;
using System.Reflection;

namespace Platform;

/// <summary>
/// Tells which place of a loop's unrolled body an exception came through, from the exception's
/// stack trace: the loop's frame there carries the IL offset of the statement it was in, and the
/// body's calls lie in IL order, the same calls at each place. A hot loop then records where it
/// is once a block of places instead of at every place, and only an exception pays for finding it.
/// </summary>
internal sealed class UnrolledCallSites
{
    /// <summary>The exception did not pass through the loop's method.</summary>
    public const int NotInTrace = -1;

    /// <summary>It did, but the trace does not tell where.</summary>
    public const int Unknown = -2;

    private readonly MethodBase _loop;
    private readonly int[] _offsets;
    private readonly int _callsPerPlace;

    /// <param name="loop">The method holding the loop; it must not be inlined, or it has no frame.</param>
    /// <param name="called">The virtual calls each place makes, in their order there.</param>
    /// <param name="places">How many places the body has; any other count of calls found makes the table unusable.</param>
    public UnrolledCallSites(MethodBase loop, MethodBase[] called, int places)
    {
        _loop = loop;
        _callsPerPlace = called.Length;
        _offsets = CallOffsets(loop, called);
        IsUsable = _offsets.Length == places * called.Length;
    }

    /// <summary>Whether the calls were found as expected; when false, <see cref="PlaceOf"/> answers <see cref="Unknown"/> for every exception through the loop.</summary>
    public bool IsUsable { get; }

    /// <summary>
    /// The index of the place, in IL order, whose call the exception passed through in the loop's
    /// frame nearest the handler, and the method that frame called when it is in the trace (null
    /// when the JIT put the called method inline); <see cref="NotInTrace"/> or <see cref="Unknown"/>.
    /// </summary>
    public int PlaceOf(Exception ex, out MethodBase? calledFromLoop)
    {
        calledFromLoop = null;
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
            return NotInTrace;
        }
        var offset = frames[at].GetILOffset();
        if (!IsUsable || offset < 0)
        {
            return Unknown;
        }
        calledFromLoop = at > 0 ? frames[at - 1].GetMethod() : null;
        // A frame's offset is that of its call, or of the start of the statement holding it.
        for (var site = 0; site < _offsets.Length; site++)
        {
            if (_offsets[site] >= offset)
            {
                return site / _callsPerPlace;
            }
        }
        return Unknown;
    }

    /// <summary>The IL offsets of the virtual calls of any of <paramref name="called"/> in <paramref name="loop"/>'s body.</summary>
    private static int[] CallOffsets(MethodBase loop, MethodBase[] called)
    {
        const byte CallVirtual = 0x6F; // followed by the called method's four-byte token
        var il = loop.GetMethodBody()?.GetILAsByteArray() ?? [];
        var offsets = new List<int>();
        for (var p = 0; p + 5 <= il.Length; p++)
        {
            if (il[p] == CallVirtual && Resolve(loop.Module, BitConverter.ToInt32(il, p + 1)) is { } method
                && Array.Exists(called, c => c.MethodHandle == method.MethodHandle))
            {
                offsets.Add(p);
                p += 4;
            }
        }
        return offsets.ToArray();
    }

    /// <summary>The method a token names, or null when those bytes are no method's token (a match inside another instruction).</summary>
    private static MethodBase? Resolve(Module module, int token)
    {
        const int MethodDefinition = 0x06, MemberReference = 0x0A;
        if ((token >>> 24) is not (MethodDefinition or MemberReference))
        {
            return null;
        }
        try
        {
            return module.ResolveMethod(token);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}
