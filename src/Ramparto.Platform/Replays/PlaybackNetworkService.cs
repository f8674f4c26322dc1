/*
 * Answers the game's networking calls from one room snapshot, which starts as the recording's
 * opening room. DispatchPending reads the playback's current frame and applies its events in
 * recorded order: room events replace the snapshot, while calls and callbacks go to the receiver
 * and the listeners. The playback must therefore have advanced to a frame before its events are
 * dispatched. Apart from those events, only the game's own changes to offline mode and nickname
 * alter the snapshot.
 */
using Microsoft.Extensions.Logging;
using Ramparto.Net.Contract;
using Ramparto.Platform.Networking;

namespace Ramparto.Platform.Replays;

/// <summary>
/// The networking service of a playback: the room reads as recorded, and what the service delivered in
/// each recorded frame is delivered again in that frame. Requests reach no one. Offline, remote calls
/// run locally at once, as they did; online a call is only checked, since its echo is in the recording.
/// </summary>
internal sealed class PlaybackNetworkService : INetworkService
{
    private readonly Playback _playback;
    private readonly ILogger _log;
    private readonly List<INetworkCallbacks> _listeners = new();
    private RoomSnapshot _room;
    /// <summary>
    /// Derived from _room and cached, so reading PlayerListOthers filters nothing; replace _room
    /// through SetRoom to keep the two in step.
    /// </summary>
    private RoomPlayer[] _others;

    public PlaybackNetworkService(Playback playback, ILogger log)
    {
        _playback = playback;
        _log = log;
        _room = playback.Recording.Room;
        _others = OthersOf(_room);
    }

    public NetworkClientState State => _room.State;
    public bool IsConnected => State is not (NetworkClientState.Disconnected or NetworkClientState.Connecting);

    /// <summary>Switching offline mode is the game's own doing and settles at once, as the live service does; what it raised later is in the recording.</summary>
    public bool OfflineMode
    {
        get => _room.Offline;
        set
        {
            // Setting the current value must leave the snapshot alone, because the switch below
            // discards the room and its players. Turning offline on gives ConnectedToMaster,
            // master and actor 1; turning it off gives Disconnected and actor 0. The nickname
            // survives both.
            if (value == _room.Offline) return;
            SetRoom(new RoomSnapshot(value, value ? NetworkClientState.ConnectedToMaster : NetworkClientState.Disconnected,
                IsMaster: value, LocalActor: value ? 1 : 0, _room.NickName, Room: null, Players: []));
        }
    }

    public string NickName
    {
        get => _room.NickName;
        set => SetRoom(_room with { NickName = value ?? "" });
    }

    public bool IsMasterClient => _room.IsMaster;
    public int LocalActorNumber => _room.LocalActor;
    public IReadOnlyList<RoomPlayer> PlayerList => _room.Players;
    public IReadOnlyList<RoomPlayer> PlayerListOthers => _others;
    public RoomInfo? CurrentRoom => _room.Room;
    public IRemoteCallReceiver? CallReceiver { get; set; }

    public bool ConnectUsingSettings() => false;
    public bool JoinRandomRoom() => false;
    public bool CreateRoom(string roomName, RoomOptions options) => false;
    public bool LeaveRoom(bool becomeInactive = true) => false;
    public void Disconnect() { }

    public bool SendCall(string name, RpcTarget target, params object?[] arguments)
    {
        // Packing comes before the mode check, so arguments that cannot be packed are refused
        // online as well as offline.
        var request = CallArguments.Pack(name, target, arguments, out var problem);
        if (request is null)
        {
            _log.LogWarning("Remote call {Call} not sent: {Problem}", name, problem);
            return false;
        }
        // Online, the result only says whether the recorded state is InRoom; the receiver runs
        // later, when DispatchPending meets the recorded call.
        if (!_room.Offline) return _room.State == NetworkClientState.InRoom;
        return OfflineCall.Run(CallReceiver, LocalActorNumber, request, _log);
    }

    public void AddCallbackTarget(INetworkCallbacks target)
    {
        if (!_listeners.Contains(target)) _listeners.Add(target);
    }

    public void RemoveCallbackTarget(INetworkCallbacks target) => _listeners.Remove(target);

    public void DispatchPending()
    {
        // Order matters: the recorder writes a changed room ahead of the call or callback that
        // follows it, so handlers read the room as it was then. Before the first frame the span is
        // empty.
        foreach (var e in _playback.CurrentEvents)
        {
            switch (e)
            {
                case RoomEvent room:
                    SetRoom(room.Room);
                    break;
                // The guarded case must stay first; a call falls through to the warning below only
                // when CallReceiver is null.
                case CallEvent call when CallReceiver is { } receiver:
                    receiver.OnRemoteCall(call.Call);
                    break;
                case CallEvent call:
                    _log.LogWarning("Remote call {Call} of the recording has no receiver: playback has left the recorded play", call.Call.Name);
                    break;
                case CallbackEvent callback:
                    // Iterates over a copy, since a callback may add or remove listeners, which
                    // would otherwise break the enumeration.
                    foreach (var listener in _listeners.ToArray()) Raise(listener, callback);
                    break;
            }
        }
    }

    public void Dispose() => _listeners.Clear();

    private static void Raise(INetworkCallbacks l, CallbackEvent e)
    {
        switch (e.Kind)
        {
            case CallbackKind.ConnectedToMaster: l.OnConnectedToMaster(); break;
            // Code holds the enum's integer value, as NetworkTap cast it when recording.
            case CallbackKind.Disconnected: l.OnDisconnected((DisconnectCause)e.Code); break;
            case CallbackKind.CreatedRoom: l.OnCreatedRoom(); break;
            case CallbackKind.CreateRoomFailed: l.OnCreateRoomFailed((ErrorCode)e.Code, e.Message); break;
            case CallbackKind.JoinedRoom: l.OnJoinedRoom(); break;
            case CallbackKind.JoinRandomFailed: l.OnJoinRandomFailed((ErrorCode)e.Code, e.Message); break;
            case CallbackKind.LeftRoom: l.OnLeftRoom(); break;
            case CallbackKind.PlayerEntered: l.OnPlayerEnteredRoom(e.Player!); break;
            case CallbackKind.PlayerLeft: l.OnPlayerLeftRoom(e.Player!); break;
            case CallbackKind.NickNameChanged: l.OnPlayerNickNameChanged(e.Player!); break;
            case CallbackKind.MasterSwitched: l.OnMasterClientSwitched(e.Player!); break;
        }
    }

    private void SetRoom(RoomSnapshot room)
    {
        _room = room;
        _others = OthersOf(room);
    }

    /// <summary>
    /// With actors 1, 2 and 3 and local actor 2, this gives 1 and 3; offline it is empty whatever
    /// the players.
    /// </summary>
    private static RoomPlayer[] OthersOf(RoomSnapshot room) => room.Offline ? [] : [.. room.Players.Where(p => p.ActorNumber != room.LocalActor)];
}
