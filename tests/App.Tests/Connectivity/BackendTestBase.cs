using System.Collections;
using Connectivity;
using Platform;
using ConnectivityService = Connectivity.Connectivity;

namespace App.Tests.Connectivity;

/// <summary>
/// A headless host, a recording server as the back end and a component to run
/// tasks on; the transport points at the server.
/// </summary>
public abstract class BackendTestBase : IDisposable
{
    internal const string AppFolder = "app360/";

    /// <param name="settles">Whether the host lets background work finish between frames.</param>
    private protected BackendTestBase(bool settles = true)
    {
        Host = new HeadlessHost { SettlesBackgroundWork = settles, UnsettledFrameTime = UnsettledTestFrames.Time };
        Server = new RecordingServer();
        ConnectivityService.FTPprefix = Server.BaseAddress;
        ConnectivityService.FTPAdress = AppFolder;
        Runner = new SceneObject("Runner").AddComponent<TaskRunner>();
    }

    internal HeadlessHost Host { get; }

    internal RecordingServer Server { get; }

    internal TaskRunner Runner { get; }

    /// <summary>The log lines written since the host started (or since <see cref="MemoryLogSink.Clear"/>).</summary>
    internal List<string> Lines(LogLevel level = LogLevel.Info) => Host.LogCapture.Lines(level).ToList();

    /// <summary>The transport's lines in order, its traces (debug) among its info lines.</summary>
    internal List<string> TraceLines() =>
        Host.LogCapture.Entries.Where(e => e.Level is LogLevel.Debug or LogLevel.Info).Select(e => e.Text).ToList();

    /// <summary>Starts a request routine and runs frames until the transport reports it done.</summary>
    internal void Send(IEnumerator routine)
    {
        Runner.StartTask(routine);
        Assert.False(ConnectivityService.isDone);
        Assert.True(Host.RunUntil(() => ConnectivityService.isDone, 300));
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        Server.Dispose();
        GC.SuppressFinalize(this);
    }

    internal sealed class TaskRunner : Component
    {
    }
}
