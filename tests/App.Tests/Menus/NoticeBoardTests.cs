/*
 * Checks where a notice ends up in three set-ups: a notice box made when the scene catalogue is
 * registered, no box until later, and another board registered as the engine's INoticeBoard
 * service. Most tests raise the notice through RefuseARegistration, step the host's frames and
 * read the result with NoticeOnScreen. What separates the cases is whether the box or board exists
 * before the notice is raised.
 */
using AppMenu;
using AppScenes;
using Connectivity;
using Platform;

namespace App.Tests.Menus;

/// <summary>Notices, from the account commands or any screen, reach the notice box through the engine's board.</summary>
public sealed class NoticeBoardTests : IDisposable
{
    /// <summary>
    /// The text as the box shows it. Checks on the log and on a registered board slice off the
    /// seven characters of "Aviso: ", which those places are not required to carry.
    /// </summary>
    private const string Expected = "Aviso: O campo CampoNome é obrigatorio!, favor preencher";
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A registration with a blank required field, in a scene with no notice box and no screen.</summary>
    private static void RefuseARegistration()
    {
        // The field keeps its blank text, so Register refuses at once and sets gotError without a
        // frame being stepped.
        var manager = new SceneObject("Contas").AddComponent<ConnectivityInterfaceManager>();
        var field = new SceneObject("CampoNome").AddComponent<InputFieldWidget>();
        manager.registerFields.Add(new TypedInputField { fieldName = "nome", field = field, required = true });
        manager.Register();
        Assert.True(manager.gotError);
    }

    /// <summary>
    /// Null stands for no box, a box that is not displaying, or a box with no text widget.
    /// </summary>
    private string? NoticeOnScreen() =>
        _host.Engine.Find<WarningManager>() is { isDisplaying: true } box ? box.warningTextBox?.Text : null;

    [Fact]
    public void After_the_app_starts_the_warning_shows_in_a_notice_box_made_for_it()
    {
        SceneCatalogue.RegisterAll(_host.Engine);

        RefuseARegistration();
        _host.Step();

        Assert.Equal(Expected, NoticeOnScreen());
    }

    [Fact]
    public void Before_any_notice_box_the_warning_is_logged_and_shown_by_the_first_box()
    {
        RefuseARegistration();
        _host.Step(3);
        Assert.Null(_host.Engine.Find<WarningManager>());
        Assert.Contains(_host.LogCapture.AllLines, l => l.Contains(Expected["Aviso: ".Length..], StringComparison.Ordinal));

        new SceneObject("Avisos").AddComponent<WarningManager>();
        _host.Step();

        Assert.Equal(Expected, NoticeOnScreen());
    }

    [Theory]
    [InlineData(false, "Aviso: Registro falhou.")]
    [InlineData(true, "Seja bem vindo, Ana.")]
    public void A_notice_held_before_any_box_is_shown_as_it_was_asked_for(bool sign, string shown)
    {
        // A warning gains the "Aviso: " prefix and a sign does not, so the held notice must
        // remember which kind it was.
        var board = NoticeBoard.Of(_host.Engine);
        if (sign)
        {
            board.DisplaySign("Seja bem vindo, Ana.", 5);
        }
        else
        {
            board.DisplayWarning("Registro falhou.", 5);
        }
        _host.Step(2);
        Assert.Null(NoticeOnScreen());

        new SceneObject("Avisos").AddComponent<WarningManager>();
        _host.Step();

        Assert.Equal(shown, NoticeOnScreen());
    }

    [Fact]
    public void A_board_a_screen_registered_keeps_the_warnings_when_a_notice_box_appears()
    {
        var screen = new RecordingBoard();
        _host.Engine.Services.Set<INoticeBoard>(screen);
        new SceneObject("Avisos").AddComponent<WarningManager>();

        RefuseARegistration();
        _host.Step();

        // The registered board gets the bare text, and the box made beforehand must not take the
        // warning over.
        Assert.Equal([Expected["Aviso: ".Length..]], screen.Warnings);
        Assert.Null(NoticeOnScreen());
    }

    private sealed class RecordingBoard : INoticeBoard
    {
        public List<string> Warnings { get; } = new();

        public void DisplayWarning(string warning, float seconds) => Warnings.Add(warning);

        public void DisplaySign(string sign, float seconds) { }
    }
}
