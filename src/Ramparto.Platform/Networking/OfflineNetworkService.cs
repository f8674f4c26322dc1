namespace Ramparto.Platform.Networking;

/// <summary>The service with no connection: only offline mode is available.</summary>
public sealed class OfflineNetworkService : INetworkService
{
    public bool OfflineMode { get; set; }

    public void DispatchPending() { }

    public void Dispose() { }
}
