namespace Connectivity;

/// <summary>
/// Shows notices to the user: the one way app code shows one (<c>NoticeBoard.Of(engine)</c>). The layers
/// below the menus that own the notice box know it only through this board, registered on the engine
/// (see <see cref="NoticeBoard"/>).
/// </summary>
public interface INoticeBoard
{
    /// <summary>Shows <paramref name="warning"/> as a warning (the board adds "Aviso: ") for that many seconds.</summary>
    void DisplayWarning(string warning, float seconds);

    /// <summary>Shows <paramref name="sign"/> as given (no prefix) for that many seconds.</summary>
    void DisplaySign(string sign, float seconds);
}
