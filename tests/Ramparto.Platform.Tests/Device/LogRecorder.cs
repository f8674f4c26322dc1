/*
 * Acts as both logger and factory, so tests can read back the formatted messages of the code under
 * test in the order they were logged.
 */
using Microsoft.Extensions.Logging;

namespace Ramparto.Platform.Tests.Device;

/// <summary>Keeps every log line, for tests that check what was reported.</summary>
internal sealed class LogRecorder : ILogger, ILoggerFactory
{
    public List<(LogLevel Level, string Message)> Lines { get; } = new();

    public List<Exception> Exceptions { get; } = new();

    /// <summary>
    /// Filters Lines anew at each enumeration, so entries logged later show up too; errors and
    /// critical entries also pass.
    /// </summary>
    public IEnumerable<string> Warnings => Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message);

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        Lines.Add((logLevel, formatter(state, exception)));
        if (exception is not null) Exceptions.Add(exception);
    }

    /// <summary>
    /// Loggers of all categories are this one object, so their lines share one list and the
    /// category is dropped.
    /// </summary>
    public ILogger CreateLogger(string categoryName) => this;

    public void AddProvider(ILoggerProvider provider) => throw new NotSupportedException();

    public void Dispose()
    {
    }
}
