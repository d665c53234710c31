using App360.Testing;
using AppScenes;
using Platform;

namespace App.Tests.Engagement;

/// <summary>A headless app with every scene and template registered, stepping 1/16 s frames so that timed waits land on frames exactly.</summary>
public abstract class EngagementHost : IDisposable
{
    protected EngagementHost()
    {
        Host = new HeadlessHost(frameSeconds: 1.0 / 16.0);
        SceneCatalogue.RegisterAll(Host.Engine);
    }

    protected HeadlessHost Host { get; }

    protected Engine Engine => Host.Engine;

    /// <summary>Loads a scene as the only one and runs its first frame.</summary>
    protected void Load(string scene)
    {
        Engine.Scenes.Load(scene);
        Host.Step();
    }

    protected T Named<T>(string objectName) where T : class => Engine.FindNamed<T>(objectName);

    public void Dispose() => Host.Dispose();
}
