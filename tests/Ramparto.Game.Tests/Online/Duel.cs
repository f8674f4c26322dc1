using System.Diagnostics;
using Ramparto.Tests.Shared;

namespace Ramparto.Game.Tests.Online;

/// <summary>Two whole games, Ann's and Bob's, and the room service between them, run frame by frame together.</summary>
internal sealed class Duel : IAsyncDisposable
{
    public const string Waiting = "Waiting for player...";

    private readonly IAsyncDisposable[] _more;

    private Duel(RoomServiceFixture server, OnlineGame ann, OnlineGame bob, params IAsyncDisposable[] more)
    {
        Server = server;
        Ann = ann;
        Bob = bob;
        _more = more;
    }

    public RoomServiceFixture Server { get; }

    /// <summary>Bob's node, when the two games are on two nodes.</summary>
    public RoomServiceFixture? SecondServer => _more.OfType<RoomServiceFixture>().FirstOrDefault();
    public OnlineGame Ann { get; }
    public OnlineGame Bob { get; }

    /// <summary>Status texts each menu showed after a frame, in order, once each.</summary>
    public List<string> AnnStatus { get; } = new();
    public List<string> BobStatus { get; } = new();

    public static async Task<Duel> StartAsync(bool autoplay = false)
    {
        var server = await RoomServiceFixture.StartAsync();
        return new Duel(server, new OnlineGame(server.Url, "Ann", 2, autoplay, 11), new OnlineGame(server.Url, "Bob", 1, autoplay, 22));
    }

    /// <summary>Ann on one node, Bob on another, of one room space shared through a Redis of the test's own.</summary>
    public static async Task<Duel> StartOnTwoNodesAsync(bool autoplay)
    {
        var redis = await RedisProcess.StartAsync();
        var first = await RoomServiceFixture.StartAsync("--redis", redis.Socket);
        var second = await RoomServiceFixture.StartAsync("--redis", redis.Socket);
        await first.WaitReadyAsync();
        await second.WaitReadyAsync();
        return new Duel(first, new OnlineGame(first.Url, "Ann", 2, autoplay, 11), new OnlineGame(second.Url, "Bob", 1, autoplay, 22),
            second, redis);
    }

    /// <summary>Both games run a frame at a time, with a breath between for the service, until <paramref name="done"/>; a hang fails the test.</summary>
    public void RunUntil(Func<bool> done, string what, int seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        // What a search set before this run began counts too.
        Note(AnnStatus, Ann);
        Note(BobStatus, Bob);
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(seconds)) Assert.Fail($"Not reached: {what} (Ann: {Describe(Ann)}; Bob: {Describe(Bob)})");
            Ann.Tick();
            Bob.Tick();
            Note(AnnStatus, Ann);
            Note(BobStatus, Bob);
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="game"/> alone, the other one frozen.</summary>
    public static void RunOnly(OnlineGame game, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            game.Tick();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of both games.</summary>
    public void Run(int frames)
    {
        var left = frames;
        RunUntil(() => left-- <= 0, $"{frames} frames");
    }

    /// <summary>Ann searches first and waits in her room; Bob's search finds it; both matches start.</summary>
    public void Meet()
    {
        Ann.Search();
        RunUntil(() => Ann.Status == Waiting, "Ann waiting in her room");
        Bob.Search();
        RunUntil(() => Started(Ann) && Started(Bob), "both matches started");
    }

    /// <summary>Both fighters may fight on both sides.</summary>
    public void ReachPlay() => RunUntil(() => Ann.Flow == "Gameplay" && Bob.Flow == "Gameplay" && Ann.CanAttack && Bob.CanAttack, "play on both sides");

    public static bool Started(OnlineGame game) => game.Flow is "StartRound" or "Gameplay";

    public async ValueTask DisposeAsync()
    {
        Ann.Dispose();
        Bob.Dispose();
        await Server.DisposeAsync();
        foreach (var more in _more)
            await more.DisposeAsync();
    }

    private static void Note(List<string> seen, OnlineGame game)
    {
        if (game.Scene != "MainMenu") return;
        string status = game.Status;
        if (seen.Count == 0 || seen[^1] != status) seen.Add(status);
    }

    private static string Describe(OnlineGame game) =>
        $"scene {game.Scene}, status '{game.Status}', network {game.NetworkState}, match {game.Flow}";
}
