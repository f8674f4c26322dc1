/*
 * Runs a real service against peers that stay silent, stop reading, repeat refused requests or
 * send an oversized method name, and checks that each is disconnected, with a bounded log and its
 * partner kept. The last test is the counterpart: a steady client must survive a delay the service
 * itself causes. RawPeer stands for clients that must not ping or read on their own, while the
 * host's ordinary clients play partners and senders. Several tests depend on timing, so their
 * waits and rates are derived from the configured limits.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Logging;
using Ramparto.Net.Contract;
using Ramparto.Server.Connections;

namespace Ramparto.Server.Tests;

/// <summary>Peers that break no single rule of the contract but would hold the service's time, memory or log.</summary>
public sealed class PeerTests
{
    [Fact]
    public async Task APeerThatFallsSilentIsDroppedItsPartnerToldAndItsRoomFreed()
    {
        // The same value sets the service's limit, the partner's ping interval (a sixth of it, 0.5
        // s) and the expected log text, so the three stay in step.
        var timeout = TimeSpan.FromSeconds(3);
        await using var host = await ServiceHost.StartAsync($"--RoomService:ClientTimeout={timeout}", "--RoomService:KeepAliveInterval=00:00:00.5");
        // Neither ever sends a thing after its room is made, not even a ping.
        await using var frozen = await RawPeer.ConnectAsync(host.BaseUrl);
        await frozen.InvokeAsync(nameof(IRoomServer.CreateRoom), new CreateRoomRequest("Frozen", new RoomOptions()));
        await frozen.NextInvocationAsync(nameof(IRoomClient.RoomJoined));
        await using var alone = await RawPeer.ConnectAsync(host.BaseUrl);
        // With room for one player this room is already full, so the partner's random join can
        // only land in Frozen.
        await alone.InvokeAsync(nameof(IRoomServer.CreateRoom), new CreateRoomRequest("Alone", new RoomOptions(MaxPlayers: 1)));
        await alone.NextInvocationAsync(nameof(IRoomClient.RoomJoined));
        // The partner pings well within the time-out, as the game does.
        var partner = await host.ConnectAsync("Bob,3", keepAlive: timeout / 6);
        await partner.JoinRandomAsync();
        Assert.Equal("Frozen", (await partner.Next<RoomJoinedMessage>(nameof(IRoomClient.RoomJoined))).RoomName);

        // The silent peer created the room and is actor 1; the partner, actor 2, must hear of the
        // loss and then inherit the master role.
        Assert.Equal(new PlayerLeftMessage(1, IsInactive: false), await partner.Next<PlayerLeftMessage>(nameof(IRoomClient.PlayerLeft)));
        Assert.Equal(2, (await partner.Next<MasterClientSwitchedMessage>(nameof(IRoomClient.MasterClientSwitched))).MasterActorNumber);
        await frozen.DrainUntilClosedAsync().WaitAsync(TestClient.Patience);
        await alone.DrainUntilClosedAsync().WaitAsync(TestClient.Patience);
        // The partner's room stays; the one the silent peer had alone is gone.
        await host.WaitForHealthAsync(new HealthReport("ok", Rooms: 1, Connections: 1));
        // One line for each silent peer, Frozen's and Alone's; the partner must not add a third.
        Assert.Equal(2, host.Logs.Entries.Count(e => e.Message.EndsWith($"lost: nothing heard from it for {timeout.TotalSeconds} s")));
        Assert.False(partner.Closed.IsCompleted);
    }

    [Fact]
    public async Task AReceiverThatStopsReadingIsCutOffOnceWhatWaitsForItPassesItsBytesAndItsPartnerStays()
    {
        await using var host = await ServiceHost.StartAsync();
        // It reads its way into the room, then nothing more, through the smallest socket buffer it can get.
        await using var stuck = await RawPeer.ConnectAsync(host.BaseUrl, receiveBuffer: 4096);
        await stuck.InvokeAsync(nameof(IRoomServer.CreateRoom), new CreateRoomRequest("Stuck", new RoomOptions()));
        await stuck.NextInvocationAsync(nameof(IRoomClient.RoomJoined));
        var sender = await host.ConnectAsync("Bob,3");
        await sender.JoinRandomAsync();
        await sender.Next<RoomJoinedMessage>(nameof(IRoomClient.RoomJoined));
        // Three strings, each exactly at its limit, fill the queue quickly while every call stays
        // within the contract.
        CallArgument[] large = [.. Enumerable.Range(0, 3).Select(_ => new StringArgument(new string('x', WireLimits.MaxStringArgumentLength)))];

        // Well under the call rate, each call close to the largest message the service takes.
        var left = sender.Next<PlayerLeftMessage>(nameof(IRoomClient.PlayerLeft));
        // Ends the sending loop if the cut-off does not come, so the test cannot send forever.
        using var patience = new CancellationTokenSource(TestClient.Patience);
        while (!left.IsCompleted && !patience.IsCancellationRequested)
        {
            await sender.CallAsync("LogText", CallTarget.Others, large);
            // The pause holds the sender to about half the allowed rate, so that it is not itself
            // cut off for flooding before the receiver's queue is full.
            await Task.Delay(1000 / (WireLimits.MaxCallsPerSecond / 2));
        }

        Assert.Equal(new PlayerLeftMessage(1, IsInactive: false), await left);
        // The reason is checked as well, because a stuck receiver could also be dropped for
        // silence, which would prove nothing about the byte limit.
        Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Warning
            && e.Message.EndsWith($"cut off: more than {Outbox.MaxPendingBytes} bytes waiting to go out"));
        Assert.Equal(2, (await sender.Next<MasterClientSwitchedMessage>(nameof(IRoomClient.MasterClientSwitched))).MasterActorNumber);
        Assert.False(sender.Closed.IsCompleted);
    }

    public static TheoryData<string> RefusedRequests => ["call while in no room", "leave while in no room"];

    [Theory]
    [MemberData(nameof(RefusedRequests))]
    public async Task RefusalsAreLoggedAtABoundedRateAndAClientThatKeepsSendingThemIsCutOff(string request)
    {
        await using var host = await ServiceHost.StartAsync();
        var pest = await host.ConnectAsync("Pes,0");
        var pestId = pest.ConnectionId;
        // Pairs each request with the operation its refusal names. The client joins no room, so
        // both requests are refused with NotInRoom.
        var (operation, send) = request == "call while in no room"
            ? (Operation.SendCall, (Func<Task>)(() => pest.CallAsync("MakePlayerJump", CallTarget.All, new IntArgument(0))))
            : (Operation.LeaveRoom, (Func<Task>)(() => pest.Connection.SendAsync(nameof(IRoomServer.LeaveRoom), new LeaveRoomRequest(false))));

        // A few refusals are a client's honest mistakes: answered and logged, the client stays.
        for (var i = 0; i < RefusalRecord.LoggedInARow; i++)
        {
            // Waiting for each answer before the next request shows that these refusals are
            // reported to the client, and that it is still connected after the last of them.
            await send();
            await pest.NextFailure(operation, ErrorCode.NotInRoom);
        }
        Assert.False(pest.Closed.IsCompleted);

        // Within the call rate, but never anything else.
        for (var i = 0; i < 4 * RefusalRecord.MaxFaults && !pest.Closed.IsCompleted; i++)
            await Record.ExceptionAsync(send);

        // The loop above may send up to four times MaxFaults and its send errors are ignored, so
        // the closing itself is what proves the cut-off.
        await pest.Closed.WaitAsync(TestClient.Patience);
        Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Warning
            && e.Message.StartsWith($"Connection {pestId} cut off: keeps sending requests that are refused (more than {RefusalRecord.MaxFaults}, the last {operation}: NotInRoom)"));
        // One more may be logged if the machine is slow enough for the log's next turn to come.
        var refusalLines = host.Logs.Entries.Count(e => e.Message.StartsWith($"{operation} refused"));
        Assert.InRange(refusalLines, RefusalRecord.LoggedInARow, RefusalRecord.LoggedInARow + 1);
        // Refusals kept out of the log must still be accounted for in a summary line; it is waited
        // for because it may be written after the client sees the close.
        await host.Logs.WaitForAsync(e => e.Message.StartsWith($"Connection {pestId}: ") && e.Message.EndsWith("refused requests were not logged"));
    }

    [Fact]
    public async Task AnUnknownMethodNameIsLoggedClippedAndOnce()
    {
        await using var host = await ServiceHost.StartAsync();
        var client = await host.ConnectAsync("Eve,1");
        // 20,008 characters in all: far too long for a log line, yet with a recognisable start to
        // look for.
        var name = "Teleport" + new string('T', 20_000);

        await Record.ExceptionAsync(() => client.Connection.SendAsync(name, 1));

        await client.Closed.WaitAsync(TestClient.Patience);
        var cutOff = await host.Logs.WaitForAsync(e => e.Level == LogLevel.Warning && e.Message.Contains("cut off"));
        Assert.Contains("unknown method Teleport", cutOff.Message);
        // The full length is logged beside the clipped name, so the log still shows how large the
        // name was.
        Assert.Contains($"({name.Length} characters)", cutOff.Message);
        // Covers every entry and not just the cut-off line, so the name cannot slip into the log
        // at full length elsewhere.
        Assert.All(host.Logs.Entries, e => Assert.True(e.Message.Length < 300, $"logged at {e.Message.Length} characters"));
    }

    [Fact]
    public async Task CallsAreCountedWhenTheyArriveSoTheServicesOwnDelayIsNotBlamedOnASteadyClient()
    {
        await using var host = await ServiceHost.StartAsync();
        // The client's own call below waits this long inside the service, while the client keeps sending.
        var stall = TimeSpan.FromSeconds(2);
        // Must be set before the room is created, since the line that announces the room is what
        // triggers the delay.
        host.Logs.StallOn("Room Slow created", stall);
        var steady = await host.ConnectAsync("Ste,0");
        // Two thirds of the limit is an allowed pace, but two seconds of it held back make about
        // four thirds of a second's allowance. A service that counted calls when it carried them
        // out would see a flood; the assertion below guards that premise if the limit or stall
        // changes.
        var rate = WireLimits.MaxCallsPerSecond * 2 / 3;
        Assert.True(rate * stall.TotalSeconds > WireLimits.MaxCallsPerSecond, "the calls held up must be more than a burst");

        var clock = Stopwatch.StartNew();
        var sent = 0;
        var created = false;
        // Lasts 3.5 s: half a second of normal traffic, the two-second stall, and about one second
        // in which the backlog is worked off while sending goes on.
        while (clock.Elapsed < stall + TimeSpan.FromSeconds(1.5))
        {
            // On schedule, never catching up: whatever bunches up is the service's doing.
            var due = (int)(clock.Elapsed.TotalSeconds * rate);
            if (due > sent)
            {
                // Jumps to the current count instead of adding one: if due moves from 10 to 13
                // during a slow pass, one message goes out and not three.
                sent = due;
                if (!created && clock.Elapsed > TimeSpan.FromSeconds(0.5))
                {
                    created = true;
                    // SendAsync returns without waiting for the hub method, so the client goes on
                    // sending while this call is held up.
                    await steady.Connection.SendAsync(nameof(IRoomServer.CreateRoom), new CreateRoomRequest("Slow", new RoomOptions()));
                }
                else
                {
                    await steady.Connection.SendAsync(nameof(IRoomServer.SetNickName), new NickNameRequest($"Ste,{sent}"));
                }
            }
            // Yields between looks at the clock, so that the loop keeps to its schedule without
            // spinning.
            await Task.Delay(2);
        }

        // Shows that the delayed call was carried out in the end and not dropped.
        Assert.Equal("Slow", (await steady.Next<RoomJoinedMessage>(nameof(IRoomClient.RoomJoined))).RoomName);
        // One more request after the backlog, so the checks below look at a connection that was
        // still usable.
        await steady.SetNickNameAsync("Ste,done");
        Assert.False(steady.Closed.IsCompleted);
        Assert.DoesNotContain(host.Logs.Entries, e => e.Message.Contains("cut off"));
    }
}
