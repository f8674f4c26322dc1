using System.Collections.Concurrent;

namespace Ramparto.Platform.Core;

/// <summary>Work handed to the main thread from anywhere; run at the start of the next frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    public int Pending => _queue.Count;

    internal void RunPending(HookFailures failures)
    {
        // Only what was queued before this frame: work posted by the work itself waits a frame.
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e) when (failures.Contain(e, HookFailures.Describe(action), "Queued work"))
            {
            }
        }
    }
}
