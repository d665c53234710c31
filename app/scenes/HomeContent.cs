using System.Numerics;
using ARKIT;
using Platform;

namespace AppScenes;

/// <summary>
/// The home's view of the marker content: the run's content (the version
/// database, the downloader, the geolocation and the synchronisation started
/// after a login, made once and kept across screens by <see cref="MarkerContent"/>),
/// its progress bar under the status text, and a link that synchronises again.
/// </summary>
internal static class HomeContent
{
    public const float Height = 40f;

    /// <summary>Builds the managers at the scene's root and the bar and link at <paramref name="top"/> of <paramref name="panel"/>.</summary>
    public static void Build(SceneObject panel, float top)
    {
        MarkerContent.Of(panel.Engine).Ensure(panel.Engine, managers =>
        {
            managers.AddComponent<DatabaseManager>();
            managers.AddComponent<Downloader>();
            var geo = (GeoLocalization)managers.AddComponent(new GeoLocalization
            {
                // The location service decides: switched off (the default on a desktop), this position is used.
                useRealGPS = true,
                fakeGPS = new FakeGPS { latitude = (float)LocationSettings.DefaultLatitude, longitude = (float)LocationSettings.DefaultLongitude },
            });
            managers.AddComponent(new SyncStarter { geo = geo });
        });

        var row = new SceneObject("SyncRow", panel);
        row.AddComponent<WidgetRect>().TopRow(top, Height, 24f, 24f);
        var bar = new SceneObject("SyncBar", row);
        bar.AddComponent<WidgetRect>().Stretch(0, 0, 0, 0);
        var track = WidgetFactory.Image(bar, "Track", UiColours.Border);
        track.Rect.TopRow(0, 6f);
        track.CornerRadius = 3f;
        var fill = WidgetFactory.Image(track.SceneObject, "Fill", UiColours.Primary);
        fill.Rect.Stretch();
        fill.CornerRadius = 3f;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        var caption = WidgetFactory.Text(bar, "SyncCaption", "", 14f, colour: UiColours.TextSecondary);
        caption.Rect.TopRow(10f, 20f);
        bar.SetActive(false);
        row.AddComponent(new SyncProgressBar { bar = bar, fill = fill, caption = caption });

        var again = WidgetFactory.Button(row, "SincronizarLink", "Sincronizar marcas", () => ARManager.Of(row.Engine)?.LoadData());
        AccountForm.StyleAsLink(again);
        again.Rect.AnchorMin = new Vector2(1, 0);
        again.Rect.AnchorMax = new Vector2(1, 0);
        again.Rect.Pivot = new Vector2(1, 0);
        again.Rect.SizeDelta = new Vector2(190f, 36f);
        again.Rect.AnchoredPosition = new Vector2(0, 0);
        row.AddComponent(new SyncLinkGate { link = again.SceneObject });
    }
}

/// <summary>Shows the "synchronise again" link only while no synchronisation runs (the bar takes its place).</summary>
internal sealed class SyncLinkGate : Component
{
    public SceneObject? link;

    protected override void EveryFrame()
    {
        var show = Downloader.Of(Engine) is not { IsSynchronising: true };
        if (link is not null && link.ActiveSelf != show)
        {
            link.SetActive(show);
        }
    }
}
