using System.Globalization;
using System.Text;
using System.Threading.Channels;

namespace Backend.Logging;

/// <summary>
/// The service's log: one line per message in a file that is rotated at a size limit
/// (backend.log, backend.log.1, … up to the kept count), so a busy server's log stays bounded.
/// Messages are escaped by <see cref="EscapingLoggerProvider"/> in front of it.
/// <para>
/// A log must never cost a request its reply: lines are queued and written by a thread of its own,
/// so a slow disk holds no request, and a line that cannot be written (a full disk, a queue that
/// overflows) is dropped and counted. The console is told once when lines start being dropped, and
/// the file gets a line with their number as soon as it can be written again.
/// </para>
/// </summary>
internal sealed class RotatingFileLoggerProvider : ILoggerProvider
{
    private const int QueuedLines = 10_000;
    private readonly Channel<string> _lines = Channel.CreateBounded<string>(new BoundedChannelOptions(QueuedLines) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly object _idle = new();
    private readonly string _path;
    private readonly long _maxBytes;
    private readonly int _keep;
    private readonly TextWriter _console;
    private readonly Thread _writer;
    private FileStream? _file;
    private long _pending;
    private long _dropped;
    private long _droppedSinceWritten;
    private string? _dropReason;

    public RotatingFileLoggerProvider(string path, long maxBytes, int keep, TextWriter? console = null)
    {
        _path = path;
        _maxBytes = maxBytes;
        _keep = keep;
        _console = console ?? Console.Error;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Open(); // a log that cannot be opened at all is a start-up failure, said at once
        _writer = new Thread(Run) { IsBackground = true, Name = "log-file-writer" };
        _writer.Start();
    }

    public string FilePath => _path;

    /// <summary>Lines dropped so far because they could not be written or queued.</summary>
    public long DroppedLines => Interlocked.Read(ref _dropped);

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    internal void Write(LogLevel level, string category, string message)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {Short(level)} {category}: {message}\n");
        Interlocked.Increment(ref _pending);
        if (_lines.Writer.TryWrite(line)) return;
        Done();
        Dropped("the log's queue is full");
    }

    /// <summary>Waits until every line queued so far is written or dropped.</summary>
    internal void Flush()
    {
        lock (_idle)
            while (Interlocked.Read(ref _pending) > 0) Monitor.Wait(_idle);
    }

    private void Run()
    {
        var reader = _lines.Reader;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            while (reader.TryRead(out var line))
            {
                WriteLine(line);
                Done();
            }
        WriteLine(null); // the count of dropped lines, if any is still to be said
        _file?.Dispose();
        _file = null;
    }

    private void WriteLine(string? line)
    {
        try
        {
            if (_file is null) Open();
            var dropped = Interlocked.Exchange(ref _droppedSinceWritten, 0);
            if (dropped > 0)
                Append(string.Create(CultureInfo.InvariantCulture,
                    $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} warn Backend.Logging: {dropped} log lines were dropped ({_dropReason})\n"), dropped);
            if (line is not null) Append(line, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // The stream may hold part of a line it could not write: start again with a fresh one.
            try { _file?.Dispose(); }
            catch (IOException) { }
            _file = null;
            if (line is not null) Dropped(e.Message);
        }
    }

    private void Append(string text, long droppedNote)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        try
        {
            if (_file!.Length + bytes.Length > _maxBytes && _file.Length > 0) Rotate();
            _file!.Write(bytes);
            _file.Flush();
            _dropReason = null;
        }
        catch when (droppedNote > 0)
        {
            Interlocked.Add(ref _droppedSinceWritten, droppedNote); // said next time instead
            throw;
        }
    }

    private void Dropped(string reason)
    {
        Interlocked.Increment(ref _dropped);
        if (Interlocked.Increment(ref _droppedSinceWritten) > 1 || _dropReason is not null) return;
        _dropReason = reason;
        try
        {
            _console.WriteLine($"warn: Backend.Logging: log lines are being dropped, {_path} cannot be written ({LogText.Escape(reason)}); their number goes to the log once it can");
        }
        catch (IOException)
        {
            // No console either: the count still reaches the file later.
        }
    }

    private void Done()
    {
        if (Interlocked.Decrement(ref _pending) > 0) return;
        lock (_idle) Monitor.PulseAll(_idle);
    }

    private void Open()
    {
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        _file = new FileStream(_path, options);
    }

    private void Rotate()
    {
        _file!.Dispose();
        _file = null;
        for (var i = _keep; i >= 1; i--)
        {
            var from = i == 1 ? _path : _path + "." + (i - 1);
            var to = _path + "." + i;
            if (File.Exists(from)) File.Move(from, to, overwrite: true);
        }
        Open();
    }

    private static string Short(LogLevel level) => level switch
    {
        LogLevel.Trace => "trce", LogLevel.Debug => "dbug", LogLevel.Information => "info",
        LogLevel.Warning => "warn", LogLevel.Error => "fail", _ => "crit",
    };

    /// <summary>Writes what is queued, then closes the file.</summary>
    public void Dispose()
    {
        if (!_lines.Writer.TryComplete()) return;
        _writer.Join(TimeSpan.FromSeconds(10));
    }

    private sealed class Logger(RotatingFileLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Write(logLevel, category, formatter(state, exception));
    }
}
