/*
 * Turns the game's requests into local offline effects or named messages to an IRoomTransport, and
 * turns queued reports back into state and listener callbacks. A request checks State, moves it on
 * (to JoiningRoom, for example) and sends; the answer waits in the inbox until DispatchPending
 * runs its Apply method, which updates the room and State before Raise tells the listeners.
 * EndSession is the shared way out of a connection or an offline spell, and it advances the
 * session number so that older reports are skipped. The inbox is the one concurrent collection
 * here and nothing takes a lock, so everything but Post belongs on the dispatching thread.
 */
using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Ramparto.Net.Contract;

namespace Ramparto.Platform.Networking;

/// <summary>
/// What every networking service shares: offline mode with its local room, the room state as the
/// service last reported it, the callback queue that only <see cref="DispatchPending"/> drains, and
/// checking requests before they go out. Implementations supply the transport.
/// </summary>
public abstract class NetworkServiceBase : INetworkService
{
    /// <summary>Calls kept while nobody receives them; a receiver that never comes must not grow this without end.</summary>
    internal const int MaxHeldCalls = 256;

    private const string OfflineRoomName = "OfflineRoom";

    private readonly ConcurrentQueue<(int Session, Action Apply)> _inbox = new();
    private readonly List<INetworkCallbacks> _listeners = new();
    /// <summary>
    /// In order of arrival. LeftRoom empties it, so a call from one room cannot run in the next.
    /// </summary>
    private readonly Queue<RemoteCall> _heldCalls = new();
    /// <summary>
    /// Replaced by a new array at each add or remove, so a callback may register or unregister
    /// while Raise is walking the old one.
    /// </summary>
    private INetworkCallbacks[] _listenerSnapshot = [];
    /// <summary>
    /// Null in offline mode, when disconnected, and after OpenTransport found nothing to connect
    /// to.
    /// </summary>
    private IRoomTransport? _transport;
    private Room? _room;
    private string _nickName = "";
    private bool _offline;
    private bool _disposed;

    // The last random join found no room: a create that follows is the rest of one search, and goes
    // to the service as one join-or-create, so players searching at the same moment meet.
    private bool _randomJoinFailed;

    // Numbers the current session (a connect, or a spell of offline mode); queued reports of an ended one are dropped.
    private int _session;

    private protected NetworkServiceBase(ILoggerFactory? logs)
    {
        Log = (logs ?? NullLoggerFactory.Instance).CreateLogger("Network");
    }

    protected ILogger Log { get; }

    public NetworkClientState State { get; private set; }

    /// <summary>
    /// True in offline mode as well, and while a room is being joined or left.
    /// </summary>
    public bool IsConnected => State is not (NetworkClientState.Disconnected or NetworkClientState.Connecting);

    public bool OfflineMode
    {
        get => _offline;
        set
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (value == _offline) return;
            if (!value)
            {
                // No callback follows, and offline callbacks still in the queue are lost because
                // the session number moves on.
                EndSession();
                Log.LogInformation("Offline mode off");
                return;
            }
            // Must come before _offline is set, since EndSession clears that flag. OnDisconnected
            // is queued under the new session number, the same one OnConnectedToMaster gets below,
            // so both arrive, in that order.
            if (State != NetworkClientState.Disconnected) Disconnect();
            _offline = true;
            State = NetworkClientState.ConnectedToMaster;
            Log.LogInformation("Offline mode on");
            Queue(() => Raise(static l => l.OnConnectedToMaster()));
        }
    }

    public string NickName
    {
        get => _nickName;
        set
        {
            value ??= "";
            if (value == _nickName) return;
            _nickName = value;
            // PlayerList shows the new name at once, without waiting for the service and without a
            // callback.
            _room?.Rename(_room.LocalActor, value);
            // A name that breaks the wire rules is still kept locally. While State is Connecting
            // nothing is sent here; ApplyConnected sends whatever name is current by then.
            if (NickNameProblem() is { } problem)
                Log.LogWarning("The nickname cannot be used online: {Problem}", problem);
            else if (!_offline && _transport is not null && IsConnected)
                _transport.Send(nameof(IRoomServer.SetNickName), new NickNameRequest(value));
        }
    }

    public bool IsMasterClient => _offline || (_room is { } room && room.Master == room.LocalActor);

    /// <summary>
    /// Offline this matches the actor number EnterOfflineRoom gives the player. Online it is 0
    /// outside a room.
    /// </summary>
    public int LocalActorNumber => _offline ? 1 : _room?.LocalActor ?? 0;

    /// <summary>
    /// A list handed out earlier stays as it was: a change in the room leads to a new array, not an
    /// edit of the old one.
    /// </summary>
    public IReadOnlyList<RoomPlayer> PlayerList => _room?.All ?? [];

    public IReadOnlyList<RoomPlayer> PlayerListOthers => _room?.Others ?? [];

    public RoomInfo? CurrentRoom => _room?.Info;

    /// <summary>
    /// Setting this delivers nothing by itself. Held calls go out at the next DispatchPending or
    /// when another call arrives.
    /// </summary>
    public IRemoteCallReceiver? CallReceiver { get; set; }

    /// <summary>Reports waiting for the next <see cref="DispatchPending"/>.</summary>
    internal int PendingCount => _inbox.Count;

    /// <summary>
    /// True means an attempt has begun, not that it worked. Even when OpenTransport returns null
    /// the result is true, and the game learns of the failure through the inbox.
    /// </summary>
    public bool ConnectUsingSettings()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_offline)
        {
            Log.LogInformation("Leaving offline mode to connect");
            EndSession();
        }
        else if (State != NetworkClientState.Disconnected)
        {
            Log.LogWarning("Connect ignored: already {State}", State);
            return false;
        }
        // The session number is already fresh (every end advances it), so a just-queued OnDisconnected still arrives.
        State = NetworkClientState.Connecting;
        // The inbox is bound to this session's number, so what this transport reports after
        // EndSession no longer matches and is skipped.
        _transport = OpenTransport(new TransportInbox(this, _session));
        return true;
    }

    public bool JoinRandomRoom()
    {
        if (!ReadyForMatchmaking(nameof(JoinRandomRoom))) return false;
        if (_offline)
        {
            // Passing created as false raises OnJoinedRoom alone, as for a player who joined an
            // existing room.
            EnterOfflineRoom(OfflineRoomName, new RoomOptions(MaxPlayers: 1), created: false);
            return true;
        }
        // Leaving ConnectedToMaster makes ReadyForMatchmaking refuse a second request until this
        // one is answered.
        State = NetworkClientState.JoiningRoom;
        _transport!.Send(nameof(IRoomServer.JoinRandomRoom), null);
        return true;
    }

    public bool CreateRoom(string roomName, RoomOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!ReadyForMatchmaking(nameof(CreateRoom))) return false;
        var request = new CreateRoomRequest(roomName, options);
        // Checked ahead of the offline branch, so the same limits hold in both modes, and a
        // refused request leaves State as it was.
        if (WireRules.FindProblem(request) is { } problem)
        {
            Log.LogWarning("Room not created: {Problem}", problem);
            return false;
        }
        if (_offline)
        {
            EnterOfflineRoom(roomName, options, created: true);
            return true;
        }
        State = NetworkClientState.JoiningRoom;
        // After a random join failed with NoRandomMatchFound, an open, visible room for 4 goes out
        // as JoinOrCreateRoom. The same room for 1, or a hidden one, goes out as CreateRoom,
        // because no other searcher could end up in it.
        var search = _randomJoinFailed && options.IsOpen && options.IsVisible && options.MaxPlayers > 1;
        // Used up by one create; the next needs a new failed random join to count as part of a
        // search.
        _randomJoinFailed = false;
        _transport!.Send(search ? nameof(IRoomServer.JoinOrCreateRoom) : nameof(IRoomServer.CreateRoom), request);
        return true;
    }

    /// <summary>
    /// Offline the room is gone on return and becomeInactive has no effect. Online the room stays
    /// readable until the service answers.
    /// </summary>
    public bool LeaveRoom(bool becomeInactive = true)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (State != NetworkClientState.InRoom)
        {
            Log.LogWarning("Leave ignored: not in a room ({State})", State);
            return false;
        }
        if (_offline)
        {
            LeftRoom();
            Queue(() => Raise(static l => l.OnLeftRoom()));
            return true;
        }
        // The player is done with the room: none of its calls run any more.
        _heldCalls.Clear();
        // From here SendCall refuses and arriving remote calls are ignored, while _room is kept in
        // case the service refuses the leave.
        State = NetworkClientState.LeavingRoom;
        _transport!.Send(nameof(IRoomServer.LeaveRoom), new LeaveRoomRequest(becomeInactive));
        return true;
    }

    public void Disconnect()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_offline && State == NetworkClientState.Disconnected) return;
        // Read before EndSession, which clears the flag.
        var wasOffline = _offline;
        EndSession();
        Log.LogInformation(wasOffline ? "Offline mode ended by disconnect" : "Disconnected by this client");
        // Queued after EndSession so that it carries the new session number; queued earlier, it
        // would be dropped.
        Queue(() => Raise(static l => l.OnDisconnected(DisconnectCause.DisconnectByClient)));
    }

    /// <summary>
    /// Arguments are packed and checked in offline mode too, so a call that cannot be sent fails
    /// there as well. Offline, the receiver runs before this returns, even outside a room. Online,
    /// true means the call was handed to the transport, not that it arrived.
    /// </summary>
    public bool SendCall(string name, RpcTarget target, params object?[] arguments)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var request = CallArguments.Pack(name, target, arguments, out var problem);
        if (request is null)
        {
            Log.LogWarning("Remote call {Call} not sent: {Problem}", name, problem);
            return false;
        }
        if (_offline) return OfflineCall.Run(CallReceiver, LocalActorNumber, request, Log);
        if (State != NetworkClientState.InRoom)
        {
            Log.LogWarning("Remote call {Call} not sent: not in a room ({State})", name, State);
            return false;
        }
        _transport!.Send(nameof(IRoomServer.SendCall), request);
        return true;
    }

    public void AddCallbackTarget(INetworkCallbacks target)
    {
        ArgumentNullException.ThrowIfNull(target);
        // Registering the same target twice does not make it hear things twice.
        if (_listeners.Contains(target)) return;
        _listeners.Add(target);
        _listenerSnapshot = [.. _listeners];
    }

    public void RemoveCallbackTarget(INetworkCallbacks target)
    {
        if (_listeners.Remove(target)) _listenerSnapshot = [.. _listeners];
    }

    public void DispatchPending()
    {
        if (_disposed) return;
        // These arrived before anything still in the inbox, so they go first to keep the order.
        DeliverHeldCalls();
        // Only what was queued before this pass: what the callbacks cause waits for the next frame.
        var count = _inbox.Count;
        // If an item throws, the exception leaves this loop. That item is already off the queue,
        // and the rest wait for the next call.
        for (var i = 0; i < count && _inbox.TryDequeue(out var item); i++)
        {
            // _session is read again for each item, so a callback that disconnects also cancels
            // the old session's remaining items in this pass.
            if (item.Session == _session) item.Apply();
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var transport = _transport;
        _transport = null;
        _room = null;
        _offline = false;
        State = NetworkClientState.Disconnected;
        _session++;
        // Unlike Close in EndSession, this may hold the caller: SignalRTransport waits up to three
        // times CloseTimeout, 6 seconds by default. The state above is final before that wait
        // begins.
        transport?.Shutdown();
        _listeners.Clear();
        _listenerSnapshot = [];
        _heldCalls.Clear();
        // Cleared after the shutdown, so reports posted while it ran go too. No OnDisconnected is
        // raised.
        _inbox.Clear();
        GC.SuppressFinalize(this);
    }

    /// <summary>Starts connecting; reports go to <paramref name="inbox"/>. Null when there is nothing to connect to (the inbox has been told why).</summary>
    private protected abstract IRoomTransport? OpenTransport(TransportInbox inbox);

    /// <summary>
    /// Touches nothing but the concurrent queue, so a transport may call it from its own threads.
    /// The session is compared at dispatch, not here.
    /// </summary>
    internal void Post(int session, Action apply) => _inbox.Enqueue((session, apply));

    // ----- Reports of the transport, applied on the main thread -----

    internal void ApplyConnected(bool again)
    {
        // The service knows a new connection by no name: the nickname goes first, before any request of the game.
        if (NickNameProblem() is null)
            _transport?.Send(nameof(IRoomServer.SetNickName), new NickNameRequest(_nickName));
        // Set before the callback, so a listener can ask for a room from inside
        // OnConnectedToMaster.
        State = NetworkClientState.ConnectedToMaster;
        Log.LogInformation(again ? "Connected to the room service again" : "Connected to the room service");
        Raise(static l => l.OnConnectedToMaster());
    }

    internal void ApplyReconnecting(string reason)
    {
        Log.LogWarning("Connection to the room service lost, reconnecting: {Reason}", reason);
        // Must precede the next assignment, since LeftRoom may itself set State to
        // ConnectedToMaster. Session and transport live on, and listeners hear nothing until the
        // connection is back or closed.
        LeftRoom();
        State = NetworkClientState.Connecting;
    }

    internal void ApplyClosed(DisconnectCause cause, string reason)
    {
        // Ended before listeners are told, so one may connect again from inside OnDisconnected.
        EndSession();
        Log.LogWarning("Disconnected from the room service ({Cause}): {Reason}", cause, reason);
        Raise(l => l.OnDisconnected(cause));
    }

    internal void ApplyMessage(string method, object payload)
    {
        // Both the name and the payload type must match. News about players or the master that
        // arrives with no room falls through to the default and is only logged.
        switch (method, payload)
        {
            case (nameof(IRoomClient.RoomJoined), RoomJoinedMessage joined):
                _room = new Room(joined.RoomName, joined.Options, joined.ActorNumber, joined.MasterActorNumber,
                    joined.Players.Select(p => new RoomPlayer(p.ActorNumber, p.NickName)));
                // Room and State are in place before any callback reads them. A creator hears
                // OnCreatedRoom first, then OnJoinedRoom.
                State = NetworkClientState.InRoom;
                Log.LogInformation("In room {Room} as actor {Actor}; master client is {Master}", joined.RoomName, joined.ActorNumber, joined.MasterActorNumber);
                if (joined.Created) Raise(static l => l.OnCreatedRoom());
                Raise(static l => l.OnJoinedRoom());
                break;
            case (nameof(IRoomClient.RoomLeft), RoomLeftMessage left):
                Log.LogInformation("Left room {Room}", left.RoomName);
                LeftRoom();
                Raise(static l => l.OnLeftRoom());
                break;
            case (nameof(IRoomClient.PlayerJoined), PlayerInfo info) when _room is { } room:
                var entered = new RoomPlayer(info.ActorNumber, info.NickName);
                room.Add(entered);
                Raise(l => l.OnPlayerEnteredRoom(entered));
                break;
            case (nameof(IRoomClient.PlayerLeft), PlayerLeftMessage gone) when _room is { } room:
                // An actor missing from the list is still reported, with an empty name.
                var leaver = room.Remove(gone.ActorNumber) ?? new RoomPlayer(gone.ActorNumber, "");
                Raise(l => l.OnPlayerLeftRoom(leaver));
                break;
            case (nameof(IRoomClient.PlayerNickNameChanged), PlayerInfo info) when _room is { } room:
                var renamed = room.Rename(info.ActorNumber, info.NickName);
                Raise(l => l.OnPlayerNickNameChanged(renamed));
                break;
            case (nameof(IRoomClient.MasterClientSwitched), MasterClientSwitchedMessage switched) when _room is { } room:
                // Changed before the callback, so IsMasterClient already gives the new answer
                // inside it.
                room.Master = switched.MasterActorNumber;
                var master = room.Find(switched.MasterActorNumber) ?? new RoomPlayer(switched.MasterActorNumber, "");
                Raise(l => l.OnMasterClientSwitched(master));
                break;
            case (nameof(IRoomClient.RemoteCall), RelayedCall call) when State == NetworkClientState.InRoom:
                // Queued even when a receiver is present: if A and B are still held when C
                // arrives, the receiver gets A, B, C.
                HoldCall(new RemoteCall(call.SenderActorNumber, call.Name, CallArguments.Unpack(call.Arguments)));
                DeliverHeldCalls();
                break;
            case (nameof(IRoomClient.OperationFailed), OperationError error):
                ApplyFailure(error);
                break;
            default:
                Log.LogDebug("{Method} ignored: {State}", method, State);
                break;
        }
    }

    private void ApplyFailure(OperationError error)
    {
        var code = error.Code;
        Log.LogInformation("{Operation} refused: {Code} ({Message})", error.Operation, code, error.Message);
        // Each case also requires the State its request set, so a refusal that comes too late is
        // logged and changes nothing.
        switch (error.Operation)
        {
            case Operation.JoinRandomRoom when State == NetworkClientState.JoiningRoom:
                State = NetworkClientState.ConnectedToMaster;
                // Set before the callback, because a listener may call CreateRoom from inside
                // OnJoinRandomFailed. Any other code clears it.
                _randomJoinFailed = code == ErrorCode.NoRandomMatchFound;
                Raise(l => l.OnJoinRandomFailed(code, error.Message));
                break;
            case Operation.CreateRoom or Operation.JoinOrCreateRoom when State == NetworkClientState.JoiningRoom:
                State = NetworkClientState.ConnectedToMaster;
                Raise(l => l.OnCreateRoomFailed(code, error.Message));
                break;
            case Operation.LeaveRoom when State == NetworkClientState.LeavingRoom:
                if (code == ErrorCode.NotInRoom)
                {
                    // The service has us in no room: the leave is as good as done.
                    LeftRoom();
                    Raise(static l => l.OnLeftRoom());
                }
                else
                {
                    // Still in the room, which was kept for this. Listeners are not told, and
                    // calls that arrived during the attempt are gone.
                    State = NetworkClientState.InRoom;
                }
                break;
        }
    }

    // ----- Helpers -----

    private bool ReadyForMatchmaking(string request)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (State == NetworkClientState.ConnectedToMaster) return true;
        Log.LogWarning("{Request} ignored: not ready for matchmaking ({State})", request, State);
        return false;
    }

    private void EnterOfflineRoom(string name, RoomOptions options, bool created)
    {
        _room = new Room(name, options, localActor: 1, master: 1, [new RoomPlayer(1, _nickName)]);
        State = NetworkClientState.InRoom;
        // State has changed already, but the callbacks wait for a dispatch, as they do online.
        // Leaving before then does not cancel them: OnJoinedRoom still arrives, followed by
        // OnLeftRoom.
        Queue(() =>
        {
            if (created) Raise(static l => l.OnCreatedRoom());
            Raise(static l => l.OnJoinedRoom());
        });
    }

    /// <summary>Ends the current session or offline spell at once: its queued reports will be dropped.</summary>
    private void EndSession()
    {
        var transport = _transport;
        _transport = null;
        transport?.Close();
        _offline = false;
        // Comes before State is set, because it may move State to ConnectedToMaster.
        LeftRoom();
        State = NetworkClientState.Disconnected;
        _session++;
    }

    private void LeftRoom()
    {
        _randomJoinFailed = false;
        _room = null;
        _heldCalls.Clear();
        // Connecting and Disconnected are left alone, so clearing the room cannot make a lost
        // connection look usable.
        if (State is NetworkClientState.InRoom or NetworkClientState.LeavingRoom or NetworkClientState.JoiningRoom)
            State = NetworkClientState.ConnectedToMaster;
    }

    private string? NickNameProblem() => WireRules.FindProblem(new NickNameRequest(_nickName));

    /// <summary>
    /// Stamps the callback with the current number; after an EndSession, call this afterwards, not
    /// before.
    /// </summary>
    private void Queue(Action raise) => Post(_session, raise);

    private void HoldCall(RemoteCall call)
    {
        // The newest call is the one dropped: with 256 held, the 257th is logged and lost, and the
        // earlier ones keep their order.
        if (_heldCalls.Count >= MaxHeldCalls)
        {
            Log.LogWarning("Remote call {Call} from actor {Actor} dropped: {Count} calls are waiting for a receiver", call.Name, call.SenderActorNumber, _heldCalls.Count);
            return;
        }
        if (CallReceiver is null && _heldCalls.Count == 0)
            Log.LogDebug("Remote calls are kept until something receives them");
        _heldCalls.Enqueue(call);
    }

    /// <summary>
    /// The receiver is read again for each call, so a handler that clears CallReceiver stops the
    /// loop and the rest stay held. A call leaves the queue before it runs, so one that throws is
    /// not repeated.
    /// </summary>
    private void DeliverHeldCalls()
    {
        while (CallReceiver is { } receiver && _heldCalls.TryDequeue(out var call)) receiver.OnRemoteCall(call);
    }

    private void Raise(Action<INetworkCallbacks> invoke)
    {
        List<Exception>? failures = null;
        foreach (var listener in _listenerSnapshot)
        {
            // One that unregistered during this pass hears no more.
            if (!_listeners.Contains(listener)) continue;
            try
            {
                invoke(listener);
            }
            catch (Exception e)
            {
                // The others still hear it; the fault then goes to whoever dispatches.
                (failures ??= new()).Add(e);
            }
        }
        // A single failure is rethrown with its own stack trace; several are wrapped together.
        if (failures is [var only]) ExceptionDispatchInfo.Throw(only);
        if (failures is not null) throw new AggregateException("Several network listeners failed.", failures);
    }

    /// <summary>The current room as last reported, players by actor number.</summary>
    private sealed class Room
    {
        private readonly List<RoomPlayer> _players;
        /// <summary>
        /// Null in these caches means out of date; the next read rebuilds them from _players.
        /// </summary>
        private RoomPlayer[]? _all;
        private RoomPlayer[]? _others;
        private RoomInfo? _info;
        private int _master;

        public Room(string name, RoomOptions options, int localActor, int master, IEnumerable<RoomPlayer> players)
        {
            Name = name;
            Options = options;
            LocalActor = localActor;
            _master = master;
            // Add finds its place by relying on this order.
            _players = [.. players.OrderBy(p => p.ActorNumber)];
        }

        public string Name { get; }
        public RoomOptions Options { get; }
        public int LocalActor { get; }

        public int Master
        {
            get => _master;
            set
            {
                _master = value;
                // The player lists do not depend on the master, so they stay cached.
                _info = null;
            }
        }

        public RoomPlayer[] All => _all ??= [.. _players];
        public RoomPlayer[] Others => _others ??= [.. _players.Where(p => p.ActorNumber != LocalActor)];
        public RoomInfo Info => _info ??= new RoomInfo(Name, Options, _master, _players.Count);

        public RoomPlayer? Find(int actor) => _players.Find(p => p.ActorNumber == actor);

        /// <summary>
        /// Keeps numbers unique and sorted: an entry with the same number is replaced. With 1, 2, 5
        /// present, 3 goes in at index 2, before 5, while 7 finds no higher number and goes last.
        /// </summary>
        public void Add(RoomPlayer player)
        {
            _players.RemoveAll(p => p.ActorNumber == player.ActorNumber);
            var at = _players.FindIndex(p => p.ActorNumber > player.ActorNumber);
            _players.Insert(at < 0 ? _players.Count : at, player);
            Changed();
        }

        /// <summary>
        /// Returns the removed player so the caller can still name who left, or null for an unknown
        /// number.
        /// </summary>
        public RoomPlayer? Remove(int actor)
        {
            var player = Find(actor);
            if (player is not null && _players.Remove(player)) Changed();
            return player;
        }

        /// <summary>
        /// Puts a new RoomPlayer in place, so lists handed out earlier keep the old name. An
        /// unknown actor is returned but not added.
        /// </summary>
        public RoomPlayer Rename(int actor, string nickName)
        {
            var renamed = new RoomPlayer(actor, nickName);
            var at = _players.FindIndex(p => p.ActorNumber == actor);
            if (at >= 0)
            {
                _players[at] = renamed;
                Changed();
            }
            return renamed;
        }

        private void Changed()
        {
            _all = null;
            _others = null;
            _info = null;
        }
    }
}
