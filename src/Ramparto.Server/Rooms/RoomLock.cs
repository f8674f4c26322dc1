namespace Ramparto.Server.Rooms;

/// <summary>A room's lock. Waiting is bounded: a room that does not answer in time refuses the request.</summary>
internal sealed class RoomLock(TimeSpan timeout)
{
    private readonly Lock _lock = new();

    public Scope Enter(string roomName)
    {
        if (!_lock.TryEnter(timeout))
            throw new RoomBusyException(roomName, timeout);
        return new Scope(_lock);
    }

    public readonly ref struct Scope(Lock held)
    {
        public void Dispose() => held.Exit();
    }
}

internal sealed class RoomBusyException(string roomName, TimeSpan timeout)
    : Exception($"Room '{roomName}' stayed locked for more than {timeout.TotalMilliseconds} ms")
{
    public string RoomName { get; } = roomName;
}
