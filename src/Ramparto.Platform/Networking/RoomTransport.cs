namespace Ramparto.Platform.Networking;

/// <summary>One session's way to the room service. Requests are queued in order and never block the caller.</summary>
internal interface IRoomTransport
{
    /// <summary>Queues a hub request (<see cref="Net.Contract.IRoomServer"/>); a null request carries no argument.</summary>
    void Send(string method, object? request);

    /// <summary>Sends what is queued, then closes, in the background; nothing more is reported.</summary>
    void Close();

    /// <summary>As <see cref="Close"/>, waiting a bounded time for it to finish.</summary>
    void Shutdown();
}

/// <summary>
/// Where a transport reports, from any thread. Reports are queued for the main thread and dropped
/// there once their session has ended.
/// </summary>
internal sealed class TransportInbox(NetworkServiceBase owner, int session)
{
    public void Connected() => owner.Post(session, () => owner.ApplyConnected(again: false));

    public void Reconnected() => owner.Post(session, () => owner.ApplyConnected(again: true));

    public void Reconnecting(string reason) => owner.Post(session, () => owner.ApplyReconnecting(reason));

    public void Closed(DisconnectCause cause, string reason) => owner.Post(session, () => owner.ApplyClosed(cause, reason));

    /// <summary>A message of the service (<see cref="Net.Contract.IRoomClient"/>).</summary>
    public void Received(string method, object payload) => owner.Post(session, () => owner.ApplyMessage(method, payload));
}
