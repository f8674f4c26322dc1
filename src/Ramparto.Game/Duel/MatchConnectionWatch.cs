using Ramparto.Platform.Core;
using Ramparto.Platform.Networking;

namespace Ramparto.Duel;

/// <summary>
/// Watches an online match's room: when the other player leaves or the connection drops, the match is
/// given up with a plain notice and the way home, rather than left hanging.
/// </summary>
public sealed class MatchConnectionWatch : Component, INetworkCallbacks
{
    public const string OpponentLeft = "Opponent left";
    public const string ConnectionLost = "Connection lost";

    protected override void OnEnable() => Engine.Network.AddCallbackTarget(this);

    protected override void OnDisable() => Engine.Network.RemoveCallbackTarget(this);

    protected override void Start()
    {
        var network = Engine.Network;
        if (network.OfflineMode) return;
        // What happened while the scene was loading.
        if (network.State != NetworkClientState.InRoom) Abandon(ConnectionLost);
        else if (network.PlayerList.Count < (PlayerManager.instance?.PlayerCount ?? 2)) OpponentGone();
    }

    public void OnPlayerLeftRoom(RoomPlayer player)
    {
        if (!Engine.Network.OfflineMode) OpponentGone();
    }

    public void OnDisconnected(DisconnectCause cause)
    {
        if (cause != DisconnectCause.DisconnectByClient) Abandon(ConnectionLost);
    }

    private void OpponentGone()
    {
        Abandon(OpponentLeft);
        // Nobody comes back to this match: leaving frees the room, so no stranger can join it.
        if (Engine.Network.State == NetworkClientState.InRoom) Engine.Network.LeaveRoom(becomeInactive: false);
    }

    private static void Abandon(string notice) => GameplayController.instance?.AbandonMatch(notice);
}
