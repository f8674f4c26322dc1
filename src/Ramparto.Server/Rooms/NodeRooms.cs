using System.Collections.Concurrent;
using System.Diagnostics;
using Ramparto.Net.Contract;
using Ramparto.Server.Connections;
using Ramparto.Server.Placement;

namespace Ramparto.Server.Rooms;

/// <summary>
/// The rooms this node holds, and matchmaking through the directory: the directory decides where a
/// player goes (and counts the place), this node seats the player when the room is here and hands out
/// a reservation when it is on another node.
/// </summary>
internal sealed class NodeRooms
{
    internal static readonly TimeSpan LockTimeout = TimeSpan.FromSeconds(2);

    // A place the directory gave may meet a room that just closed; the search then simply asks again.
    private const int Attempts = 3;

    private readonly ConcurrentDictionary<string, Room> _rooms = new(StringComparer.Ordinal);

    // Players seated in a room this node is about to open (its creator is on the way) wait here.
    private readonly ConcurrentDictionary<string, TaskCompletionSource<Room>> _arrivals = new(StringComparer.Ordinal);

    // What the directory could not be told (it did not answer), oldest first, until it answers again.
    private readonly ConcurrentQueue<PlaceChange> _untold = new();
    private readonly IRoomDirectory _directory;
    private readonly OutboundDispatcher _dispatcher;
    private readonly ServiceMetrics _metrics;
    private readonly ILogger _log;
    private readonly ILogger _roomLog;

    public NodeRooms(IRoomDirectory directory, OutboundDispatcher dispatcher, ServiceMetrics metrics, ILoggerFactory loggers)
    {
        _directory = directory;
        _dispatcher = dispatcher;
        _metrics = metrics;
        _log = loggers.CreateLogger<NodeRooms>();
        _roomLog = loggers.CreateLogger<Room>();
        metrics.ObserveRooms(() => _rooms.Count);
    }

    public int RoomCount => _rooms.Count;

    /// <summary>Each room still open with its options and the places it keeps, for a directory that lost them.</summary>
    public IEnumerable<HeldRoom> Snapshot()
    {
        foreach (var room in _rooms.Values)
        {
            if (room.Holding() is var (taken, releases))
                yield return new HeldRoom(room.Name, room.Options, taken, room.Id, releases);
        }
    }

    /// <summary>
    /// Tells the directory, oldest first, the places freed and rooms closed that it missed while it did
    /// not answer; each counts once however often it is told. Returns how many were told; throws
    /// <see cref="DirectoryUnavailableException"/> when it still does not answer (the rest wait for the next try).
    /// </summary>
    public async Task<int> TellUntoldAsync()
    {
        var told = 0;
        for (var left = _untold.Count; left > 0 && _untold.TryPeek(out var change); left--)
        {
            await Apply(change);
            _untold.TryDequeue(out _);
            told++;
        }
        return told;
    }

    public void SetNickName(ClientSession session, string nickName)
    {
        session.NickName = nickName;
        Guarded(session, Operation.SetNickName, () => session.Room?.SetNickName(session));
    }

    /// <summary>Any open, visible room with a free place; otherwise the client is told to create one.</summary>
    public Task JoinRandom(ClientSession session) =>
        Search(session, Operation.JoinRandomRoom, null, _directory.JoinRandomAsync);

    public Task Create(ClientSession session, CreateRoomRequest request) =>
        Search(session, Operation.CreateRoom, request.RoomName, () => _directory.CreateAsync(request.RoomName, request.Options));

    public Task JoinOrCreate(ClientSession session, CreateRoomRequest request) =>
        Search(session, Operation.JoinOrCreateRoom, request.RoomName, () => _directory.JoinOrCreateAsync(request.RoomName, request.Options));

    /// <summary>Takes up a seat another node reserved here.</summary>
    public async Task Claim(ClientSession session, ClaimSeatRequest request)
    {
        if (RefuseIfInRoom(session, Operation.ClaimSeat))
            return;
        ClaimedSeat? claimed;
        try
        {
            claimed = await _directory.ClaimAsync(request.Token);
        }
        catch (DirectoryUnavailableException e)
        {
            Fail(session, Operation.ClaimSeat, ErrorCode.DirectoryUnavailable, e.Message);
            return;
        }
        if (claimed is null)
        {
            _metrics.ReservationRefused();
            Fail(session, Operation.ClaimSeat, ErrorCode.ReservationExpired, "The seat is no longer held: it was not claimed in time, or was claimed already");
            return;
        }
        _metrics.ReservationTaken();
        var seat = new Seat(SeatOutcome.Here, claimed.Room, claimed.Create, claimed.Options, RoomId: claimed.RoomId, OpensWithin: claimed.OpensWithin);
        // The client searches again at once, as for a seat that lapsed.
        if (!await SeatHere(session, Operation.ClaimSeat, seat))
            Fail(session, Operation.ClaimSeat, ErrorCode.ReservationExpired, $"Room {claimed.Room} closed before the seat was claimed");
    }

    public async Task Rejoin(ClientSession session, RejoinRoomRequest request)
    {
        if (RefuseIfInRoom(session, Operation.RejoinRoom))
            return;
        if (!_rooms.TryGetValue(request.RoomName, out var room))
        {
            Seat where;
            try
            {
                where = await _directory.LocateAsync(request.RoomName);
            }
            catch (DirectoryUnavailableException e)
            {
                Fail(session, Operation.RejoinRoom, ErrorCode.DirectoryUnavailable, e.Message);
                return;
            }
            // The rejoin token keeps the place: the client only needs to ask the node that has the room.
            if (where.Outcome == SeatOutcome.There)
                Reserve(session, Operation.RejoinRoom, where with { Token = "" });
            else
                Fail(session, Operation.RejoinRoom, ErrorCode.RoomNotFound, $"There is no room named {request.RoomName}");
            return;
        }
        Guarded(session, Operation.RejoinRoom, () =>
        {
            var outcome = room.Rejoin(session, request.RejoinToken);
            if (outcome == RejoinOutcome.Gone)
                Fail(session, Operation.RejoinRoom, ErrorCode.RoomNotFound, $"There is no room named {request.RoomName}");
            else if (outcome == RejoinOutcome.Refused)
                Fail(session, Operation.RejoinRoom, ErrorCode.RejoinRefused, "No place in that room is kept for this token");
            else
                _metrics.Joined("rejoined");
        });
    }

    public async Task Leave(ClientSession session, LeaveRoomRequest request)
    {
        if (session.Room is not { } room)
        {
            Fail(session, Operation.LeaveRoom, ErrorCode.NotInRoom, "Not in a room");
            return;
        }
        var outcome = LeaveOutcome.PlaceKept;
        var release = 0L;
        Guarded(session, Operation.LeaveRoom, () => outcome = room.Leave(session, request.BecomeInactive, confirm: true, out release));
        await Tell(room, outcome, release);
    }

    public void Relay(ClientSession session, RemoteCallRequest call)
    {
        if (session.Room is not { } room)
        {
            Fail(session, Operation.SendCall, ErrorCode.NotInRoom, "Not in a room");
            return;
        }
        var started = Stopwatch.GetTimestamp();
        Guarded(session, Operation.SendCall, () => room.Relay(session, call));
        _metrics.Relayed(Stopwatch.GetElapsedTime(started));
    }

    /// <summary>A dropped connection leaves for good: nobody can come back for its place.</summary>
    public async Task Disconnected(ClientSession session)
    {
        if (session.Room is not { } room)
            return;
        LeaveOutcome outcome;
        long release;
        try
        {
            outcome = room.Leave(session, becomeInactive: false, confirm: false, out release);
        }
        catch (RoomBusyException busy)
        {
            ServerLog.RoomBusy(_log, busy.RoomName, "disconnect");
            return;
        }
        await Tell(room, outcome, release);
    }

    private async Task Search(ClientSession session, Operation operation, string? roomName, Func<Task<Seat>> ask)
    {
        if (RefuseIfInRoom(session, operation))
            return;
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            Seat seat;
            try
            {
                seat = await ask();
            }
            catch (DirectoryUnavailableException e)
            {
                Fail(session, operation, ErrorCode.DirectoryUnavailable, e.Message);
                return;
            }
            switch (seat.Outcome)
            {
                case SeatOutcome.NoRoom:
                    Fail(session, operation, ErrorCode.NoRandomMatchFound, "No open room has a free place");
                    return;
                case SeatOutcome.NameTaken:
                    Fail(session, operation, ErrorCode.RoomNameTaken, $"A room named {roomName} already exists");
                    return;
                case SeatOutcome.NoNode:
                    Fail(session, operation, ErrorCode.ServiceBusy, "No node takes new rooms just now");
                    return;
                case SeatOutcome.There:
                    Reserve(session, operation, seat);
                    return;
                case SeatOutcome.Here:
                    if (await SeatHere(session, operation, seat))
                        return;
                    break;
            }
        }
        Fail(session, operation, ErrorCode.ServiceBusy, "The rooms offered closed before the player was seated");
    }

    /// <summary>Seats the player in a place the directory counted for this node; false when the room turned out gone or full (the place is handed back).</summary>
    private async Task<bool> SeatHere(ClientSession session, Operation operation, Seat seat)
    {
        if (seat.Create)
            return await Open(session, operation, seat.Room, seat.RoomId, seat.Options!);
        var room = await Find(seat.Room, seat.OpensWithin);
        if (room is null || room.Id != seat.RoomId)
        {
            // The directory lists a room this node does not hold, nor is about to: it is stale.
            ServerLog.StaleRoom(_log, seat.Room);
            await Tell(PlaceChange.Closed(seat.Room, seat.RoomId));
            return false;
        }
        var outcome = JoinOutcome.Gone;
        if (!Guarded(session, operation, () => outcome = room.Join(session, created: false)))
        {
            await Tell(PlaceChange.Freed(room, room.NextRelease()));
            return true;
        }
        switch (outcome)
        {
            case JoinOutcome.Joined:
                _metrics.Joined("joined");
                await LeaveIfGone(session, room);
                return true;
            case JoinOutcome.Full:
                await Tell(PlaceChange.Freed(room, room.NextRelease()));
                return false;
            default:
                // Closed since the directory offered it; make sure the next offer is another room.
                await Tell(PlaceChange.Closed(room.Name, room.Id));
                return false;
        }
    }

    // A client that disconnected while its seat was found must not stay in the room as a ghost.
    private async Task LeaveIfGone(ClientSession session, Room room)
    {
        if (!session.IsClosed)
            return;
        try
        {
            var outcome = room.Leave(session, becomeInactive: false, confirm: false, out var release);
            await Tell(room, outcome, release);
        }
        catch (RoomBusyException busy)
        {
            ServerLog.RoomBusy(_log, busy.RoomName, "disconnect");
        }
    }

    private async Task<bool> Open(ClientSession session, Operation operation, string roomName, long roomId, RoomOptions options)
    {
        if (_rooms.ContainsKey(roomName))
        {
            Fail(session, operation, ErrorCode.RoomNameTaken, $"A room named {roomName} already exists");
            return true;
        }
        var room = new Room(roomName, roomId, options, LockTimeout, _dispatcher, _roomLog);
        ServerLog.RoomCreated(_log, room.Name, options.MaxPlayers, options.IsOpen, options.IsVisible);
        // Listed only once its creator is in, so the creator is always actor 1.
        room.Join(session, created: true);
        _rooms[roomName] = room;
        if (_arrivals.TryRemove(roomName, out var waiting))
            waiting.TrySetResult(room);
        _metrics.Joined("created");
        await LeaveIfGone(session, room);
        return true;
    }

    /// <summary>
    /// The room, or for one about to open here, the room once its creator is in: the directory says how
    /// long that may still take. Null at once for a room that should be here by now and is not.
    /// </summary>
    private async Task<Room?> Find(string roomName, TimeSpan opensWithin)
    {
        if (_rooms.TryGetValue(roomName, out var room))
            return room;
        if (opensWithin <= TimeSpan.Zero)
            return null;
        var arrival = _arrivals.GetOrAdd(roomName, _ => new TaskCompletionSource<Room>(TaskCreationOptions.RunContinuationsAsynchronously));
        if (_rooms.TryGetValue(roomName, out room))
            return room;
        try
        {
            // A creator seated here is microseconds away; one whose seat another node reserved here may take the
            // rest of its reservation's lifetime to claim it, and a player seated here meanwhile waits for that room too.
            return await arrival.Task.WaitAsync(opensWithin + LockTimeout);
        }
        catch (TimeoutException)
        {
            _arrivals.TryRemove(new KeyValuePair<string, TaskCompletionSource<Room>>(roomName, arrival));
            return null;
        }
    }

    private void Reserve(ClientSession session, Operation operation, Seat seat)
    {
        _metrics.ReservationIssued();
        ServerLog.SeatReserved(_log, operation, seat.Room, seat.NodeUrl);
        _dispatcher.SeatReserved(session, new SeatReservation(operation, seat.NodeUrl, seat.Token, _directory.ReservationLifetime.TotalSeconds));
    }

    private async Task Tell(Room room, LeaveOutcome outcome, long release)
    {
        if (outcome == LeaveOutcome.PlaceFreed)
            await Tell(PlaceChange.Freed(room, release));
        else if (outcome == LeaveOutcome.RoomFreed)
        {
            await Tell(PlaceChange.Closed(room.Name, room.Id));
            // Out of memory only once out of the directory, so an offer of it meets the closed room, not nothing.
            _rooms.TryRemove(new KeyValuePair<string, Room>(room.Name, room));
        }
    }

    // What became of a room's places, for the directory. One it could not be told is told again once it
    // answers (the heartbeat does that); meanwhile the room looks fuller there than it is, or still open.
    private async Task Tell(PlaceChange change)
    {
        try
        {
            await Apply(change);
        }
        catch (DirectoryUnavailableException e)
        {
            _untold.Enqueue(change);
            ServerLog.DirectoryNotTold(_log, change.Room, change.Release == 0 ? "closed" : "freed a place", e.Message);
        }
    }

    private Task Apply(PlaceChange change) =>
        change.Release == 0 ? _directory.RemoveAsync(change.Room, change.RoomId) : _directory.ReleaseAsync(change.Room, change.RoomId, change.Release);

    /// <summary>A place of a room freed (<see cref="Release"/> is its number), or with 0 the room closed.</summary>
    private readonly record struct PlaceChange(string Room, long RoomId, long Release)
    {
        public static PlaceChange Freed(Room room, long number) => new(room.Name, room.Id, number);

        public static PlaceChange Closed(string room, long roomId) => new(room, roomId, 0);
    }

    private bool RefuseIfInRoom(ClientSession session, Operation operation)
    {
        if (session.Room is null)
            return false;
        Fail(session, operation, ErrorCode.AlreadyInRoom, $"Already in room {session.Room.Name}");
        return true;
    }

    private bool Guarded(ClientSession session, Operation operation, Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (RoomBusyException busy)
        {
            ServerLog.RoomBusy(_log, busy.RoomName, operation.ToString());
            Fail(session, operation, ErrorCode.ServiceBusy, "The room did not answer in time");
            return false;
        }
    }

    private void Fail(ClientSession session, Operation operation, ErrorCode code, string message)
    {
        _dispatcher.OperationFailed(session, new OperationError(operation, code, message));
        var wasCutOff = session.IsCutOff;
        session.Refused(_log, operation, code);
        if (!wasCutOff && session.IsCutOff)
            _metrics.CutOff("refusals");
    }
}
