namespace App.Tests.Architecture;

/// <summary>
/// Notices have one way in, the engine's notice board: a screen that reached the notice box directly
/// would skip the board a test or a host registered, and would lose what is held before a box exists.
/// </summary>
public class NoticePathTests
{
    // The notice box itself, the board that hands notices to it, and the naming list that names the holder.
    private static readonly string[] Owners = ["app/menus/WarningManager.cs", "app/menus/MenuNoticeBoard.cs", "app/NamingExceptions.cs"];

    [Fact]
    public void Only_the_notice_board_reaches_the_notice_box_directly()
    {
        var direct = ShippedSources.Files()
            .Where(file => !Owners.Contains(file.Path) && file.Text.Contains("WarningManager.instance", StringComparison.Ordinal))
            .Select(file => file.Path)
            .ToList();
        Assert.True(direct.Count == 0, "WarningManager.instance used outside the notice board (use Connectivity.NoticeBoard.Of(engine)):\n" + string.Join("\n", direct));
    }
}
