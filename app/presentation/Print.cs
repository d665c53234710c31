using System.Collections;
using System.Globalization;
using Platform;

namespace Presentation;

/// <summary>
/// Saves pictures of the screen as JPEG files (quality 100) in the data
/// folder, named "screenshot_" + width + "x" + height + ".jpg", then asks the
/// system to open that folder. With <see cref="nativeSize"/> one picture at the
/// screen's size (named after the screen's size, captured at
/// <see cref="superSize"/> times it); otherwise one per entry of
/// <see cref="printscreen"/>, resized to the entry by bilinear filtering.
/// </summary>
/// <remarks>
/// A picture is written to a temporary file and moved over the old one, so a
/// failed write keeps the earlier picture; the failure is logged, ends the
/// sequence (later sizes are not captured and the folder is not opened) and
/// calls <see cref="onFailed"/>, so the screen that asked can tell the user.
/// </remarks>
public class Print : Component
{
    private const int Quality = 100;

    /// <summary>Multiplies the capture's resolution over the screen's; below 1 counts as 1.</summary>
    public int superSize = 1;

    public bool nativeSize;

    public ScreenShot[] printscreen = [];

    /// <summary>Called once when a picture could not be taken or saved.</summary>
    public Action? onFailed;

    /// <summary>Called once every picture is saved, with the last file's path, before the folder opens.</summary>
    public Action<string>? onSaved;

    public void GenerateScreenshot() => StartTask(CoroutineGenerateScreenshot());

    public IEnumerator CoroutineGenerateScreenshot()
    {
        var folder = Engine.DataFolder;
        string? saved = null;
        if (nativeSize)
        {
            yield return Wait.EndOfFrame;
            var shot = Capture();
            var name = "screenshot_" + Size(Engine.Screen.Width, Engine.Screen.Height);
            if (shot is null || !Save(shot, name, folder))
            {
                onFailed?.Invoke();
                yield break;
            }
            saved = folder + "/" + name + ".jpg";
        }
        else
        {
            foreach (var entry in printscreen)
            {
                yield return Wait.EndOfFrame;
                var shot = Capture();
                if (shot is null)
                {
                    onFailed?.Invoke();
                    yield break;
                }
                var sized = Engine.Services.Get<IPictureCodec>().Resize(shot, entry.width, entry.height);
                var name = "screenshot_" + Size(entry.width, entry.height);
                if (!Save(sized, name, folder))
                {
                    onFailed?.Invoke();
                    yield break;
                }
                saved = folder + "/" + name + ".jpg";
            }
        }
        if (saved is not null)
        {
            onSaved?.Invoke(saved);
        }
        Engine.Services.Get<IAddressOpener>().Open(FolderAddress(folder));
    }

    /// <summary>The escaped file address of a folder, ending in "/" ("/home/a b" gives "file:///home/a%20b/").</summary>
    public static string FolderAddress(string folder)
    {
        var segments = Path.GetFullPath(folder).TrimEnd('/').Split('/');
        return "file://" + string.Join('/', segments.Select(Uri.EscapeDataString)) + "/";
    }

    private Picture? Capture()
    {
        var shot = Engine.Services.CaptureScreen(Math.Max(1, superSize));
        if (shot is null)
        {
            Log.Warning("Screenshot not taken: nothing is drawn to capture.");
        }
        return shot;
    }

    private bool Save(Picture picture, string name, string folder)
    {
        var bytes = Engine.Services.Get<IPictureCodec>().EncodeJpeg(picture, Quality);
        var path = folder + "/" + name + ".jpg";
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Screenshot not saved on: " + path + " (" + e.Message + ")");
            return false;
        }
        Log.Info("Screenshot saved on: " + folder + "/");
        return true;
    }

    private static string Size(int width, int height) =>
        width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture);
}
