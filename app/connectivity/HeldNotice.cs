namespace Connectivity;

/// <summary>A notice shown before any board was registered: a warning, or a sign when <paramref name="IsSign"/>.</summary>
public readonly record struct HeldNotice(string Text, float Seconds, bool IsSign)
{
    /// <summary>Shows this notice on <paramref name="board"/> as it was first asked for.</summary>
    public void ShowOn(INoticeBoard board)
    {
        if (IsSign)
        {
            board.DisplaySign(Text, Seconds);
        }
        else
        {
            board.DisplayWarning(Text, Seconds);
        }
    }
}
