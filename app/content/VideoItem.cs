using Platform;

namespace AppContent;

/// <summary>One entry of the home screen's catalogue list; picking it opens the viewer on its video.</summary>
public sealed class VideoItem : Component
{
    public const string TemplatePath = "VideoItem";

    /// <summary>The position of this entry's video in the selector's list.</summary>
    public int id;

    public TextWidget? title;

    public TextWidget? date;

    public TextWidget? duration;

    /// <summary>Shows a frame of the clip once the content server has given it.</summary>
    public ImageWidget? thumbnail;

    /// <summary>Shown over the thumbnail's place until the picture comes.</summary>
    public SceneObject? thumbnailMark;

    public void SelectThis()
    {
        if (VideoSelector.instance is { } selector)
        {
            selector.selectedVideo = id;
        }
        ViewerReturn.Of(Engine).OpenedFromCatalogue();
        Engine.Scenes.Load(VideoSelector.ViewerScene);
    }
}
