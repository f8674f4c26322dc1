using System.Globalization;
using Ramparto.Net.Contract;
using Ramparto.Platform.Networking;

namespace Ramparto.Platform.Tests.Networking;

/// <summary>
/// One game's side of the service: records every callback and remote call as a line, marking with
/// "!" whatever was raised outside <see cref="Dispatch"/>.
/// </summary>
internal sealed class Player : INetworkCallbacks, IRemoteCallReceiver, IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly List<string> _events = new();
    private int _read;
    private bool _dispatching;

    public Player(INetworkService net, string nickName)
    {
        Net = net;
        Net.NickName = nickName;
        Net.AddCallbackTarget(this);
        Net.CallReceiver = this;
    }

    public INetworkService Net { get; }

    public List<RemoteCall> Calls { get; } = new();

    /// <summary>Events not yet taken by <see cref="Expect"/> or <see cref="Take"/>.</summary>
    public IReadOnlyList<string> Unread => _events.Skip(_read).ToList();

    /// <summary>Reports waiting in the service's queue.</summary>
    public int Pending => ((NetworkServiceBase)Net).PendingCount;

    /// <summary>What the engine does at the start of a frame.</summary>
    public void Dispatch()
    {
        _dispatching = true;
        try
        {
            Net.DispatchPending();
        }
        finally
        {
            _dispatching = false;
        }
    }

    /// <summary>Dispatches once and returns what that raised (with anything unread before it).</summary>
    public IReadOnlyList<string> Take()
    {
        Dispatch();
        var taken = Unread;
        _read = _events.Count;
        return taken;
    }

    /// <summary>Dispatches until the next unread events are exactly <paramref name="expected"/>, in order.</summary>
    public async Task Expect(params string[] expected)
    {
        await Until(() => _events.Count - _read >= expected.Length, this);
        Assert.Equal(expected, _events.Skip(_read).Take(expected.Length));
        _read += expected.Length;
    }

    /// <summary>Dispatches every player until <paramref name="done"/> holds; fails after <see cref="Patience"/>.</summary>
    public static async Task Until(Func<bool> done, params Player[] players)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            foreach (var player in players) player.Dispatch();
            if (done()) return;
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException(string.Join(" | ", players.Select(p => $"{p.Net.NickName}: [{string.Join(", ", p.Unread)}] {p.Net.State}")));
            await Task.Delay(5);
        }
    }

    /// <summary>Waits, without dispatching, until the service has queued <paramref name="count"/> reports.</summary>
    public async Task PendingAtLeast(int count)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (Pending < count)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{Pending} of {count} reports queued");
            await Task.Delay(5);
        }
    }

    public void Dispose() => Net.Dispose();

    public void OnConnectedToMaster() => Add("ConnectedToMaster");
    public void OnDisconnected(DisconnectCause cause) => Add($"Disconnected {cause}");
    public void OnCreatedRoom() => Add("CreatedRoom");
    public void OnCreateRoomFailed(ErrorCode code, string message) => Add($"CreateRoomFailed {code}");
    public void OnJoinedRoom() => Add("JoinedRoom");
    public void OnJoinRandomFailed(ErrorCode code, string message) => Add($"JoinRandomFailed {code}");
    public void OnLeftRoom() => Add("LeftRoom");
    public void OnPlayerEnteredRoom(RoomPlayer player) => Add($"PlayerEntered {player.ActorNumber} {player.NickName}");
    public void OnPlayerLeftRoom(RoomPlayer player) => Add($"PlayerLeft {player.ActorNumber} {player.NickName}");
    public void OnPlayerNickNameChanged(RoomPlayer player) => Add($"NickNameChanged {player.ActorNumber} {player.NickName}");
    public void OnMasterClientSwitched(RoomPlayer newMaster) => Add($"MasterSwitched {newMaster.ActorNumber} {newMaster.NickName}");

    public void OnRemoteCall(RemoteCall call)
    {
        Calls.Add(call);
        Add(Describe(call));
    }

    public static string Describe(RemoteCall call) =>
        $"Call {call.SenderActorNumber} {call.Name}({string.Join(", ", call.Arguments.Select(a => Convert.ToString(a, CultureInfo.InvariantCulture)))})";

    private void Add(string line) => _events.Add(_dispatching ? line : "!" + line);
}
