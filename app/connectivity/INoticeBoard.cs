namespace Connectivity;

/// <summary>
/// Shows warnings to the user. The network layer sits below the menus that own the notice box, so it
/// knows the box only through this board, registered on the engine (see <see cref="NoticeBoard"/>).
/// </summary>
public interface INoticeBoard
{
    /// <summary>Shows <paramref name="warning"/> as a warning (the board adds "Aviso: ") for that many seconds.</summary>
    void DisplayWarning(string warning, float seconds);
}
