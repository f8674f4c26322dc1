using Microsoft.Extensions.Options;
using Ramparto.Server.Rooms;

namespace Ramparto.Server.Placement;

/// <summary>
/// A node of a shared room space asked to stop (SIGTERM) first leaves the directory for new rooms,
/// then lets its running matches finish, up to the drain deadline, before the server closes.
/// It runs in the host's stopping step, before any service (the server among them) stops, so
/// connections still flow and the heartbeat still runs.
/// </summary>
internal sealed class NodeDrain(IRoomDirectory directory, NodeRooms rooms, IOptions<NodeOptions> options, ILogger<NodeDrain> log)
    : IHostedLifecycleService
{
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(100);

    private volatile bool _draining;

    public bool IsDraining => _draining;

    public Task StartingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public async Task StoppingAsync(CancellationToken cancellationToken)
    {
        _draining = true;
        var deadline = TimeSpan.FromSeconds(options.Value.DrainDeadlineSeconds);
        ServerLog.DrainStarted(log, rooms.RoomCount, deadline.TotalSeconds);
        try
        {
            await directory.StopPlacingAsync();
        }
        catch (DirectoryUnavailableException e)
        {
            // Without the directory nobody is sent here anyway, and the heartbeat lapses once we stop.
            ServerLog.HeartbeatFailed(log, e.Message);
        }
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        limit.CancelAfter(deadline);
        try
        {
            while (rooms.RoomCount > 0)
                await Task.Delay(Poll, limit.Token);
            ServerLog.Drained(log);
        }
        catch (OperationCanceledException)
        {
            ServerLog.DrainDeadlinePassed(log, rooms.RoomCount);
        }
    }
}
