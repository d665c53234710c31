using System.Globalization;
using Platform;

namespace AppContent;

/// <summary>
/// Keeps where each video was left (in the preferences, per video identifier) and, when it is opened
/// again, goes on from there with "Do início" offered for <see cref="OfferSeconds"/> seconds to start
/// over instead. A place near the start or the end is not kept: the video then opens at its start.
/// </summary>
public sealed class ResumePoint : Component
{
    public const string KeyPrefix = "viewer.position.";

    /// <summary>Seconds "Do início" is offered for.</summary>
    public const float OfferSeconds = 5f;

    /// <summary>Places closer than this to the start or the end are not resumed (seconds).</summary>
    public const double Margin = 3;

    /// <summary>Seconds between savings of the place while playing (leaving the viewer saves it too).</summary>
    public const double SaveEvery = 5;

    public VideoSurface? surface;

    public WatchPagePlayer? player;

    /// <summary>The "Do início" button, hidden but while offered.</summary>
    public SceneObject? offer;

    private string? _video;
    private bool _placed;
    private double _offeredUntil = double.NegativeInfinity;
    private double _lastSaved;
    private double? _position;
    private double _duration;

    /// <summary>Whether "Do início" is on offer now.</summary>
    public bool IsOffering => offer is { ActiveSelf: true };

    public static double? Saved(Preferences preferences, string video) =>
        preferences.HasKey(KeyPrefix + video) ? preferences.GetFloat(KeyPrefix + video) : null;

    /// <summary>Starts the video over (the "Do início" button).</summary>
    public void FromStart()
    {
        if (surface is not null)
        {
            surface.Position = 0;
        }
        Hide();
        if (_video is not null)
        {
            Engine.Preferences.DeleteKey(KeyPrefix + _video);
        }
    }

    protected override void Created() => Hide();

    protected override void EveryFrame()
    {
        if (surface is null || player is null)
        {
            return;
        }
        if (player.VideoId != _video)
        {
            Save();
            _video = player.VideoId;
            _placed = false;
            _position = null;
            Hide();
        }
        if (_video is null || !surface.IsPrepared || surface.Duration <= 0)
        {
            return;
        }
        if (_placed)
        {
            _position = surface.Position;
            _duration = surface.Duration;
        }
        if (!_placed)
        {
            _placed = true;
            if (Saved(Engine.Preferences, _video) is { } at && at > Margin && at < surface.Duration - Margin)
            {
                surface.Position = at;
                offer?.SetActive(true);
                _offeredUntil = Time.RealTime + OfferSeconds;
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"Resuming {_video} at {at:F1} s"));
            }
        }
        if (IsOffering && Time.RealTime >= _offeredUntil)
        {
            Hide();
        }
        if (Time.RealTime - _lastSaved >= SaveEvery)
        {
            Save();
        }
    }

    protected override void Destroyed() => Save();

    private void Save()
    {
        _lastSaved = Time.RealTime;
        // What was seen last: the surface may already have let go of its clip (leaving the viewer).
        if (_video is null || _position is not { } at || _duration <= 0)
        {
            return;
        }
        if (at > Margin && at < _duration - Margin)
        {
            Engine.Preferences.SetFloat(KeyPrefix + _video, (float)at);
        }
        else
        {
            Engine.Preferences.DeleteKey(KeyPrefix + _video);
        }
    }

    private void Hide()
    {
        if (offer is { ActiveSelf: true })
        {
            offer.SetActive(false);
        }
    }
}
