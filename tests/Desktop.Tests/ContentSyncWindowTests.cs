/*
 * Runs a first login in a real window and follows the synchronisation from its progress bar to the
 * files it leaves in the data folder. The test logs in with the embedded back end's own demo
 * account, waits on the Downloader's state and compares the texts on screen with its constants.
 */
using AppScenes;
using ARKIT;
using Backend;
using Connectivity;
using Platform;

namespace Desktop.Tests;

/// <summary>In the real window: a first login on a fresh data folder brings the demo content, with progress shown.</summary>
public sealed class ContentSyncWindowTests
{
    [XvfbFact]
    public void A_first_login_brings_the_demo_content_with_a_progress_bar()
    {
        var demo = EmbeddedBackend.LoadDefaultOptions().Demo;
        using var s = WindowSession.Start(MainScene.Name);
        s.LogIn(demo.ClientEmail, demo.ClientPassword);

        var bar = s.Engine.FindObject("SyncBar", includeInactive: true)!;
        // Both conditions must hold in the same frame: the bar is still visible and at least one
        // file has finished, so the run is caught midway.
        s.Until(() => bar.ActiveInHierarchy && Downloader.instance!.Progress.Done > 0, "the progress bar with a file done", 1800);
        var status = s.Engine.FindObject("DownloadText", includeInactive: true)!.GetComponent<TextWidget>()!;
        Assert.Equal(Downloader.Syncing, status.Text);
        s.Screenshot("sync-progress");

        s.Until(() => !Downloader.instance!.IsSynchronising, "the end of the synchronisation", 3600);
        // The flag can drop before the screen has followed, so two more frames run before the text
        // and the bar are checked.
        s.Frames(2);
        Assert.Equal(Downloader.Synced, status.Text);
        Assert.False(bar.ActiveInHierarchy);
        Assert.True(File.Exists(Path.Combine(s.DataFolder, "version.xml")));
        Assert.True(File.Exists(Path.Combine(s.DataFolder, "marca_praia.dat")));
        Assert.True(File.Exists(Path.Combine(s.DataFolder, "marca_praia0cliente.mp4")));
        s.Screenshot("sync-done");
    }
}
