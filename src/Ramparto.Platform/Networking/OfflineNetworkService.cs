namespace Ramparto.Platform.Networking;

/// <summary>The service with no connection: a local room of one, which is always its own master.</summary>
public sealed class OfflineNetworkService : INetworkService
{
    public bool OfflineMode { get; set; }
    public string NickName { get; set; } = "";
    public bool IsMasterClient => true;
    public int LocalActorNumber => 1;
    public IReadOnlyList<RoomPlayer> PlayerListOthers => [];

    public void DispatchPending() { }

    public void Dispose() { }
}
