using System.Buffers;
using Microsoft.AspNetCore.SignalR.Protocol;
using Ramparto.Net.Contract;

namespace Ramparto.Server.Connections;

internal enum Step
{
    /// <summary>Everything read so far is accounted for.</summary>
    End,

    /// <summary>One more message; what came before it ends at the step's boundary.</summary>
    Counted,

    /// <summary>The framing cannot be made out (see <see cref="MessageCounter.Problem"/>).</summary>
    Unreadable,
}

/// <summary>
/// Tells one connection's hub messages apart as they arrive, without reading them: the handshake is text
/// ended by a record separator, and names the protocol; after it, a text protocol ends each message the
/// same way, and a binary one puts its length first (7 bits a byte, lowest first, at most five bytes).
/// Fed the bytes in arrival order, in pieces of any size.
/// </summary>
internal sealed class MessageCounter(IReadOnlySet<string> binaryProtocols)
{
    private const byte RecordSeparator = 0x1e;
    private const int MaxLengthBytes = 5;

    private ArrayBufferWriter<byte>? _handshake = new();
    private bool _binary;
    private bool _inLength;
    private int _lengthBytes;
    private long _length;
    private long _bodyLeft;

    public string? Problem { get; private set; }

    /// <summary>
    /// Reads on to the next message counted, or to the end of what is there. <paramref name="boundary"/> is where
    /// the messages before the one counted end: up to there the input may go on when that one is refused.
    /// </summary>
    public Step Next(ref SequenceReader<byte> reader, out long boundary)
    {
        boundary = reader.Consumed;
        if (_handshake is not null)
            return NextOfHandshake(ref reader);
        if (!_binary)
        {
            if (reader.TryAdvanceTo(RecordSeparator))
                return Step.Counted;
            reader.AdvanceToEnd();
            return Step.End;
        }
        while (true)
        {
            if (_bodyLeft > 0)
            {
                var skipped = Math.Min(_bodyLeft, reader.Remaining);
                reader.Advance(skipped);
                _bodyLeft -= skipped;
            }
            if (reader.End)
                return Step.End;
            if (!_inLength)
            {
                _inLength = true;
                _lengthBytes = 0;
                _length = 0;
                boundary = reader.Consumed;
                return Step.Counted;
            }
            reader.TryRead(out var b);
            _length |= (long)(b & 0x7f) << (7 * _lengthBytes++);
            if ((b & 0x80) == 0)
            {
                _inLength = false;
                _bodyLeft = _length;
            }
            else if (_lengthBytes == MaxLengthBytes)
            {
                boundary = Math.Max(0, reader.Consumed - _lengthBytes);
                Problem = $"a message length of more than {MaxLengthBytes} bytes";
                return Step.Unreadable;
            }
        }
    }

    private Step NextOfHandshake(ref SequenceReader<byte> reader)
    {
        var rest = reader.UnreadSequence;
        var end = rest.PositionOf(RecordSeparator);
        var part = end is { } at ? rest.Slice(0, rest.GetPosition(1, at)) : rest;
        // The hub refuses a handshake this long too; held only until it is whole.
        if (_handshake!.WrittenCount + part.Length > WireLimits.MaxMessageBytes)
        {
            Problem = $"a handshake over {WireLimits.MaxMessageBytes} bytes";
            return Step.Unreadable;
        }
        foreach (var segment in part)
            _handshake.Write(segment.Span);
        reader.Advance(part.Length);
        if (end is null)
            return Step.End;
        var handshake = new ReadOnlySequence<byte>(_handshake.WrittenMemory);
        // One the hub cannot read either is refused there; the bytes after it never reach a hub method.
        _binary = HandshakeProtocol.TryParseRequestMessage(ref handshake, out var request) && binaryProtocols.Contains(request.Protocol);
        _handshake = null;
        return Step.Counted;
    }
}
