using Microsoft.AspNetCore.SignalR;

namespace Ramparto.Server.Connections;

internal enum PostOutcome
{
    /// <summary>Written to the connection, or waiting behind a write it has not taken yet.</summary>
    Accepted,

    /// <summary>Its turn to be written came at once: the one who claimed it writes it.</summary>
    Claimed,

    /// <summary>The connection is gone or was cut off; the message is dropped.</summary>
    Closed,

    /// <summary>Refused: more than <see cref="Outbox.Capacity"/> messages would wait.</summary>
    TooMany,

    /// <summary>Refused: what waits would hold more than <see cref="Outbox.MaxPendingBytes"/>.</summary>
    TooLarge,
}

/// <param name="Bytes">Roughly what the message holds while it waits (<see cref="MessageSize"/>).</param>
internal readonly record struct Outgoing(string Method, SerializedHubMessage Message, int Bytes);

/// <summary>
/// One connection's way out. A message is written to the connection by whoever posts it while nothing is
/// waiting for that connection; only behind a write the client has not taken yet do messages wait, and the
/// write that finishes sends them on in the order they were posted. Posters that post under one lock (a
/// room's) thus fix one order for everyone, and a slow reader holds up only itself. Posting never waits.
/// </summary>
internal sealed class Outbox(string connectionId, Func<SerializedHubMessage, ValueTask> write, ILogger log)
{
    /// <summary>Messages waiting behind a write; a client that lets this many pile up is too slow to keep.</summary>
    internal const int Capacity = 1024;

    /// <summary>
    /// What the messages not yet taken by the client may hold, the one being written included: a client that
    /// stops reading while its partner sends large calls is dropped long before it holds much memory.
    /// </summary>
    internal const int MaxPendingBytes = 1024 * 1024;

    private readonly Lock _lock = new();
    private readonly Queue<Outgoing> _waiting = new();
    private long _pendingBytes;
    private bool _writing;
    private bool _closed;

    /// <summary>Messages waiting behind the write under way.</summary>
    public int Waiting
    {
        get
        {
            lock (_lock)
                return _waiting.Count;
        }
    }

    public PostOutcome Post(in Outgoing message)
    {
        var outcome = Claim(message);
        if (outcome != PostOutcome.Claimed)
            return outcome;
        WriteFrom(message);
        return PostOutcome.Accepted;
    }

    /// <summary>
    /// Takes the message's place in line without writing it. <see cref="PostOutcome.Claimed"/>: nothing was
    /// under way, and the caller is to <see cref="Write"/> it (once out of the lock that fixed its order);
    /// whatever is posted meanwhile waits behind it.
    /// </summary>
    public PostOutcome Claim(in Outgoing message)
    {
        lock (_lock)
        {
            if (_closed)
                return PostOutcome.Closed;
            if (_pendingBytes + message.Bytes > MaxPendingBytes)
                return PostOutcome.TooLarge;
            _pendingBytes += message.Bytes;
            if (!_writing)
            {
                _writing = true;
                return PostOutcome.Claimed;
            }
            if (_waiting.Count >= Capacity)
            {
                _pendingBytes -= message.Bytes;
                return PostOutcome.TooMany;
            }
            _waiting.Enqueue(message);
            return PostOutcome.Accepted;
        }
    }

    /// <summary>Writes a message <see cref="Claim"/> answered <see cref="PostOutcome.Claimed"/> for, then what waits behind it.</summary>
    public void Write(in Outgoing claimed) => WriteFrom(claimed);

    /// <summary>Nothing more goes out; what waited is let go at once.</summary>
    public void Close()
    {
        lock (_lock)
        {
            _closed = true;
            foreach (var message in _waiting)
                _pendingBytes -= message.Bytes;
            _waiting.Clear();
        }
    }

    // Only the poster that found nothing under way, or the write that just finished, gets here: one writer at a time.
    private void WriteFrom(Outgoing message)
    {
        while (true)
        {
            ValueTask written;
            try
            {
                written = write(message.Message);
            }
            catch (Exception e)
            {
                written = ValueTask.FromException(e);
            }
            if (!written.IsCompleted)
            {
                _ = FinishAsync(written, message);
                return;
            }
            Observe(written, message);
            if (!TryTakeNext(message, out message))
                return;
        }
    }

    private async Task FinishAsync(ValueTask written, Outgoing message)
    {
        try
        {
            await written;
        }
        catch (Exception e)
        {
            Failed(message, e);
        }
        if (TryTakeNext(message, out var next))
            WriteFrom(next);
    }

    private void Observe(ValueTask written, Outgoing message)
    {
        try
        {
            written.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Failed(message, e);
        }
    }

    // The connection is going away; its disconnect cleans up.
    private void Failed(Outgoing message, Exception e) => ServerLog.SendFailed(log, connectionId, message.Method, e.Message);

    private bool TryTakeNext(Outgoing done, out Outgoing next)
    {
        lock (_lock)
        {
            _pendingBytes -= done.Bytes;
            if (!_closed && _waiting.TryDequeue(out next))
                return true;
            _writing = false;
            next = default;
            return false;
        }
    }
}
