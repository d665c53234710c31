using Platform;
using Presentation;

namespace AppScenes;

/// <summary>
/// The back key on the loading screen: goes home once the running change has
/// cleaned up, so the key works while a change runs as everywhere else.
/// </summary>
public sealed class LoadingBackKey : Component
{
    protected override void EveryFrame()
    {
        if (Engine.Input.BackPressed)
        {
            SceneChanger.LoadScene(MainScene.Name, "Voltando", "Início");
        }
    }
}
