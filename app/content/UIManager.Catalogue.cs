using System.Collections;
using Platform;

namespace AppContent;

public sealed partial class UIManager
{
    /// <summary>Loads the 360-degree catalogue and lists one entry per video (each time the catalogue is shown).</summary>
    public void LoadVRVideos() => StartTask(CoroutineLoadVRVideos());

    /// <summary>Whether a catalogue load is waiting for the content server.</summary>
    public bool IsLoadingCatalogue { get; private set; }

    // The latest catalogue load: an earlier one still waiting for its reply
    // (the panel opened, closed and opened again) lists nothing when it comes,
    // or every video would be listed twice.
    private int _catalogueLoad;

    private IEnumerator CoroutineLoadVRVideos()
    {
        var load = ++_catalogueLoad;
        IsLoadingCatalogue = true;
        try
        {
            if (videoItemRoot is not null)
            {
                foreach (var child in videoItemRoot.SceneObject.Children)
                {
                    child.Destroy();
                }
            }
            var selector = VideoSelector.instance;
            selector?.videos.Clear();

            var catalogue = new CatalogueLoad();
            yield return StartTask(catalogue.Run(Engine));
            if (load != _catalogueLoad || catalogue.Videos is null)
            {
                yield break;
            }
            if (selector is null)
            {
                Log.Warning("No video selector in the scene; the catalogue is not kept.");
                yield break;
            }
            var template = Engine.Resources.Load<Template>(VideoItem.TemplatePath);
            foreach (var video in catalogue.Videos)
            {
                var id = selector.videos.Count;
                selector.videos.Add(video);
                if (template is null || videoItemRoot is null)
                {
                    continue;
                }
                var entry = template.Instantiate(videoItemRoot.SceneObject).GetComponent<VideoItem>();
                if (entry is null)
                {
                    continue;
                }
                entry.id = id;
                SetText(entry.title, video.name);
                SetText(entry.date, video.date);
                SetText(entry.duration, video.duration);
                if (entry.thumbnail is not null && VideoSelector.IsSafeIdentifier(video.link))
                {
                    entry.StartTask(LoadThumbnail(entry, video.link));
                }
            }
            if (template is null)
            {
                Log.Warning("No template \"VideoItem\"; the catalogue has no entries on screen.");
            }
        }
        finally
        {
            if (load == _catalogueLoad)
            {
                IsLoadingCatalogue = false;
            }
        }
    }

    /// <summary>The clip's picture (made once by the back end, "/vr/&lt;id&gt;.jpg"); an entry without one keeps its mark.</summary>
    private IEnumerator LoadThumbnail(VideoItem entry, string id)
    {
        using var request = Connectivity.BackendClient.Of(Engine).Get(Connectivity.BackendClient.Of(Engine).ThumbnailAddress(id));
        yield return request;
        if (request.Error is not null || request.StatusCode != 200 || request.Bytes.Length == 0 || entry.thumbnail is not { IsDestroyed: false } image)
        {
            yield break;
        }
        image.Picture = Picture.FromEncoded("thumbnail:" + id, request.Bytes);
        image.Colour = Colour.White;
        entry.thumbnailMark?.SetActive(false);
    }

    private static void SetText(TextWidget? widget, string text)
    {
        if (widget is not null)
        {
            widget.Text = text;
        }
    }
}
