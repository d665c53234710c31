namespace Backend.Logging;

/// <summary>Hands every message to another log sink with its control characters escaped (<see cref="LogText"/>);
/// an exception's own text (the stack trace) is passed on as it is. A sink that fails loses the line, never
/// the request that logged it.</summary>
internal sealed class EscapingLoggerProvider(ILoggerProvider inner) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger(inner.CreateLogger(categoryName));

    public void Dispose() => inner.Dispose();

    private sealed class Logger(ILogger inner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => inner.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => inner.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!inner.IsEnabled(logLevel)) return;
            try
            {
                var message = LogText.Escape(formatter(state, null));
                inner.Log(logLevel, eventId, message, exception, static (m, e) => e is null ? m : m + Environment.NewLine + e);
            }
            catch (Exception)
            {
                // The sink could not take the line (a full disk, a closed console): the request goes on without it.
            }
        }
    }
}
