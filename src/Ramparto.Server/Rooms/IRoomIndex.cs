namespace Ramparto.Server.Rooms;

/// <summary>What a room tells the directory, from inside its lock so the directory never sees an old state.</summary>
internal interface IRoomIndex
{
    void SetJoinable(Room room, bool joinable);

    void Remove(Room room);
}
