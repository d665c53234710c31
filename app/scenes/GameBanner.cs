using System.Globalization;
using AppLanguage;
using Engagement;
using Platform;

namespace AppScenes;

/// <summary>
/// The game's card in the middle of the screen: how to steer during the
/// first seconds of a run, then, in the two seconds before the next run
/// starts by itself, "Fim de jogo" with the depth reached and "Novo
/// recorde!" when it beat the best.
/// </summary>
public sealed class GameBanner : Component
{
    public const float HintSeconds = 3f;

    public const float Height = 112f;

    public const float HeightWithRecord = 144f;

    public SceneObject? card;

    public TextWidget? title;

    public TextWidget? detail;

    public TextWidget? record;

    private GameEvents? _events;
    private double _hintUntil = double.NegativeInfinity;

    protected override void Created()
    {
        _events = GameEvents.Of(Engine);
        _events.RunStarted += ShowHint;
        _events.RunEnded += ShowEnd;
        card?.SetActive(false);
    }

    protected override void Destroyed()
    {
        if (_events is not null)
        {
            _events.RunStarted -= ShowHint;
            _events.RunEnded -= ShowEnd;
        }
    }

    protected override void EveryFrame()
    {
        if (card is { ActiveSelf: true } && double.IsFinite(_hintUntil) && Engine.Time.GameTime >= _hintUntil)
        {
            card.SetActive(false);
            _hintUntil = double.NegativeInfinity;
        }
    }

    private void ShowHint()
    {
        _hintUntil = Engine.Time.GameTime + HintSeconds;
        Show(Wording.Of("game.hint.title", "Como jogar"),
            Wording.Of("game.hint", "Toque à esquerda ou à direita da tela para desviar das barras."), false);
    }

    private void ShowEnd(int depth, bool isRecord)
    {
        _hintUntil = double.NegativeInfinity;
        Show(Wording.Of("game.over", "Fim de jogo"),
            string.Format(CultureInfo.InvariantCulture, Wording.Of("game.depth", "Profundidade: {0}"), depth), isRecord);
    }

    private void Show(string heading, string text, bool isRecord)
    {
        if (title is not null)
        {
            title.Text = heading;
        }
        if (detail is not null)
        {
            detail.Text = text;
        }
        if (record is not null)
        {
            record.Text = Wording.Of("game.record", "Novo recorde!");
            record.SceneObject.SetActive(isRecord);
        }
        if (card?.GetComponent<WidgetRect>() is { } rect)
        {
            // The card hugs its lines: the record's line only when there is one.
            rect.SizeDelta = new System.Numerics.Vector2(rect.SizeDelta.X, isRecord ? HeightWithRecord : Height);
        }
        card?.SetActive(true);
    }
}
