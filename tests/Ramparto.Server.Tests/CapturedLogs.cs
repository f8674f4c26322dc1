using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Ramparto.Server.Tests;

public sealed record LogEntry(LogLevel Level, string Category, string Message);

/// <summary>Keeps what the service logs, so a test can check that a cut-off was reported.</summary>
public sealed class CapturedLogs : ILoggerProvider
{
    private readonly ConcurrentQueue<LogEntry> _entries = new();
    private Stall? _stall;

    public IReadOnlyCollection<LogEntry> Entries => _entries;

    /// <summary>
    /// Makes the service itself slow: whatever logs a message containing <paramref name="text"/> (once)
    /// waits <paramref name="duration"/> there, as behind a log that cannot keep up.
    /// </summary>
    public void StallOn(string text, TimeSpan duration) => Volatile.Write(ref _stall, new Stall(text, duration));

    private sealed record Stall(string Text, TimeSpan For);

    /// <summary>The first entry that matches, once it is logged: a disconnect is logged just after the client sees it.</summary>
    public async Task<LogEntry> WaitForAsync(Func<LogEntry, bool> match)
    {
        using var patience = new CancellationTokenSource(TestClient.Patience);
        while (true)
        {
            if (_entries.FirstOrDefault(match) is { } entry)
                return entry;
            if (patience.IsCancellationRequested)
                Assert.Fail("Not logged within the test's patience");
            await Task.Delay(10);
        }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private sealed class Logger(CapturedLogs owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var message = formatter(state, exception);
            owner._entries.Enqueue(new LogEntry(logLevel, category, message));
            if (Volatile.Read(ref owner._stall) is { } stall && message.Contains(stall.Text, StringComparison.Ordinal)
                && Interlocked.CompareExchange(ref owner._stall, null, stall) == stall)
                Thread.Sleep(stall.For);
        }
    }
}
