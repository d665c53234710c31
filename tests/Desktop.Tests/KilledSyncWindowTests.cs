using System.Diagnostics;
using AppScenes;
using ARKIT;
using Backend;
using Connectivity;
using App360.Testing;
using Platform;

namespace Desktop.Tests;

/// <summary>
/// The app killed (SIGKILL) in the middle of a synchronisation: no file under
/// its final name is partial, the version file is whole, and the next start
/// completes the synchronisation.
/// </summary>
public sealed class KilledSyncWindowTests
{
    [XvfbFact]
    public void A_synchronisation_killed_half_way_is_completed_by_the_next_start()
    {
        var demo = EmbeddedBackend.LoadDefaultOptions().Demo;
        var folder = Directory.CreateTempSubdirectory("app360-killed-").FullName;
        try
        {
            // A first start logs in (remembering the e-mail) and synchronises once.
            using (var s = WindowSession.Start(MainScene.Name, dataFolder: folder))
            {
                s.LogIn(demo.ClientEmail, demo.ClientPassword, remember: true);
                s.Until(() => Downloader.instance is { IsSynchronising: false } && File.Exists(Path.Combine(folder, "version.xml")), "the first synchronisation", 3600);
            }
            // The content goes, so the next start fetches it all again: that start is killed half-way.
            foreach (var file in Directory.GetFiles(folder).Where(f => f.EndsWith(".mp4") || f.EndsWith(".dat") || f.EndsWith(".xml")))
            {
                File.Delete(file);
            }
            KillDuringSynchronisation(folder);

            var server = Path.Combine(folder, "backend", "content");
            foreach (var file in Directory.GetFiles(folder, "*.mp4").Concat(Directory.GetFiles(folder, "*.dat")))
            {
                var name = Path.GetFileName(file);
                var source = name.EndsWith(".dat") ? Path.Combine(server, "data", name) : Path.Combine(server, "videos", name);
                Assert.True(new FileInfo(file).Length == new FileInfo(source).Length, name + " is partial under its final name");
            }
            if (File.Exists(Path.Combine(folder, "version.xml")))
            {
                XmlFile.Read<DatabaseManager.XMLVideosDatabase>(Path.Combine(folder, "version.xml"));
            }

            using (var s = WindowSession.Start(MainScene.Name, dataFolder: folder))
            {
                var status = s.Engine.FindObject("DownloadText", includeInactive: true)!.GetComponent<TextWidget>()!;
                s.Until(() => status.Text == Downloader.Synced, "the synchronisation completed by the next start", 3600);
                foreach (var set in new[] { "marca_praia", "marca_centro", "marca_parque" })
                {
                    Assert.True(File.Exists(Path.Combine(folder, set + ".dat")));
                    Assert.True(File.Exists(Path.Combine(folder, set + "0cliente.mp4")));
                }
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Starts the app on the folder (it logs in by itself) and kills it once the first video has arrived.</summary>
    private static void KillDuringSynchronisation(string folder)
    {
        using var display = VirtualDisplay.Start(540, 960);
        var app = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Desktop.dll"), "--scene", MainScene.Name })
        {
            app.ArgumentList.Add(a);
        }
        app.Environment["DISPLAY"] = display.Name;
        app.Environment["APP360_DATA"] = folder;
        var log = Path.Combine(folder, "app.log");
        var before = File.Exists(log) ? File.ReadAllText(log).Length : 0;
        using var process = Process.Start(app)!;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var reached = SpinWait.SpinUntil(() => File.Exists(log) && File.ReadAllText(log)[before..].Contains("Download Size: ") || process.HasExited, TimeSpan.FromSeconds(120));
            Assert.True(reached && !process.HasExited, "the restarted app did not start synchronising");
        }
        finally
        {
            process.Kill(entireProcessTree: true); // SIGKILL: nothing of the app runs after this
            process.WaitForExit(10_000);
        }
    }
}
