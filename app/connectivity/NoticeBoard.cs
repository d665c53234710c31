using Platform;

namespace Connectivity;

/// <summary>
/// The engine's notice board as the layers below the menus reach it. The app registers the notice box
/// at start, and a notice box registers itself when it is created; before either, warnings are logged
/// and held, and the board that registers shows them in order, so no warning is lost in a scene that
/// has no notice box yet.
/// </summary>
public static class NoticeBoard
{
    /// <summary>The registered board, or the one that holds warnings until a board registers.</summary>
    public static INoticeBoard Of(Engine engine)
    {
        if (engine.Services.Find<INoticeBoard>() is { } board)
        {
            return board;
        }
        var held = new HeldNotices(engine.Log);
        engine.Services.Set<INoticeBoard>(held);
        return held;
    }

    /// <summary>
    /// Makes <paramref name="board"/> the engine's board unless another real board is registered;
    /// returns the notices held so far (oldest first) for the new board to show.
    /// </summary>
    public static IReadOnlyList<HeldNotice> Offer(Engine engine, INoticeBoard board)
    {
        var current = engine.Services.Find<INoticeBoard>();
        if (current is not null and not HeldNotices)
        {
            return [];
        }
        engine.Services.Set(board);
        return current is HeldNotices held ? held.TakeAll() : [];
    }

    /// <summary>Notices kept, in order, while no board is registered.</summary>
    private sealed class HeldNotices(Log log) : INoticeBoard
    {
        private readonly List<HeldNotice> _held = new();

        public void DisplayWarning(string warning, float seconds)
        {
            log.Warning("Notice held until a notice box is shown: " + warning);
            _held.Add(new HeldNotice(warning, seconds, IsSign: false));
        }

        public void DisplaySign(string sign, float seconds)
        {
            log.Info("Notice held until a notice box is shown: " + sign);
            _held.Add(new HeldNotice(sign, seconds, IsSign: true));
        }

        public IReadOnlyList<HeldNotice> TakeAll()
        {
            var all = _held.ToList();
            _held.Clear();
            return all;
        }
    }
}
