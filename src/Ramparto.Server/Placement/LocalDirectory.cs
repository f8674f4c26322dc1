using Ramparto.Net.Contract;

namespace Ramparto.Server.Placement;

/// <summary>
/// The directory of a service that is its own only node: the LAN, one machine, the game's in-process
/// host. Every answer is <see cref="SeatOutcome.Here"/>, so no reservation is ever made.
/// </summary>
internal sealed class LocalDirectory : IRoomDirectory
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, Entry> _rooms = new(StringComparer.Ordinal);

    // Rooms that can take a player, oldest first: the order a random join tries them.
    private readonly SortedDictionary<long, string> _open = new();
    private long _sequence;
    private bool _placing = true;

    public TimeSpan ReservationLifetime => TimeSpan.Zero;

    public bool IsReachable => true;

    public Task<Seat> JoinRandomAsync()
    {
        lock (_lock)
            return Task.FromResult(TakeOpenPlace() ?? Seat.NoRoom);
    }

    public Task<Seat> CreateAsync(string room, RoomOptions options)
    {
        lock (_lock)
            return Task.FromResult(Add(room, options));
    }

    public Task<Seat> JoinOrCreateAsync(string room, RoomOptions options)
    {
        lock (_lock)
            return Task.FromResult(TakeOpenPlace() ?? Add(room, options));
    }

    public Task<Seat> LocateAsync(string room)
    {
        lock (_lock)
            return Task.FromResult(_rooms.ContainsKey(room) ? new Seat(SeatOutcome.Here, room) : Seat.NoRoom);
    }

    public Task<ClaimedSeat?> ClaimAsync(string token) => Task.FromResult<ClaimedSeat?>(null);

    // Told once and at once: nothing here can fail, so the release numbers are not needed.
    public Task ReleaseAsync(string room, long roomId, long release)
    {
        lock (_lock)
        {
            if (_rooms.TryGetValue(room, out var entry) && entry.Sequence == roomId && entry.Taken > 0)
            {
                entry.Taken--;
                if (entry.Listed && _placing)
                    _open[entry.Sequence] = room;
            }
        }
        return Task.CompletedTask;
    }

    public Task RemoveAsync(string room, long roomId)
    {
        lock (_lock)
        {
            if (_rooms.TryGetValue(room, out var entry) && entry.Sequence == roomId)
            {
                _rooms.Remove(room);
                _open.Remove(entry.Sequence);
            }
        }
        return Task.CompletedTask;
    }

    public Task StopPlacingAsync()
    {
        lock (_lock)
        {
            _placing = false;
            _open.Clear();
        }
        return Task.CompletedTask;
    }

    private Seat? TakeOpenPlace()
    {
        if (_open.Count == 0)
            return null;
        var (sequence, name) = _open.First();
        var entry = _rooms[name];
        if (++entry.Taken >= entry.Max)
            _open.Remove(sequence);
        // The room may be opening on another thread of this node that had its answer first.
        return new Seat(SeatOutcome.Here, name, RoomId: sequence, OpensWithin: Seat.OpenGrace);
    }

    private Seat Add(string room, RoomOptions options)
    {
        if (!_placing)
            return Seat.NoNode;
        if (_rooms.ContainsKey(room))
            return Seat.NameTaken;
        var entry = new Entry(_sequence++, options.MaxPlayers, options.IsOpen && options.IsVisible) { Taken = 1 };
        _rooms.Add(room, entry);
        if (entry.Listed && entry.Taken < entry.Max)
            _open.Add(entry.Sequence, room);
        return new Seat(SeatOutcome.Here, room, Create: true, Options: options, RoomId: entry.Sequence);
    }

    private sealed class Entry(long sequence, int max, bool listed)
    {
        public long Sequence { get; } = sequence;
        public int Max { get; } = max;
        public bool Listed { get; } = listed;
        public int Taken { get; set; }
    }
}
