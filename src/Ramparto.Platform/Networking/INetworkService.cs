namespace Ramparto.Platform.Networking;

/// <summary>
/// The room-based networking service as the game sees it. Callbacks are delivered on the main
/// thread, when the engine calls <see cref="DispatchPending"/> at the start of a frame.
/// </summary>
public interface INetworkService : IDisposable
{
    /// <summary>In offline mode the service acts as a one-player local room and remote calls run locally.</summary>
    bool OfflineMode { get; set; }

    /// <summary>Delivers queued callbacks and remote calls; called once per frame on the main thread.</summary>
    void DispatchPending();
}
