namespace Platform;

/// <summary>
/// What a stepped task waits for before its next step. Waits are immutable and
/// may be kept and yielded again. A task may also yield <c>null</c> (next
/// frame), a nested routine (run in place), another <see cref="SteppedTask"/>
/// or any <see cref="IBackgroundWork"/> (a request, a scene load).
/// </summary>
public sealed class Wait
{
    internal enum Kind { NextFrame, Seconds, RealSeconds, Until, EndOfFrame }

    private Wait(Kind kind, double seconds = 0, Func<bool>? condition = null)
    {
        WaitKind = kind;
        Duration = seconds;
        Condition = condition;
    }

    internal Kind WaitKind { get; }

    internal double Duration { get; }

    internal Func<bool>? Condition { get; }

    /// <summary>Resume in the next frame (the same as yielding null).</summary>
    public static readonly Wait NextFrame = new(Kind.NextFrame);

    /// <summary>Resume after the drawing of this frame.</summary>
    public static readonly Wait EndOfFrame = new(Kind.EndOfFrame);

    /// <summary>Resume once this much game time (scaled) has passed; at least one frame later.</summary>
    public static Wait Seconds(double seconds) => new(Kind.Seconds, seconds);

    /// <summary>Resume once this much real time (ignoring the time scale) has passed; at least one frame later.</summary>
    public static Wait RealSeconds(double seconds) => new(Kind.RealSeconds, seconds);

    /// <summary>Resume in the first later frame in which the condition holds; polled once per frame.</summary>
    public static Wait Until(Func<bool> condition) => new(Kind.Until, condition: condition ?? throw new ArgumentNullException(nameof(condition)));

    /// <summary>Resume in the first later frame in which the condition no longer holds.</summary>
    public static Wait While(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return new(Kind.Until, condition: () => !condition());
    }

    public override string ToString() => WaitKind switch
    {
        Kind.Seconds or Kind.RealSeconds => $"{WaitKind}({Duration})",
        _ => WaitKind.ToString(),
    };
}
