using Ramparto.Net.Contract;
using Ramparto.Platform.Core;
using Ramparto.Platform.Networking;

namespace Ramparto.Platform.Replays;

/// <summary>
/// The engine's networking service as the game sees it: the real one (or a recording's) behind it, with
/// what the service delivers at frame boundaries (remote calls, callbacks, changes of the room) passed to
/// the recorder on the way. Calls an offline service runs at once, inside the game's own request, are
/// the game's doing and are not recorded: playback runs them the same way.
/// </summary>
internal sealed class NetworkTap : INetworkService, INetworkCallbacks, IRemoteCallReceiver
{
    private readonly INetworkService _inner;
    private readonly Recorder _recorder;
    private readonly HookFailures _failures;
    private readonly List<INetworkCallbacks> _listeners = new();
    private INetworkCallbacks[] _snapshot = [];
    private IRemoteCallReceiver? _receiver;
    private bool _dispatching;

    // Inside the game's own request: a call an offline service runs there is the game's doing, even when
    // the game asked from a callback of the dispatch, and playback runs it again from the same request.
    private bool _sending;

    public NetworkTap(INetworkService inner, Recorder recorder, HookFailures failures)
    {
        _inner = inner;
        _recorder = recorder;
        _failures = failures;
        inner.AddCallbackTarget(this);
    }

    public INetworkService Inner => _inner;

    public NetworkClientState State => _inner.State;
    public bool IsConnected => _inner.IsConnected;

    public bool OfflineMode
    {
        get => _inner.OfflineMode;
        set => _inner.OfflineMode = value;
    }

    public string NickName
    {
        get => _inner.NickName;
        set => _inner.NickName = value;
    }

    public bool IsMasterClient => _inner.IsMasterClient;
    public int LocalActorNumber => _inner.LocalActorNumber;
    public IReadOnlyList<RoomPlayer> PlayerList => _inner.PlayerList;
    public IReadOnlyList<RoomPlayer> PlayerListOthers => _inner.PlayerListOthers;
    public RoomInfo? CurrentRoom => _inner.CurrentRoom;

    public IRemoteCallReceiver? CallReceiver
    {
        get => _receiver;
        set
        {
            _receiver = value;
            _inner.CallReceiver = value is null ? null : this;
        }
    }

    public bool ConnectUsingSettings() => _inner.ConnectUsingSettings();
    public bool JoinRandomRoom() => _inner.JoinRandomRoom();
    public bool CreateRoom(string roomName, RoomOptions options) => _inner.CreateRoom(roomName, options);
    public bool LeaveRoom(bool becomeInactive = true) => _inner.LeaveRoom(becomeInactive);
    public void Disconnect() => _inner.Disconnect();
    public bool SendCall(string name, RpcTarget target, params object?[] arguments)
    {
        var outer = _sending;
        _sending = true;
        try
        {
            return _inner.SendCall(name, target, arguments);
        }
        finally
        {
            _sending = outer;
        }
    }

    public void AddCallbackTarget(INetworkCallbacks target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (_listeners.Contains(target)) return;
        _listeners.Add(target);
        _snapshot = [.. _listeners];
    }

    public void RemoveCallbackTarget(INetworkCallbacks target)
    {
        if (_listeners.Remove(target)) _snapshot = [.. _listeners];
    }

    public void DispatchPending()
    {
        _dispatching = true;
        try
        {
            _inner.DispatchPending();
        }
        finally
        {
            _dispatching = false;
        }
        // A change with no callback of its own (a dropped connection being re-established) is recorded too.
        _recorder.RecordRoomIfChanged(_inner);
    }

    public void Dispose()
    {
        _inner.RemoveCallbackTarget(this);
        _inner.Dispose();
    }

    void IRemoteCallReceiver.OnRemoteCall(RemoteCall call)
    {
        // A call the game's own request ran at once (offline) is the game's doing, and its faults the sender's.
        if (!_dispatching || _sending)
        {
            _receiver?.OnRemoteCall(call);
            return;
        }
        _recorder.RecordRoomIfChanged(_inner);
        _recorder.RecordCall(call);
        if (_receiver is not { } receiver) return;
        try
        {
            receiver.OnRemoteCall(call);
        }
        catch (Exception e) when (_failures.Contain(e, receiver, $"Remote call {call.Name} from actor {call.SenderActorNumber}"))
        {
        }
    }

    void INetworkCallbacks.OnConnectedToMaster() => Raise(CallbackKind.ConnectedToMaster, static l => l.OnConnectedToMaster());

    void INetworkCallbacks.OnDisconnected(DisconnectCause cause) => Raise(CallbackKind.Disconnected, l => l.OnDisconnected(cause), code: (int)cause);

    void INetworkCallbacks.OnCreatedRoom() => Raise(CallbackKind.CreatedRoom, static l => l.OnCreatedRoom());

    void INetworkCallbacks.OnCreateRoomFailed(ErrorCode code, string message) =>
        Raise(CallbackKind.CreateRoomFailed, l => l.OnCreateRoomFailed(code, message), (int)code, message);

    void INetworkCallbacks.OnJoinedRoom() => Raise(CallbackKind.JoinedRoom, static l => l.OnJoinedRoom());

    void INetworkCallbacks.OnJoinRandomFailed(ErrorCode code, string message) =>
        Raise(CallbackKind.JoinRandomFailed, l => l.OnJoinRandomFailed(code, message), (int)code, message);

    void INetworkCallbacks.OnLeftRoom() => Raise(CallbackKind.LeftRoom, static l => l.OnLeftRoom());

    void INetworkCallbacks.OnPlayerEnteredRoom(RoomPlayer player) => Raise(CallbackKind.PlayerEntered, l => l.OnPlayerEnteredRoom(player), player: player);

    void INetworkCallbacks.OnPlayerLeftRoom(RoomPlayer player) => Raise(CallbackKind.PlayerLeft, l => l.OnPlayerLeftRoom(player), player: player);

    void INetworkCallbacks.OnPlayerNickNameChanged(RoomPlayer player) => Raise(CallbackKind.NickNameChanged, l => l.OnPlayerNickNameChanged(player), player: player);

    void INetworkCallbacks.OnMasterClientSwitched(RoomPlayer newMaster) => Raise(CallbackKind.MasterSwitched, l => l.OnMasterClientSwitched(newMaster), player: newMaster);

    private static string CallbackName(CallbackKind kind) => kind switch
    {
        CallbackKind.ConnectedToMaster => nameof(INetworkCallbacks.OnConnectedToMaster),
        CallbackKind.Disconnected => nameof(INetworkCallbacks.OnDisconnected),
        CallbackKind.CreatedRoom => nameof(INetworkCallbacks.OnCreatedRoom),
        CallbackKind.CreateRoomFailed => nameof(INetworkCallbacks.OnCreateRoomFailed),
        CallbackKind.JoinedRoom => nameof(INetworkCallbacks.OnJoinedRoom),
        CallbackKind.JoinRandomFailed => nameof(INetworkCallbacks.OnJoinRandomFailed),
        CallbackKind.LeftRoom => nameof(INetworkCallbacks.OnLeftRoom),
        CallbackKind.PlayerEntered => nameof(INetworkCallbacks.OnPlayerEnteredRoom),
        CallbackKind.PlayerLeft => nameof(INetworkCallbacks.OnPlayerLeftRoom),
        CallbackKind.NickNameChanged => nameof(INetworkCallbacks.OnPlayerNickNameChanged),
        _ => nameof(INetworkCallbacks.OnMasterClientSwitched),
    };

    private void Raise(CallbackKind kind, Action<INetworkCallbacks> invoke, int code = 0, string message = "", RoomPlayer? player = null)
    {
        if (_dispatching)
        {
            _recorder.RecordRoomIfChanged(_inner);
            _recorder.RecordCallback(kind, code, message, player);
        }
        foreach (var listener in _snapshot)
        {
            // One that unregistered during this pass hears no more.
            if (!_listeners.Contains(listener)) continue;
            try
            {
                invoke(listener);
            }
            catch (Exception e) when (_failures.Contain(e, listener, CallbackName(kind)))
            {
            }
        }
    }
}
