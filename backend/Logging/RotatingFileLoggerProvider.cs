using System.Globalization;
using System.Text;

namespace Backend.Logging;

/// <summary>
/// The service's log: one line per message in a file that is rotated at a size limit
/// (backend.log, backend.log.1, … up to the kept count), so a busy server's log stays bounded.
/// Messages are escaped by <see cref="EscapingLoggerProvider"/> in front of it.
/// </summary>
internal sealed class RotatingFileLoggerProvider : ILoggerProvider
{
    private readonly object _gate = new();
    private readonly string _path;
    private readonly long _maxBytes;
    private readonly int _keep;
    private FileStream? _file;

    public RotatingFileLoggerProvider(string path, long maxBytes, int keep)
    {
        _path = path;
        _maxBytes = maxBytes;
        _keep = keep;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Open();
    }

    public string FilePath => _path;

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    internal void Write(LogLevel level, string category, string message)
    {
        var line = Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture,
            $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {Short(level)} {category}: {message}\n"));
        lock (_gate)
        {
            if (_file is null) return;
            if (_file.Length + line.Length > _maxBytes && _file.Length > 0) Rotate();
            _file.Write(line);
            _file.Flush();
        }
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

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private sealed class Logger(RotatingFileLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Write(logLevel, category, formatter(state, exception));
    }
}
