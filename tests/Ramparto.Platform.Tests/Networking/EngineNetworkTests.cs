using Microsoft.Extensions.Logging.Abstractions;
using Ramparto.Net.Contract;
using Ramparto.Platform.Core;
using Ramparto.Platform.Device;
using Ramparto.Platform.Networking;
using Ramparto.Platform.Networking.Loopback;

namespace Ramparto.Platform.Tests.Networking;

public sealed class EngineNetworkTests
{
    /// <summary>A search as a menu runs it: connect, join or else create, greet whoever arrives.</summary>
    private sealed class Seeker(int startFrame) : Component, INetworkCallbacks, IRemoteCallReceiver
    {
        public List<string> Heard { get; } = new();

        protected internal override void Start()
        {
            Engine.Network.AddCallbackTarget(this);
            Engine.Network.CallReceiver = this;
        }

        protected internal override void Update()
        {
            if (Engine.Time.FrameCount == startFrame) Engine.Network.ConnectUsingSettings();
        }

        protected internal override void OnDestroy() => Engine.Network.RemoveCallbackTarget(this);

        public void OnConnectedToMaster() => Engine.Network.JoinRandomRoom();

        public void OnJoinRandomFailed(ErrorCode code, string message) => Engine.Network.CreateRoom("Room" + Engine.Random.Next(10000), new RoomOptions());

        public void OnJoinedRoom()
        {
            if (Engine.Network.PlayerList.Count == 2) Engine.Network.SendCall("Hello", RpcTarget.All, Engine.Network.LocalActorNumber);
        }

        public void OnPlayerEnteredRoom(RoomPlayer player) => Engine.Network.SendCall("Hello", RpcTarget.All, Engine.Network.LocalActorNumber);

        public void OnRemoteCall(RemoteCall call) => Heard.Add($"{call.Name} from {call.SenderActorNumber}");
    }

    [Fact]
    public void Two_headless_engines_meet_and_hear_the_same_calls_through_their_frame_loops()
    {
        var (first, second) = LoopbackNetworkService.CreatePair();
        var root = Path.Combine(Path.GetTempPath(), "ramparto-tests", Guid.NewGuid().ToString("N"));
        using var ann = Boot(first, "Ann,1", Path.Combine(root, "ann"), startFrame: 1);
        // Later, so the first has its room by then: two searches at the same moment would each create one.
        using var bob = Boot(second, "Bob,3", Path.Combine(root, "bob"), startFrame: 10);

        for (var frame = 0; frame < 20; frame++)
        {
            ann.Tick(1 / 60f);
            bob.Tick(1 / 60f);
        }

        Assert.Equal([new RoomPlayer(1, "Ann,1"), new RoomPlayer(2, "Bob,3")], bob.Network.PlayerList);
        // Each greets once the other is there; both hear both greetings in one order.
        Assert.Equal(["Hello from 1", "Hello from 2"], Heard(ann));
        Assert.Equal(Heard(ann), Heard(bob));
        Directory.Delete(root, recursive: true);
    }

    private static Engine Boot(INetworkService network, string nickName, string dataRoot, int startFrame)
    {
        network.NickName = nickName;
        var engine = new Engine(new EngineOptions
        {
            HookFailures = HookFailureMode.FailFast,
            Scenes = [new SceneDefinition("Menu", scene => scene.CreateObject("Matchmaking").AddComponent(new Seeker(startFrame)))],
            Device = new DeviceServices(DataDirectories.UnderRoot(dataRoot), NullLoggerFactory.Instance),
            Network = network,
            Seed = 1,
        });
        engine.BootScene(0);
        return engine;
    }

    private static List<string> Heard(Engine engine) => engine.FindObjectOfType<Seeker>()!.Heard;
}
