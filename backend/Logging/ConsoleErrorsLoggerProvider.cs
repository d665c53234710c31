namespace Backend.Logging;

/// <summary>The service's console: warnings and errors only, one line each (requests go to the log file).
/// The host's own "failed to start" error is left to the file: the command prints its one line for it.</summary>
internal sealed class ConsoleErrorsLoggerProvider : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger(categoryName);

    public void Dispose() { }

    private sealed class Logger(string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) =>
            logLevel is >= LogLevel.Warning and < LogLevel.None && category != "Microsoft.Extensions.Hosting.Internal.Host";

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var firstLine = formatter(state, exception).Split('\n', 2)[0]; // the stack trace stays in the file
            var cause = exception is null ? "" : $" ({exception.GetType().Name}: {LogText.Escape(exception.Message.Split('\n', 2)[0])})";
            try
            {
                Console.Error.WriteLine($"{(logLevel == LogLevel.Warning ? "warn" : "fail")}: {category}: {firstLine}{cause}");
            }
            catch (IOException)
            {
                // The console is gone or its disk is full: the line is lost, the request is not.
            }
        }
    }
}
