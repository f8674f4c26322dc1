using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Ramparto.Platform.Core;
using Ramparto.Platform.Device;
using Ramparto.Platform.Raylib;

namespace Ramparto.Game.Tests.Framework;

/// <summary>
/// A headless engine with two empty scenes booted at the first, whose log may be written from any thread.
/// Disposing it destroys every object, which also lets go of the framework's persistent components.
/// </summary>
public sealed class FrameworkEngine : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ramparto-framework-tests", Guid.NewGuid().ToString("N"));

    public FrameworkEngine()
    {
        Engine = new Engine(new EngineOptions
        {
            HookFailures = HookFailureMode.FailFast,
            Scenes = [new SceneDefinition("First", _ => { }), new SceneDefinition("Second", _ => { })],
            Device = new DeviceServices(DataDirectories.UnderRoot(_root), Logs),
            Logs = Logs,
            Seed = 1,
            Images = new RaylibImageDecoder(),
        });
        _scope = Engine.Enter();
        Engine.BootScene(0);
    }

    private readonly IDisposable _scope;

    public Engine Engine { get; }
    public ThreadSafeLogs Logs { get; } = new();

    /// <summary>Runs frames of 1/60 s.</summary>
    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Engine.Tick(1f / 60f);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, giving other threads time; false when it never does.</summary>
    public bool FramesUntil(Func<bool> done, int timeoutMilliseconds = 5000)
    {
        var deadline = Environment.TickCount64 + timeoutMilliseconds;
        while (!done())
        {
            if (Environment.TickCount64 > deadline) return false;
            Engine.Tick(1f / 60f);
            Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose()
    {
        Engine.Dispose();
        _scope.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Keeps every log line; safe to write from worker threads.</summary>
public sealed class ThreadSafeLogs : ILoggerFactory
{
    private readonly ConcurrentQueue<(LogLevel Level, string Message, Exception? Exception)> _entries = new();

    public IReadOnlyCollection<(LogLevel Level, string Message, Exception? Exception)> Entries => _entries;

    public bool HasError(string message) => _entries.Any(e => e.Level == LogLevel.Error && e.Message == message);

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void AddProvider(ILoggerProvider provider) => throw new NotSupportedException();

    public void Dispose()
    {
    }

    private sealed class Logger(ThreadSafeLogs owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner._entries.Enqueue((logLevel, formatter(state, exception), exception));
    }
}
