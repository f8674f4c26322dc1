/*
 * Routes a session's room requests to the right Room and answers refusals with an OperationFailed
 * message. _rooms finds a room by name for creating and rejoining; _joinable holds the rooms
 * offered to random joins and changes only through the two IRoomIndex calls. Requests to enter a
 * room are first refused if the session is already in one, then run under Guarded, which turns a
 * room lock timeout into a ServiceBusy reply. Where a player is comes from session.Room, which
 * Room sets and clears under its own lock.
 */
using System.Collections.Concurrent;
using Ramparto.Net.Contract;
using Ramparto.Server.Connections;

namespace Ramparto.Server.Rooms;

/// <summary>Membership and matchmaking: which rooms exist, which can take a player, who is where.</summary>
internal sealed class RoomDirectory(OutboundDispatcher dispatcher, ILoggerFactory loggers) : IRoomIndex
{
    /// <summary>
    /// Longest wait for a room's lock before RoomBusyException is thrown; each room created here is
    /// given it.
    /// </summary>
    internal static readonly TimeSpan LockTimeout = TimeSpan.FromSeconds(2);

    private readonly ConcurrentDictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    /// <summary>
    /// Used as a set: the byte is always 0 and carries nothing. Keys compare by reference, so two
    /// rooms that bore the same name stay separate entries.
    /// </summary>
    private readonly ConcurrentDictionary<Room, byte> _joinable = new(ReferenceEqualityComparer.Instance);
    private readonly ILogger _log = loggers.CreateLogger<RoomDirectory>();
    private readonly ILogger _roomLog = loggers.CreateLogger<Room>();

    public int RoomCount => _rooms.Count;

    public void SetNickName(ClientSession session, string nickName)
    {
        // Must come before the room call, because Room.SetNickName copies the name from the
        // session. Outside a room the name is just kept on the session.
        session.NickName = nickName;
        Guarded(session, Operation.SetNickName, () => session.Room?.SetNickName(session));
    }

    /// <summary>Any open, visible room with a free place; otherwise the client is told to create one.</summary>
    public void JoinRandom(ClientSession session)
    {
        if (RefuseIfInRoom(session, Operation.JoinRandomRoom))
            return;
        Guarded(session, Operation.JoinRandomRoom, () =>
        {
            // A ConcurrentDictionary may change while it is enumerated. Full and Gone both move on
            // to the next room, while a lock timeout leaves the loop and ends the request with
            // ServiceBusy.
            foreach (var (room, _) in _joinable)
            {
                // Another player may have taken the place since the room was listed.
                if (room.Join(session, created: false) == JoinOutcome.Joined)
                    return;
            }
            Fail(session, Operation.JoinRandomRoom, ErrorCode.NoRandomMatchFound, "No open room has a free place");
        });
    }

    public void Create(ClientSession session, CreateRoomRequest request)
    {
        if (RefuseIfInRoom(session, Operation.CreateRoom))
            return;
        var room = new Room(request.RoomName, request.Options, LockTimeout, this, dispatcher, _roomLog);
        // TryAdd checks and claims the name in one atomic step: of two simultaneous requests for
        // "abc", one gets the room and the other RoomNameTaken. Names compare ordinally, so "abc"
        // and "Abc" are different rooms.
        if (!_rooms.TryAdd(room.Name, room))
        {
            Fail(session, Operation.CreateRoom, ErrorCode.RoomNameTaken, $"A room named {room.Name} already exists");
            return;
        }
        ServerLog.RoomCreated(_log, room.Name, room.Options.MaxPlayers, room.Options.IsOpen, room.Options.IsVisible);
        // Nobody else can reach the room before its creator is in it: it is not yet joinable.
        Guarded(session, Operation.CreateRoom, () => room.Join(session, created: true));
    }

    public void Rejoin(ClientSession session, RejoinRoomRequest request)
    {
        if (RefuseIfInRoom(session, Operation.RejoinRoom))
            return;
        Guarded(session, Operation.RejoinRoom, () =>
        {
            // An unknown name and a room freed just after the lookup both end as Gone, so the
            // client gets RoomNotFound either way. Success sends nothing from here, as Room.Rejoin
            // queues the RoomJoined itself.
            var outcome = _rooms.TryGetValue(request.RoomName, out var room)
                ? room.Rejoin(session, request.RejoinToken)
                : RejoinOutcome.Gone;
            if (outcome == RejoinOutcome.Gone)
                Fail(session, Operation.RejoinRoom, ErrorCode.RoomNotFound, $"There is no room named {request.RoomName}");
            else if (outcome == RejoinOutcome.Refused)
                Fail(session, Operation.RejoinRoom, ErrorCode.RejoinRefused, "No place in that room is kept for this token");
        });
    }

    public void Leave(ClientSession session, LeaveRoomRequest request)
    {
        // The local keeps the room seen here, since session.Room may be cleared before the lock is
        // taken; Room.Leave checks membership again under the lock.
        if (session.Room is not { } room)
        {
            Fail(session, Operation.LeaveRoom, ErrorCode.NotInRoom, "Not in a room");
            return;
        }
        Guarded(session, Operation.LeaveRoom, () => room.Leave(session, request.BecomeInactive, confirm: true));
    }

    public void Relay(ClientSession session, RemoteCallRequest call)
    {
        if (session.Room is not { } room)
        {
            Fail(session, Operation.SendCall, ErrorCode.NotInRoom, "Not in a room");
            return;
        }
        Guarded(session, Operation.SendCall, () => room.Relay(session, call));
    }

    /// <summary>A dropped connection leaves for good: nobody can come back for its place.</summary>
    public void Disconnected(ClientSession session)
    {
        if (session.Room is not { } room)
            return;
        try
        {
            room.Leave(session, becomeInactive: false, confirm: false);
        }
        catch (RoomBusyException busy)
        {
            // Only logged, not answered: the client that would receive the failure is gone.
            ServerLog.RoomBusy(_log, busy.RoomName, "disconnect");
        }
    }

    void IRoomIndex.SetJoinable(Room room, bool joinable)
    {
        if (joinable)
            _joinable[room] = 0;
        else
            _joinable.TryRemove(room, out _);
    }

    void IRoomIndex.Remove(Room room)
    {
        _joinable.TryRemove(room, out _);
        // Removes the entry only if the name still maps to this very room, so a late call cannot
        // take out a newer room that reuses the name.
        _rooms.TryRemove(new KeyValuePair<string, Room>(room.Name, room));
    }

    private bool RefuseIfInRoom(ClientSession session, Operation operation)
    {
        if (session.Room is null)
            return false;
        Fail(session, operation, ErrorCode.AlreadyInRoom, $"Already in room {session.Room.Name}");
        return true;
    }

    /// <summary>
    /// Wraps the calls that wait for a room's lock. Only RoomBusyException is turned into a reply;
    /// other exceptions pass on to the caller.
    /// </summary>
    private void Guarded(ClientSession session, Operation operation, Action action)
    {
        try
        {
            action();
        }
        catch (RoomBusyException busy)
        {
            ServerLog.RoomBusy(_log, busy.RoomName, operation.ToString());
            Fail(session, operation, ErrorCode.ServiceBusy, "The room did not answer in time");
        }
    }

    private void Fail(ClientSession session, Operation operation, ErrorCode code, string message)
    {
        dispatcher.Send(session, ClientMethods.OperationFailed, new OperationError(operation, code, message));
        session.Refused(_log, operation, code);
    }
}
