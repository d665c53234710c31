using Backend.Logging;

namespace Backend.Hosting;

internal static class BackendLogging
{
    /// <summary>The given sink, or for a service: requests to a size-rotated file, only warnings and errors
    /// to the console. Returns the file log, which the caller disposes when the service stops.</summary>
    public static RotatingFileLoggerProvider? AddBackendLogging(this ILoggingBuilder logging, BackendOptions options, ILoggerProvider? logSink)
    {
        logging.ClearProviders();
        RotatingFileLoggerProvider? fileLog = null;
        if (logSink is not null) logging.AddProvider(new EscapingLoggerProvider(logSink));
        else
        {
            fileLog = new RotatingFileLoggerProvider(BackendApp.LogFile(options.DataFolder), options.LogFileBytes, options.LogFileCount);
            logging.AddProvider(new EscapingLoggerProvider(fileLog));
            logging.AddProvider(new EscapingLoggerProvider(new ConsoleErrorsLoggerProvider()));
        }
        logging.SetMinimumLevel(LogLevel.Information);
        // The framework's request lines print the query, passwords included: keep them out of the log.
        logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        return fileLog;
    }
}
