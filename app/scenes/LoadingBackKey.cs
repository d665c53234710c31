using Platform;
using Presentation;

namespace AppScenes;

/// <summary>
/// The back key on the loading screen: drops the running change and goes home
/// at once, so the key works while a change runs as everywhere else.
/// </summary>
public sealed class LoadingBackKey : Component
{
    protected override void EveryFrame()
    {
        if (Engine.Input.BackPressed)
        {
            SceneChanger.GoInstead(MainScene.Name);
        }
    }
}
