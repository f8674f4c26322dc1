namespace Ramparto.Platform.Core;

/// <summary>
/// An asynchronous scene load. The scene's preparation work runs one step per frame and drives
/// progress up to 0.9; with activation held back the load waits there. Once activation is allowed the
/// scene replaces the current one at the end of a frame and progress reaches 1.
/// </summary>
public sealed class SceneLoadOperation
{
    private readonly IEnumerator<float> _preparation;
    private bool _prepared;

    internal SceneLoadOperation(int buildIndex, IEnumerable<float> preparation)
    {
        BuildIndex = buildIndex;
        _preparation = preparation.GetEnumerator();
    }

    public int BuildIndex { get; }
    public bool AllowSceneActivation { get; set; } = true;
    public bool IsDone { get; private set; }

    /// <summary>0 to 0.9 while preparing, 0.9 while waiting for activation, 1 when done.</summary>
    public float Progress { get; private set; }

    internal bool ReadyToActivate => _prepared && AllowSceneActivation && !IsDone;

    internal void AdvancePreparation()
    {
        if (_prepared) return;
        if (_preparation.MoveNext())
        {
            Progress = 0.9f * Math.Clamp(_preparation.Current, 0f, 1f);
            return;
        }
        _preparation.Dispose();
        _prepared = true;
        Progress = 0.9f;
    }

    internal void PrepareAll()
    {
        while (!_prepared) AdvancePreparation();
    }

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
    }
}
