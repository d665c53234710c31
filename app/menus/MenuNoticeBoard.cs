using Connectivity;
using Platform;

namespace AppMenu;

/// <summary>
/// The notice box as the engine's <see cref="INoticeBoard"/>: notices go to the active
/// <see cref="WarningManager"/>, which is made on demand in a scene without one.
/// </summary>
public sealed class MenuNoticeBoard : INoticeBoard
{
#pragma warning disable RS0030 // the board is the notice box's own way in
    public void DisplayWarning(string warning, float seconds) => WarningManager.instance.DisplayWarning(warning, seconds);

    public void DisplaySign(string sign, float seconds) => WarningManager.instance.DisplaySign(sign, seconds);
#pragma warning restore RS0030

    /// <summary>Registers the notice box at start, so notices are shown at once from the first frame.</summary>
    public static void Register(Engine engine)
    {
        var board = NoticeBoard.Of(engine);
        foreach (var notice in Offer(engine))
        {
            notice.ShowOn(board);
        }
    }

    /// <summary>Registers the notice box unless a board is already there; returns the notices held so far.</summary>
    internal static IReadOnlyList<HeldNotice> Offer(Engine engine) =>
        NoticeBoard.Offer(engine, new MenuNoticeBoard());
}
