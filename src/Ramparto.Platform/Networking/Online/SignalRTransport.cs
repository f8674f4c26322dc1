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
internal sealed class SignalRTransport : IRoomTransport
{
    private readonly HubConnection _connection;
    private readonly TransportInbox _inbox;
    private readonly NetworkSettings _settings;
    private readonly ILogger _log;
    private readonly Channel<(string Method, object? Request)> _outbox =
        Channel.CreateUnbounded<(string, object?)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _ending = new();
    private readonly Task _connecting;
    private readonly Task _sending;
    private Task? _closing;

    // Set from the service's own messages, so a drop is judged by what the service knew of us.
    private volatile bool _inRoom;

    public SignalRTransport(Uri hub, NetworkSettings settings, TransportInbox inbox, ILoggerFactory logs, ILogger log)
    {
        _settings = settings;
        _inbox = inbox;
        _log = log;
        var builder = new HubConnectionBuilder()
            .WithUrl(hub, HttpTransportType.WebSockets, options => options.SkipNegotiation = true)
            .WithAutomaticReconnect(new ReconnectPolicy(settings.RetryDelays, () => !_inRoom && !_ending.IsCancellationRequested));
        builder.Services.AddSingleton(logs);
        _connection = builder.Build();
        // A service that falls silent (frozen, or cut off from us without a word) is given up, and the game told.
        _connection.ServerTimeout = settings.ServerTimeout;
        _connection.KeepAliveInterval = settings.KeepAliveInterval;

        Listen<RoomJoinedMessage>(ClientMethods.RoomJoined, () => _inRoom = true);
        Listen<RoomLeftMessage>(ClientMethods.RoomLeft, () => _inRoom = false);
        Listen<PlayerInfo>(ClientMethods.PlayerJoined);
        Listen<PlayerLeftMessage>(ClientMethods.PlayerLeft);
        Listen<PlayerInfo>(ClientMethods.PlayerNickNameChanged);
        Listen<MasterClientSwitchedMessage>(ClientMethods.MasterClientSwitched);
        Listen<RelayedCall>(ClientMethods.RemoteCall);
        Listen<OperationError>(ClientMethods.OperationFailed);
        _connection.Reconnecting += error =>
        {
            _inbox.Reconnecting(error?.Message ?? "the connection closed");
            return Task.CompletedTask;
        };
        _connection.Reconnected += _ =>
        {
            _inbox.Reconnected();
            return Task.CompletedTask;
        };
        _connection.Closed += error =>
        {
            if (!_ending.IsCancellationRequested)
                _inbox.Closed(DisconnectCause.ConnectionLost, error?.Message ?? "the service closed the connection");
            return Task.CompletedTask;
        };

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
            try
            {
                await (request is null ? _connection.SendAsync(method) : _connection.SendAsync(method, request)).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Not connected (yet, or any more): the request is lost, and the session's reports say why.
                _log.LogWarning("{Method} not sent: {Reason}", method, e.Message);
            }
        }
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

    private void Listen<T>(string method, Action? first = null) where T : class =>
        _connection.On<T>(method, message =>
        {
            first?.Invoke();
            _inbox.Received(method, message);
        });

    private sealed class ReconnectPolicy(IReadOnlyList<TimeSpan> delays, Func<bool> allowed) : IRetryPolicy
    {
        public TimeSpan? NextRetryDelay(RetryContext retryContext) =>
            allowed() && retryContext.PreviousRetryCount < delays.Count ? delays[(int)retryContext.PreviousRetryCount] : null;
    }
}
