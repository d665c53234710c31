using AppMenu;
using AppScenes;
using Connectivity;
using Platform;

namespace App.Tests.Menus;

/// <summary>Warnings of the account commands reach the notice box, which the network layer does not know.</summary>
public sealed class NoticeBoardTests : IDisposable
{
    private const string Expected = "Aviso: O campo CampoNome é obrigatorio!, favor preencher";
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A registration with a blank required field, in a scene with no notice box and no screen.</summary>
    private static void RefuseARegistration()
    {
        var manager = new SceneObject("Contas").AddComponent<ConnectivityInterfaceManager>();
        var field = new SceneObject("CampoNome").AddComponent<InputFieldWidget>();
        manager.registerFields.Add(new TypedInputField { fieldName = "nome", field = field, required = true });
        manager.Register();
        Assert.True(manager.gotError);
    }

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

    [Fact]
    public void A_board_a_screen_registered_keeps_the_warnings_when_a_notice_box_appears()
    {
        var screen = new RecordingBoard();
        _host.Engine.Services.Set<INoticeBoard>(screen);
        new SceneObject("Avisos").AddComponent<WarningManager>();

        RefuseARegistration();
        _host.Step();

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
