/*
 * Runs rooms in memory by turning each client's request into messages posted to the inboxes of the
 * clients it concerns. A request enters through Connection.Send and is handled under one lock
 * shared by the room list, the rooms and the connections, so the members of a room receive its
 * events in one common order. A Room keeps its members in a fixed array of places and works out
 * actor numbers and the master client from it. Rooms live only while an active member remains; the
 * last one to leave removes the room.
 */
using Microsoft.Extensions.Logging;
using Ramparto.Net.Contract;

namespace Ramparto.Platform.Networking.Loopback;

/// <summary>
/// An in-memory stand-in for the room service, for tests: the same rooms, matchmaking, actor numbers,
/// master client and relay order, with every client's messages queued for its own main thread.
/// Requests are trusted (the clients check them before sending) and a connect always succeeds.
/// </summary>
public sealed class LoopbackRooms
{
    private readonly Lock _lock = new();

    // In creation order, which is the order a random join tries them.
    private readonly List<Room> _rooms = new();

    /// <summary>
    /// Clients meet only when they come from the same instance, since each instance has its own
    /// room list.
    /// </summary>
    public LoopbackNetworkService CreateClient(ILoggerFactory? logs = null) => new(this, logs);

    /// <summary>Rooms that still have someone active in them.</summary>
    public int RoomCount
    {
        get
        {
            lock (_lock) return _rooms.Count;
        }
    }

    /// <summary>
    /// The connection is not registered anywhere here; the service reaches a client only through
    /// the place it takes when it joins a room.
    /// </summary>
    internal Connection Connect(TransportInbox inbox)
    {
        inbox.Connected();
        return new Connection(this, inbox);
    }

    /// <summary>
    /// Matches on the method name and the request's runtime type together, so a known method with
    /// the wrong kind of request, such as JoinRandomRoom with a non-null one, also ends in the
    /// default case and throws. A request from a closed connection is dropped without an answer.
    /// </summary>
    private void Handle(Connection client, string method, object? request)
    {
        lock (_lock)
        {
            if (client.IsClosed) return;
            switch (method, request)
            {
                case (nameof(IRoomServer.SetNickName), NickNameRequest r):
                    client.NickName = r.NickName;
                    // Outside a room the name is only stored on the connection; Join copies it
                    // into the place later.
                    client.Room?.SetNickName(client);
                    break;
                case (nameof(IRoomServer.JoinRandomRoom), null):
                    if (RefuseIfInRoom(client, Operation.JoinRandomRoom)) return;
                    if (_rooms.Find(r => r.IsJoinable) is { } open)
                        open.Join(client, created: false);
                    else
                        Fail(client, Operation.JoinRandomRoom, ErrorCode.NoRandomMatchFound, "No open room has a free place");
                    break;
                case (nameof(IRoomServer.CreateRoom), CreateRoomRequest r):
                    if (RefuseIfInRoom(client, Operation.CreateRoom)) return;
                    Create(client, Operation.CreateRoom, r);
                    break;
                case (nameof(IRoomServer.JoinOrCreateRoom), CreateRoomRequest r):
                    if (RefuseIfInRoom(client, Operation.JoinOrCreateRoom)) return;
                    // Any joinable room will do, whatever its name; the requested name and options
                    // count only when a room has to be created.
                    if (_rooms.Find(room => room.IsJoinable) is { } waiting)
                        waiting.Join(client, created: false);
                    else
                        Create(client, Operation.JoinOrCreateRoom, r);
                    break;
                case (nameof(IRoomServer.LeaveRoom), LeaveRoomRequest r):
                    if (client.Room is not { } room)
                        Fail(client, Operation.LeaveRoom, ErrorCode.NotInRoom, "Not in a room");
                    else
                        Leave(room, client, r.BecomeInactive, confirm: true);
                    break;
                case (nameof(IRoomServer.SendCall), RemoteCallRequest r):
                    if (client.Room is not { } relayRoom)
                        Fail(client, Operation.SendCall, ErrorCode.NotInRoom, "Not in a room");
                    else
                        relayRoom.Relay(client, r);
                    break;
                default:
                    throw new InvalidOperationException($"The loopback service does not know {method}");
            }
        }
    }

    /// <summary>
    /// Call with the lock held. Names are compared exactly, case included, and a name is free again
    /// once its room is removed. Joining the new room relies on MaxPlayers being at least 1, as the
    /// first place must exist.
    /// </summary>
    private void Create(Connection client, Operation operation, CreateRoomRequest r)
    {
        if (_rooms.Exists(room => room.Name == r.RoomName))
        {
            Fail(client, operation, ErrorCode.RoomNameTaken, $"A room named {r.RoomName} already exists");
            return;
        }
        var created = new Room(r.RoomName, r.Options);
        _rooms.Add(created);
        created.Join(client, created: true);
    }

    // A closed connection leaves for good, as on the service.
    private void Close(Connection client)
    {
        lock (_lock)
        {
            if (client.IsClosed) return;
            // Set before leaving, so that a second Close does nothing and later requests are
            // dropped.
            client.IsClosed = true;
            if (client.Room is { } room) Leave(room, client, becomeInactive: false, confirm: false);
        }
    }

    private void Leave(Room room, Connection client, bool becomeInactive, bool confirm)
    {
        room.Leave(client, becomeInactive, confirm);
        // Inactive members do not keep a room alive: when only they remain, it goes and their
        // places with it.
        if (room.IsEmpty) _rooms.Remove(room);
    }

    private static bool RefuseIfInRoom(Connection client, Operation operation)
    {
        if (client.Room is null) return false;
        Fail(client, operation, ErrorCode.AlreadyInRoom, $"Already in room {client.Room.Name}");
        return true;
    }

    private static void Fail(Connection client, Operation operation, ErrorCode code, string message) =>
        client.Inbox.Received(nameof(IRoomClient.OperationFailed), new OperationError(operation, code, message));

    /// <summary>One client's connection; all of its state is guarded by the rooms' lock.</summary>
    internal sealed class Connection(LoopbackRooms rooms, TransportInbox inbox) : IRoomTransport
    {
        public TransportInbox Inbox { get; } = inbox;
        public string NickName { get; set; } = "";
        public Room? Room { get; set; }
        public int ActorNumber { get; set; }
        public bool IsClosed { get; set; }

        public void Send(string method, object? request) => rooms.Handle(this, method, request);

        public void Close() => rooms.Close(this);

        public void Shutdown() => Close();

        /// <summary>The connection breaks: the service sees a disconnect and the client hears it lost.</summary>
        public void Drop()
        {
            // Leaving comes first, so the client is out of its room before its inbox hears of the
            // loss.
            Close();
            Inbox.Closed(DisconnectCause.ConnectionLost, "the loopback connection was dropped");
        }
    }

    /// <summary>A room; a place without a connection belongs to an inactive member.</summary>
    internal sealed class Room(string name, RoomOptions options)
    {
        /// <summary>
        /// Index is actor number minus 1. Null is a free place; a tuple with a null Client is held
        /// by an inactive member, so it is neither joinable nor counted as active.
        /// </summary>
        private readonly (int Actor, string NickName, Connection? Client)?[] _places = new (int, string, Connection?)?[options.MaxPlayers];
        private int _master;

        public string Name { get; } = name;

        public bool IsJoinable => options.IsOpen && options.IsVisible && Array.IndexOf(_places, null) >= 0;

        /// <summary>
        /// Actor numbers start at 1, so 0 can stand for nobody active.
        /// </summary>
        public bool IsEmpty => LowestActive() == 0;

        /// <summary>
        /// Needs a free place, which callers ensure through IsJoinable or by creating the room. The
        /// lowest free place is taken, so the number of a player who left for good is given out
        /// again.
        /// </summary>
        public void Join(Connection client, bool created)
        {
            var place = Array.IndexOf(_places, null);
            var actor = place + 1;
            _places[place] = (actor, client.NickName, client);
            client.Room = this;
            client.ActorNumber = actor;
            // Must come before RoomJoined, which carries the master. A join can move it: if actor
            // 1 left for good and actor 2 is master, the next to join becomes actor 1 and master,
            // and actor 2 hears PlayerJoined, then the switch.
            var switched = UpdateMaster();
            client.Inbox.Received(nameof(IRoomClient.RoomJoined),
                new RoomJoinedMessage(Name, created, actor, _master, options, Players(), RejoinToken: "loopback"));
            foreach (var other in Active(except: client))
                other.Inbox.Received(nameof(IRoomClient.PlayerJoined), new PlayerInfo(actor, client.NickName));
            if (switched) AnnounceMaster(except: client);
        }

        public void Leave(Connection client, bool becomeInactive, bool confirm)
        {
            // Read before ActorNumber is reset to 0 below; the PlayerLeft message rebuilds the
            // number from it.
            var place = client.ActorNumber - 1;
            _places[place] = becomeInactive ? _places[place]!.Value with { Client = null } : null;
            client.Room = null;
            client.ActorNumber = 0;
            if (confirm) client.Inbox.Received(nameof(IRoomClient.RoomLeft), new RoomLeftMessage(Name));
            // Nobody is left to tell, and the caller removes the room, so the master needs no
            // update.
            if (IsEmpty) return;
            foreach (var other in Active(except: null))
                other.Inbox.Received(nameof(IRoomClient.PlayerLeft), new PlayerLeftMessage(place + 1, becomeInactive));
            if (UpdateMaster()) AnnounceMaster(except: null);
        }

        public void SetNickName(Connection client)
        {
            var place = client.ActorNumber - 1;
            _places[place] = _places[place]!.Value with { NickName = client.NickName };
            foreach (var other in Active(except: client))
                other.Inbox.Received(nameof(IRoomClient.PlayerNickNameChanged), new PlayerInfo(client.ActorNumber, client.NickName));
        }

        public void Relay(Connection sender, RemoteCallRequest call)
        {
            // With the target All the sender gets its own call back through its inbox, in the same
            // order as the others.
            var relayed = new RelayedCall(sender.ActorNumber, call.Name, call.Arguments);
            foreach (var member in Active(except: call.Target == CallTarget.Others ? sender : null))
                member.Inbox.Received(nameof(IRoomClient.RemoteCall), relayed);
        }

        /// <summary>
        /// True only when the lowest active actor has changed; the callers then announce it.
        /// </summary>
        private bool UpdateMaster()
        {
            var lowest = LowestActive();
            if (lowest == _master) return false;
            _master = lowest;
            return true;
        }

        private void AnnounceMaster(Connection? except)
        {
            foreach (var member in Active(except))
                member.Inbox.Received(nameof(IRoomClient.MasterClientSwitched), new MasterClientSwitchedMessage(_master));
        }

        private int LowestActive() => Array.Find(_places, p => p?.Client is not null)?.Actor ?? 0;

        /// <summary>
        /// Builds a new list in actor order; inactive members are skipped, so they miss what is
        /// sent meanwhile.
        /// </summary>
        private List<Connection> Active(Connection? except) =>
            [.. _places.Where(p => p?.Client is { } c && c != except).Select(p => p!.Value.Client!)];

        private PlayerInfo[] Players() =>
            [.. _places.Where(p => p?.Client is not null).Select(p => new PlayerInfo(p!.Value.Actor, p.Value.NickName))];
    }
}
