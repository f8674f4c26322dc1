/*
 * Checks how MessageCounter finds message boundaries in raw bytes: a text handshake ended by a
 * separator, then either JSON messages ended the same way or binary messages behind a length
 * prefix. The counter keeps its place between calls to Next, even across readers, so each test
 * uses a new one and feeds it in stream order.
 */
using System.Buffers;
using System.Text;
using Ramparto.Server.Connections;

namespace Ramparto.Server.Tests;

public sealed class MessageCounterTests
{
    /// <summary>
    /// Also serves as a number: Framed(Separator) makes a body of 30 bytes whose length prefix is
    /// itself the separator byte, which must not be taken for an end.
    /// </summary>
    private const char Separator = '\u001e';

    // A handshake, then messages of each framing; lengths of 1 to 3 bytes, and one of none.
    private static readonly Dictionary<string, (byte[] Stream, int Messages)> Streams = new()
    {
        ["json"] = (Text($$"""{"protocol":"json","version":1}{{Separator}}{"type":6}{{Separator}}{"type":1,"target":"A","arguments":[]}{{Separator}}"""), 3),
        ["messagepack"] = (
            [
                .. Text($$"""{"protocol":"messagepack","version":1}{{Separator}}"""),
                .. Framed(3), .. Framed(0), .. Framed(200), .. Framed(20_000), .. Framed(Separator),
            ], 6),
    };

    /// <summary>
    /// Size 1 splits every prefix and message; int.MaxValue gives the whole stream in one piece.
    /// </summary>
    public static TheoryData<string, int> Pieces()
    {
        var cases = new TheoryData<string, int>();
        foreach (var stream in Streams.Keys)
        {
            foreach (var size in new[] { 1, 2, 3, 7, 1000, int.MaxValue })
                cases.Add(stream, size);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Pieces))]
    public void EachMessageIsCountedOnceInPiecesOfAnySize(string stream, int pieceSize)
    {
        var (bytes, messages) = Streams[stream];
        var counter = new MessageCounter(new HashSet<string> { "messagepack" });
        var counted = 0;
        for (var at = 0; at < bytes.Length; at += pieceSize)
        {
            var reader = new SequenceReader<byte>(new ReadOnlySequence<byte>(bytes, at, Math.Min(pieceSize, bytes.Length - at)));
            Step step;
            // End means this piece is used up, not the stream; a message cut by the piece's edge
            // is finished from the next reader.
            while ((step = counter.Next(ref reader, out _)) != Step.End)
            {
                Assert.Equal(Step.Counted, step);
                counted++;
            }
        }
        Assert.Equal(messages, counted);
    }

    [Fact]
    public void ABinaryMessageIsRefusedFromItsStartAndALengthOfSixBytesIsUnreadable()
    {
        var counter = new MessageCounter(new HashSet<string> { "messagepack" });
        var handshake = Text($$"""{"protocol":"messagepack","version":1}{{Separator}}""");
        // All five 0xff bytes say that more length follows, so the length runs into a sixth byte.
        byte[] bytes = [.. handshake, .. Framed(5), 0xff, 0xff, 0xff, 0xff, 0xff, 0x01];
        var reader = new SequenceReader<byte>(new ReadOnlySequence<byte>(bytes));

        Assert.Equal(Step.Counted, counter.Next(ref reader, out var beforeHandshake));
        Assert.Equal(0, beforeHandshake);
        Assert.Equal(Step.Counted, counter.Next(ref reader, out var first));
        Assert.Equal(handshake.Length, first);
        Assert.Equal(Step.Counted, counter.Next(ref reader, out var second));
        // Framed(5) takes one length byte and five of body. The broken message is still counted at
        // its start, and the next call reports it unreadable at that same offset.
        Assert.Equal(handshake.Length + 6, second);
        Assert.Equal(Step.Unreadable, counter.Next(ref reader, out var unreadable));
        Assert.Equal(second, unreadable);
    }

    [Fact]
    public void AHandshakeLongerThanAMessageMayBeIsUnreadable()
    {
        var counter = new MessageCounter(new HashSet<string>());
        // Zero bytes hold no separator, so the handshake does not end within the limit.
        var reader = new SequenceReader<byte>(new ReadOnlySequence<byte>(new byte[Net.Contract.WireLimits.MaxMessageBytes + 1]));
        Assert.Equal(Step.Unreadable, counter.Next(ref reader, out _));
    }

    private static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    // A body of that many bytes behind its length, 7 bits a byte; the body is filled with separators.
    private static byte[] Framed(int length)
    {
        var prefix = new List<byte>();
        var rest = length;
        // The low seven bits go first, with the high bit set while more follow: 200 gives 0xC8
        // 0x01. Running the body before the test gives length 0 its one byte.
        do
        {
            var b = (byte)(rest & 0x7f);
            rest >>= 7;
            prefix.Add(rest > 0 ? (byte)(b | 0x80) : b);
        }
        while (rest > 0);
        return [.. prefix, .. Enumerable.Repeat((byte)Separator, length)];
    }
}
