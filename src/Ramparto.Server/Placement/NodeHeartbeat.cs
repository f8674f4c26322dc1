using Microsoft.Extensions.Options;
using Ramparto.Server.Rooms;

namespace Ramparto.Server.Placement;

/// <summary>
/// Keeps this node alive in the shared directory. A node whose heartbeat lapses is dropped by the
/// directory with its rooms; should this node come back after that (a pause, Redis away for longer than
/// the node's lifetime, or back without its data), it puts its rooms back. Once the directory answers
/// again it is also told what it missed meanwhile (places freed, rooms closed).
/// </summary>
internal sealed class NodeHeartbeat(
    RedisDirectory directory, NodeRooms rooms, IHostApplicationLifetime lifetime, IOptions<NodeOptions> options, ILogger<NodeHeartbeat> log)
    : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // Listed only once it listens, and with the address it got.
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using (lifetime.ApplicationStarted.Register(started.SetResult))
        using (stoppingToken.Register(started.SetResult))
            await started.Task;
        if (stoppingToken.IsCancellationRequested)
            return;
        if (directory.PublicUrlProblem() is { } problem)
        {
            ServerLog.NoPublicUrl(log, problem);
            lifetime.StopApplication();
            return;
        }
        var every = TimeSpan.FromSeconds(options.Value.HeartbeatSeconds);
        var failing = false;
        var first = true;
        using var timer = new PeriodicTimer(every);
        do
        {
            try
            {
                var (beat, superseded) = await directory.HeartbeatAsync(first, rooms.RoomCount > 0);
                if (first)
                    ServerLog.NodeJoined(log, directory.NodeId, options.Value.Redis!, directory.PublicUrl);
                else if (failing)
                    ServerLog.DirectoryBack(log);
                if (superseded > 0)
                    ServerLog.PredecessorsDropped(log, superseded, directory.PublicUrl);
                first = false;
                if (beat == Beat.Lost)
                {
                    var held = rooms.Snapshot().ToArray();
                    await directory.RestoreAsync(held);
                    ServerLog.RoomsRestored(log, held.Length);
                }
                // After a restore too: what it already counted, the directory ignores.
                if (await rooms.TellUntoldAsync() is > 0 and var told)
                    ServerLog.UntoldTold(log, told);
                failing = false;
            }
            catch (DirectoryUnavailableException e)
            {
                if (!failing)
                    ServerLog.HeartbeatFailed(log, e.Message);
                failing = true;
            }
            catch (RoomBusyException busy)
            {
                // A room too busy to be counted: the node stays unlisted and tries again on the next beat.
                ServerLog.RoomBusy(log, busy.RoomName, "restore");
            }
        }
        while (await Tick(timer, stoppingToken));
    }

    private static async Task<bool> Tick(PeriodicTimer timer, CancellationToken stoppingToken)
    {
        try
        {
            return await timer.WaitForNextTickAsync(stoppingToken);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
