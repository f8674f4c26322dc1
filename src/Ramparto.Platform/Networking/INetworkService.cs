namespace Ramparto.Platform.Networking;

/// <summary>
/// The room-based networking service as the game sees it. Callbacks are delivered on the main
/// thread, when the engine calls <see cref="DispatchPending"/> at the start of a frame.
/// </summary>
public interface INetworkService : IDisposable
{
    /// <summary>In offline mode the service acts as a one-player local room and remote calls run locally.</summary>
    bool OfflineMode { get; set; }

    /// <summary>The local player's name as the other players see it.</summary>
    string NickName { get; set; }

    /// <summary>True when this game decides for the room; always true offline.</summary>
    bool IsMasterClient { get; }

    /// <summary>The local player's number in the room, from 1; 1 offline.</summary>
    int LocalActorNumber { get; }

    /// <summary>The other players in the current room; empty offline.</summary>
    IReadOnlyList<RoomPlayer> PlayerListOthers { get; }

    /// <summary>Delivers queued callbacks and remote calls; called once per frame on the main thread.</summary>
    void DispatchPending();
}

/// <summary>A player in a room: its actor number and nickname.</summary>
public sealed record RoomPlayer(int ActorNumber, string NickName);
