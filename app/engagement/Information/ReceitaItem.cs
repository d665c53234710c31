/*
 * Copies a card's picture and texts into the one shared detail panel and switches it on, so the
 * panel keeps showing the last card clicked.
 */
using Platform;

namespace Engagement;

/// <summary>One information card; its click shows its picture and texts in the detail panel.</summary>
public class ReceitaItem : Component
{
    public ImageWidget? img;

    public TextWidget? title;

    public TextWidget? description;

    public void UpdateReceita()
    {
        var panel = ReceitaController.instance;
        // A panel destroyed with its scene can still be remembered here, so null alone is not
        // enough.
        if (panel is null || !SharedInstance.IsUsable(panel))
        {
            Log.Warning("No detail panel to show '" + title?.Text + "' in.");
            return;
        }
        panel.SceneObject.SetActive(true);
        if (panel.img is not null)
        {
            panel.img.Picture = img?.Picture;
        }
        if (panel.title is not null)
        {
            // A card without a title blanks the panel's, so the previous card's text does not
            // linger.
            panel.title.Text = title?.Text ?? "";
        }
        if (panel.description is not null)
        {
            panel.description.Text = description?.Text ?? "";
        }
    }
}
