using System.Globalization;
using Platform;

namespace Presentation;

/// <summary>Shows exactly one object of <see cref="GameobjectList"/>, drawn at random before the first frame.</summary>
public class RandomOnStart : Component
{
    public List<SceneObject> GameobjectList = new();

    protected override void BeforeFirstFrame()
    {
        if (GameobjectList.Count == 0)
        {
            return;
        }
        foreach (var obj in GameobjectList)
        {
            obj.SetActive(false);
        }
        var index = Engine.Random.Below(GameobjectList.Count);
        Log.Info(index.ToString(CultureInfo.InvariantCulture) + " / " + (GameobjectList.Count - 1).ToString(CultureInfo.InvariantCulture));
        GameobjectList[index].SetActive(true);
    }
}
