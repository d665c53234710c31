using Connectivity;
using Platform;

namespace AppMenu;

/// <summary>
/// The notice box as the engine's <see cref="INoticeBoard"/>: warnings from the layers below go to the
/// active <see cref="WarningManager"/>, which is made on demand in a scene without one.
/// </summary>
public sealed class MenuNoticeBoard : INoticeBoard
{
    public void DisplayWarning(string warning, float seconds) => WarningManager.instance.DisplayWarning(warning, seconds);

    /// <summary>Registers the notice box at start, so warnings are shown at once from the first frame.</summary>
    public static void Register(Engine engine)
    {
        foreach (var (warning, seconds) in Offer(engine))
        {
            WarningManager.instance.DisplayWarning(warning, seconds);
        }
    }

    /// <summary>Registers the notice box unless a board is already there; returns the warnings held so far.</summary>
    internal static IReadOnlyList<(string Warning, float Seconds)> Offer(Engine engine) =>
        NoticeBoard.Offer(engine, new MenuNoticeBoard());
}
