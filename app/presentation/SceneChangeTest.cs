using System.Collections;
using Platform;

namespace Presentation;

/// <summary>Exercises the changer: two seconds after it starts, it changes to <see cref="sceneName"/>.</summary>
public class SceneChangeTest : Component
{
    public string sceneName = "";

    public string titulo = "";

    public string subTitulo = "";

    protected override void BeforeFirstFrame() => StartTask(ChangeLater());

    private IEnumerator ChangeLater()
    {
        yield return Wait.Seconds(2);
        SceneChanger.LoadScene(sceneName, titulo, subTitulo);
    }
}
