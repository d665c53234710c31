using Platform;

namespace Connectivity;

/// <summary>
/// Tells the user when the back end cannot be reached (no answer at all, as
/// opposed to an answer that refuses): once, however many requests of one
/// moment failed, then again only after a pause, so a synchronisation's
/// requests do not fill the notice queue.
/// </summary>
public static class NetworkNotice
{
    public const string Text = "Sem conexão com o servidor. Verifique a internet ou o endereço nas Configurações.";

    /// <summary>Seconds of real time before the notice is shown again.</summary>
    public const double Pause = 15;

    public static void Show(string error)
    {
        if (!Engine.HasCurrent)
        {
            return;
        }
        var engine = Engine.Current;
        engine.Log.Warning("No answer from the back end: " + error);
        var last = engine.State<LastShown>();
        var now = engine.Time.RealTime;
        if (now - last.Value < Pause)
        {
            return;
        }
        last.Value = now;
        NoticeBoard.Of(engine).DisplayWarning(Text, 5);
    }

    // When the current engine last showed the notice (real time).
    private sealed class LastShown
    {
        public double Value = double.NegativeInfinity;
    }
}
