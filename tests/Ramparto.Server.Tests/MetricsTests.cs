/*
 * Checks the service's published metrics from outside: a real client provokes a cut-off or relays
 * a call, and the test then searches the metrics text for the expected line. Lines are matched
 * with the host's own scope label, which ties a count to the service this test started.
 */
using Microsoft.AspNetCore.SignalR.Client;
using Ramparto.Net.Contract;

namespace Ramparto.Server.Tests;

public sealed class MetricsTests
{
    // The rate is counted where calls arrive, from each protocol's own framing.
    public static TheoryData<string, Door> Reasons => new()
    {
        { "contract", Door.Json },
        { "rate", Door.Json },
        { "rate", Door.MessagePack },
    };

    [Theory]
    [MemberData(nameof(Reasons))]
    public async Task ACutOffIsCountedByItsReason(string reason, Door door)
    {
        await using var host = await ServiceHost.StartAsync();
        var eve = await host.ConnectAsync("Eve,0", door: door);

        if (reason == "contract")
            await eve.Connection.SendAsync(nameof(IRoomServer.CreateRoom), new CreateRoomRequest("Room\n1", new RoomOptions()));
        else
        {
            try
            {
                // Valid requests, so only their rate can offend; the bound ends the loop if no
                // cut-off comes.
                for (var i = 0; i < 100 * WireLimits.MaxCallsPerSecond && eve.Connection.State == HubConnectionState.Connected; i++)
                    await eve.Connection.SendAsync(nameof(IRoomServer.SetNickName), new NickNameRequest("Eve,0"));
            }
            catch (InvalidOperationException)
            {
                // Cut off between the check and the send.
            }
        }
        // The count is read only after the connection has closed, since the cut-off is what raises
        // it.
        await eve.Closed.WaitAsync(TestClient.Patience);

        Assert.Contains($"ramparto_cutoffs_total{{otel_scope_name=\"{host.Scope}\",reason=\"{reason}\"}} 1", await host.MetricsAsync());
    }

    [Fact]
    public async Task ARelayedCallIsTimedAndTheMetricSaysWhatItTimes()
    {
        await using var host = await ServiceHost.StartAsync();
        var (ann, _, bob, _) = await host.PairAsync("Timed", firstDoor: Door.MessagePack);

        await ann.CallAsync("LogText", CallTarget.All, new StringArgument("hi"));
        await ann.Next<RelayedCall>(nameof(IRoomClient.RemoteCall));
        await bob.Next<RelayedCall>(nameof(IRoomClient.RemoteCall));

        // One call delivered to two clients is expected to count once: the metric times the relay,
        // not each delivery.
        var count = $"ramparto_relay_duration_seconds_count{{otel_scope_name=\"{host.Scope}\"}} 1";
        var metrics = await host.MetricsHoldingAsync(count);
        Assert.Contains(count, metrics);
        // The HELP line is compared with the service's own constant, so rewording the description
        // does not break the test.
        Assert.Contains($"# HELP ramparto_relay_duration_seconds {ServiceMetrics.RelayDescription}", metrics);
    }
}
