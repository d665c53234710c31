using System.Runtime.InteropServices;
using System.Threading.Channels;

namespace Backend.Security;

/// <summary>
/// A fixed set of threads of its own for the password hash. PBKDF2 with 100 000 rounds holds a
/// core for tens of milliseconds; on the request threads a burst of logins would hold every thread
/// and drag each other request's latency. Here logins queue while lists and files go on; on
/// Linux the threads also run at a lower scheduling priority (nice 10), so a busy server gives
/// its cores to the other requests first and an idle one still hashes on every core.
/// </summary>
internal sealed class HashPool : IDisposable
{
    private const int Nice = 10;

    private readonly Channel<Action> _work = Channel.CreateUnbounded<Action>(new UnboundedChannelOptions { SingleWriter = false, SingleReader = false });
    private readonly Thread[] _threads;

    public HashPool(int threads)
    {
        _threads = new Thread[threads > 0 ? threads : Environment.ProcessorCount];
        for (var i = 0; i < _threads.Length; i++)
        {
            _threads[i] = new Thread(Run) { IsBackground = true, Name = "password-hash-" + i };
            _threads[i].Start();
        }
    }

    public int Size => _threads.Length;

    public Task<T> RunAsync<T>(Func<T> job)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        var queued = _work.Writer.TryWrite(() =>
        {
            try { done.SetResult(job()); }
            catch (Exception e) { done.SetException(e); }
        });
        if (!queued) done.SetException(new ObjectDisposedException(nameof(HashPool)));
        return done.Task;
    }

    private void Run()
    {
        LowerPriority();
        var reader = _work.Reader;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            while (reader.TryRead(out var job)) job();
    }

    public void Dispose() => _work.Writer.TryComplete();

    private static void LowerPriority()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            setpriority(0 /* PRIO_PROCESS: on Linux one thread, named by its id */, gettid(), Nice);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // An older C library: the threads keep the normal priority.
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setpriority(int which, int who, int prio);

    [DllImport("libc")]
    private static extern int gettid();
}
