using System.Threading.Channels;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Ramparto.Net.Contract;

namespace Ramparto.Platform.Networking.Online;

/// <summary>
/// One session over a SignalR hub connection. Requests go out one at a time, in the order queued;
/// everything the service sends is handed to the inbox as it arrives. The transport reconnects on its
/// own with the configured backoff, but never from inside a room: the service frees a dropped
/// player's place, so that session's room is gone and the game must hear so.
/// </summary>
/// <remarks>
/// A search may be answered with a seat reserved on another node of the service. The transport then
/// connects there, claims the seat and carries on over the new connection; the session sees only the
/// room it joined. A seat that cannot be claimed (it expired, the node went away) makes the transport
/// search again by itself.
/// </remarks>
internal sealed class SignalRTransport : IRoomTransport
{
    // Queued between requests, so what the game asks after a reservation goes to the node that has its room.
    private const string FollowStep = "";

    private static readonly TimeSpan UnavailableRetryDelay = TimeSpan.FromSeconds(1);

    // What the service may send: each message's name and its record's type, as the client interface declares them.
    private static readonly (string Method, Type Payload)[] ClientMessages =
        [.. typeof(IRoomClient).GetMethods().Select(m => (m.Name, m.GetParameters().Single().ParameterType))];

    private readonly TransportInbox _inbox;
    private readonly NetworkSettings _settings;
    private readonly ILoggerFactory _logs;
    private readonly ILogger _log;
    private readonly Channel<(string Method, object? Request)> _outbox =
        Channel.CreateUnbounded<(string, object?)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _ending = new();
    private readonly Task _connecting;
    private readonly Task _sending;
    private volatile HubConnection _connection;
    private Task? _closing;

    // The claim under way on a node a reservation named: its connection and what that node answered.
    private volatile HubConnection? _following;
    private TaskCompletionSource<bool>? _claimed;

    // The pump's own: what to send again on a new connection or when a seat is lost.
    private object? _nickName;
    private (string Method, object? Request)? _search;
    private int _followed;

    // Set from the service's own messages, so a drop is judged by what the service knew of us.
    private volatile bool _inRoom;

    public SignalRTransport(Uri hub, NetworkSettings settings, TransportInbox inbox, ILoggerFactory logs, ILogger log)
    {
        _settings = settings;
        _inbox = inbox;
        _logs = logs;
        _log = log;
        _connection = Open(hub);
        _connecting = ConnectAsync();
        _sending = SendQueuedAsync();
    }

    public void Send(string method, object? request) => _outbox.Writer.TryWrite((method, request));

    public void Close() => _closing ??= CloseAsync();

    public void Shutdown()
    {
        Close();
        // Bounded: each step of the close has its own timeout; this only keeps a stuck one from holding the caller.
        if (!_closing!.Wait(_settings.CloseTimeout * 3))
            _log.LogWarning("The connection to the room service did not close in time");
    }

    private HubConnection Open(Uri hub)
    {
        var builder = new HubConnectionBuilder()
            .WithUrl(hub, HttpTransportType.WebSockets, options => options.SkipNegotiation = true)
            .WithAutomaticReconnect(new ReconnectPolicy(_settings.RetryDelays, () => !_inRoom && !_ending.IsCancellationRequested))
            // Binary: fewer bytes than JSON, and less of the service's time to read and write each call.
            .AddMessagePackProtocol(options => options.SerializerOptions = WireMessagePack.Options);
        builder.Services.AddSingleton(_logs);
        var connection = builder.Build();
        // A service that falls silent (frozen, or cut off from us without a word) is given up, and the game told.
        connection.ServerTimeout = _settings.ServerTimeout;
        connection.KeepAliveInterval = _settings.KeepAliveInterval;

        foreach (var (method, payload) in ClientMessages)
        {
            connection.On(method, [payload], arguments =>
            {
                Received(connection, method, arguments[0]);
                return Task.CompletedTask;
            });
        }
        connection.Reconnecting += error =>
        {
            if (connection == _connection)
                _inbox.Reconnecting(error?.Message ?? "the connection closed");
            return Task.CompletedTask;
        };
        connection.Reconnected += _ =>
        {
            if (connection == _connection)
                _inbox.Reconnected();
            return Task.CompletedTask;
        };
        connection.Closed += error =>
        {
            if (connection == _following)
                _claimed?.TrySetResult(false);
            else if (connection == _connection && !_ending.IsCancellationRequested)
                _inbox.Closed(DisconnectCause.ConnectionLost, error?.Message ?? "the service closed the connection");
            return Task.CompletedTask;
        };
        return connection;
    }

    private async Task DelayedAsync(Action report)
    {
        try
        {
            await Task.Delay(UnavailableRetryDelay, _ending.Token).ConfigureAwait(false);
            report();
        }
        catch (OperationCanceledException)
        {
            // The session ended; nobody waits for the answer.
        }
    }

    private void Received(HubConnection connection, string method, object? payload)
    {
        switch (method, payload)
        {
            case (nameof(IRoomClient.RoomJoined), RoomJoinedMessage joined):
                if (connection == _following)
                {
                    // The claim worked: this node has the room, and everything from here on comes from it.
                    _connection = connection;
                    _following = null;
                    _claimed?.TrySetResult(true);
                }
                if (connection != _connection) return;
                _inRoom = true;
                _inbox.Received(method, joined);
                break;
            case (nameof(IRoomClient.RoomLeft), RoomLeftMessage left):
                if (connection != _connection) return;
                _inRoom = false;
                _inbox.Received(method, left);
                break;
            case (nameof(IRoomClient.OperationFailed), OperationError error):
                Failed(connection, error);
                break;
            case (nameof(IRoomClient.SeatReserved), SeatReservation reservation):
                if (connection == _connection)
                    _outbox.Writer.TryWrite((FollowStep, reservation));
                break;
            default:
                if (connection == _connection && payload is not null)
                    _inbox.Received(method, payload);
                break;
        }
    }

    private void Failed(HubConnection connection, OperationError error)
    {
        if (connection == _following && error.Operation is Operation.ClaimSeat)
        {
            _log.LogInformation("Seat not claimed: {Message}", error.Message);
            _claimed?.TrySetResult(false);
            return;
        }
        if (connection == _following)
        {
            // A rejoin asked again on the room's node was refused there: that is the answer.
            _claimed?.TrySetResult(false);
            _inbox.Received(nameof(IRoomClient.OperationFailed), error);
            return;
        }
        if (connection != _connection) return;
        if (error.Code is ErrorCode.DirectoryUnavailable or ErrorCode.ServiceBusy)
        {
            // A game answers a failed search by asking again at once; while the service cannot place
            // anyone, that would be a flood that gets the client cut off. The answer comes a little later.
            _ = DelayedAsync(() => _inbox.Received(nameof(IRoomClient.OperationFailed), error));
            return;
        }
        _inbox.Received(nameof(IRoomClient.OperationFailed), error);
    }

    private async Task ConnectAsync()
    {
        for (var attempt = 0; ; attempt++)
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_ending.Token);
            timeout.CancelAfter(_settings.AttemptTimeout);
            try
            {
                await _connection.StartAsync(timeout.Token).ConfigureAwait(false);
                _inbox.Connected();
                return;
            }
            catch (Exception) when (_ending.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                var reason = timeout.IsCancellationRequested ? $"no answer within {_settings.AttemptTimeout.TotalSeconds:0.#} s" : e.Message;
                if (attempt >= _settings.RetryDelays.Count)
                {
                    _inbox.Closed(DisconnectCause.ServerUnreachable, $"{attempt + 1} attempts failed; the last: {reason}");
                    return;
                }
                var delay = _settings.RetryDelays[attempt];
                _log.LogInformation("Connect attempt {Attempt} failed ({Reason}); next in {Delay} ms", attempt + 1, reason, delay.TotalMilliseconds);
                try
                {
                    await Task.Delay(delay, _ending.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    private async Task SendQueuedAsync()
    {
        await foreach (var (method, request) in _outbox.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            if (method == FollowStep)
            {
                await FollowAsync((SeatReservation)request!).ConfigureAwait(false);
                continue;
            }
            if (method == nameof(IRoomServer.SetNickName))
                _nickName = request;
            if (method is nameof(IRoomServer.JoinRandomRoom) or nameof(IRoomServer.CreateRoom) or nameof(IRoomServer.JoinOrCreateRoom) or nameof(IRoomServer.RejoinRoom))
            {
                _search = (method, request);
                _followed = 0;
            }
            await SendAsync(_connection, method, request).ConfigureAwait(false);
        }
    }

    private async Task SendAsync(HubConnection connection, string method, object? request)
    {
        try
        {
            await (request is null ? connection.SendAsync(method) : connection.SendAsync(method, request)).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Not connected (yet, or any more): the request is lost, and the session's reports say why.
            _log.LogWarning("{Method} not sent: {Reason}", method, e.Message);
        }
    }

    /// <summary>Connects to the node holding the seat and claims it; when that fails, searches again.</summary>
    private async Task FollowAsync(SeatReservation reservation)
    {
        if (_ending.IsCancellationRequested || _search is not { } search)
            return;
        var address = new Uri(reservation.NodeUrl.TrimEnd('/') + RoomRoutes.Hub);
        _log.LogInformation("Seat held at {Node}; going there", address);
        var claimed = false;
        var next = Open(address);
        var answer = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        _claimed = answer;
        _following = next;
        var previous = _connection;
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_ending.Token);
            timeout.CancelAfter(TimeSpan.FromSeconds(reservation.ExpiresInSeconds) + _settings.AttemptTimeout);
            await next.StartAsync(timeout.Token).ConfigureAwait(false);
            if (_nickName is not null)
                await next.SendAsync(nameof(IRoomServer.SetNickName), _nickName, timeout.Token).ConfigureAwait(false);
            if (reservation.Token.Length > 0)
                await next.SendAsync(nameof(IRoomServer.ClaimSeat), new ClaimSeatRequest(reservation.Token), timeout.Token).ConfigureAwait(false);
            else
                await next.SendAsync(search.Method, search.Request, timeout.Token).ConfigureAwait(false);
            claimed = await answer.Task.WaitAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (!_ending.IsCancellationRequested)
        {
            _log.LogInformation("Could not take up the seat at {Node}: {Reason}", address, e.Message);
        }
        catch (Exception)
        {
            // The session is ending; the close takes care of the connections.
        }
        finally
        {
            _following = null;
            _claimed = null;
        }
        if (claimed)
        {
            await Bounded(previous.DisposeAsync().AsTask(), "releasing the first node's connection").ConfigureAwait(false);
            return;
        }
        await Bounded(next.DisposeAsync().AsTask(), "releasing the connection to the seat's node").ConfigureAwait(false);
        // A refused rejoin was already reported; a lost seat is searched for again.
        if (_ending.IsCancellationRequested || (answer.Task.IsCompleted && reservation.Token.Length == 0))
            return;
        await SearchAgainAsync(search, reservation.Operation).ConfigureAwait(false);
    }

    private async Task SearchAgainAsync((string Method, object? Request) search, Operation operation)
    {
        if (_followed >= _settings.RetryDelays.Count)
        {
            _inbox.Received(nameof(IRoomClient.OperationFailed), new OperationError(operation, ErrorCode.ServiceBusy,
                $"No reserved seat could be taken up after {_followed + 1} tries"));
            return;
        }
        var delay = _settings.RetryDelays[_followed++];
        try
        {
            await Task.Delay(delay, _ending.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        _log.LogInformation("Searching again ({Method})", search.Method);
        await SendAsync(_connection, search.Method, search.Request).ConfigureAwait(false);
    }

    private async Task CloseAsync()
    {
        _ending.Cancel();
        _outbox.Writer.TryComplete();
        await Bounded(Task.WhenAll(_connecting, _sending), "sending the last requests").ConfigureAwait(false);
        await Bounded(_connection.StopAsync(), "closing the connection").ConfigureAwait(false);
        await Bounded(_connection.DisposeAsync().AsTask(), "releasing the connection").ConfigureAwait(false);
    }

    private async Task Bounded(Task step, string what)
    {
        try
        {
            await step.WaitAsync(_settings.CloseTimeout).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            _log.LogWarning("Gave up {Step} after {Timeout} ms", what, _settings.CloseTimeout.TotalMilliseconds);
        }
        catch (Exception e)
        {
            _log.LogDebug("{Step} failed: {Reason}", what, e.Message);
        }
    }

    private sealed class ReconnectPolicy(IReadOnlyList<TimeSpan> delays, Func<bool> allowed) : IRetryPolicy
    {
        public TimeSpan? NextRetryDelay(RetryContext retryContext) =>
            allowed() && retryContext.PreviousRetryCount < delays.Count ? delays[(int)retryContext.PreviousRetryCount] : null;
    }
}
