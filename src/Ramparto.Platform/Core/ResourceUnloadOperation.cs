namespace Ramparto.Platform.Core;

/// <summary>
/// Frees what no scene uses any more. Assets are managed objects, so this is a full collection,
/// run at the start of the next frame so it never lands in the middle of a frame's work.
/// </summary>
public sealed class ResourceUnloadOperation
{
    internal ResourceUnloadOperation(MainThreadQueue queue)
    {
        queue.Post(() =>
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            IsDone = true;
        });
    }

    public bool IsDone { get; private set; }
}
