using ARKIT;
using AppMenu;
using Platform;

namespace AppScenes;

/// <summary>
/// The camera the camera screen opens: automatic (the first camera device
/// that gives a picture, else the demo footage), one of the machine's
/// devices, or a video file. Kept under the preference the camera reads
/// ("camera": empty for automatic); a camera named on the command line or
/// in the environment wins over it for that run.
/// </summary>
internal static class CameraSection
{
    public const string Automatic = "Automática";
    public const string FileChoice = "Arquivo de vídeo";

    public static void Build(SettingsPage page)
    {
        var engine = Engine.Current;
        var kept = engine.Preferences.GetString(CameraFeed.SettingKey).Trim();
        var devices = engine.Services.Find<ICameraOpener>()?.Devices ?? [];
        page.Section("CameraHeading", "settings.camera", "Câmera");
        page.Caption("CameraHint", "settings.camera.hint", "Automática: a primeira câmera que abrir, senão a filmagem de demonstração.");
        List<string> options = [Automatic, .. devices, FileChoice];
        var chosen = kept.Length == 0 ? 0 : devices.ToList().IndexOf(kept) is >= 0 and var d ? d + 1 : options.Count - 1;
        var file = page.Input("CameraFile", "settings.camera.file", FileChoice, chosen == options.Count - 1 ? kept : "", "/home/usuario/video.mp4");
        var choice = page.Choice("CameraChoice", options, chosen, _ => { });
        page.Button("CameraSave", "settings.camera.save", "Salvar câmera", () =>
        {
            var on = choice.ToList().FindIndex(t => t.IsOn);
            if (on == options.Count - 1)
            {
                SaveFile(file.Text);
            }
            else
            {
                Keep(on <= 0 ? "" : options[on]);
            }
        });
    }

    /// <summary>Keeps a video file as the camera; one that is not there, or a name ffmpeg would read as an option, is refused.</summary>
    public static bool SaveFile(string path)
    {
        path = path.Trim();
        if (path.Length == 0 || path.StartsWith('-') || !File.Exists(path))
        {
            Connectivity.NoticeBoard.Of(Engine.Current).DisplayWarning("Arquivo de vídeo não encontrado.", 5);
            return false;
        }
        Keep(path);
        return true;
    }

    /// <summary>Keeps the camera: empty for automatic, else a device or a file.</summary>
    private static void Keep(string source)
    {
        Engine.Current.Preferences.SetString(CameraFeed.SettingKey, source);
        Connectivity.NoticeBoard.Of(Engine.Current).DisplaySign(source.Length == 0 ? "Câmera: automática." : "Câmera: " + source + ".", 5);
    }
}
