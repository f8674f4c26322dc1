/*
 * Turns a Recording into the bytes of a replay file and back. Encode writes the body, and Wrap
 * compresses it and puts the head in front: magic, format, game version, both lengths and a
 * digest. Decode goes the other way, checking the head before it inflates, the digest before it
 * parses, and the frames before it returns. Save and Load add the disk access. WriteBody and
 * ReadBody define the body's layout together and must keep the same order.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Ramparto.Platform.Device;
using Ramparto.Platform.Input;

namespace Ramparto.Platform.Replays;

/// <summary>
/// The replay file: a short uncompressed head that says what the file is and which version of the game
/// wrote it, then the recording, deflate-compressed and checked by a digest. The README documents the layout.
/// </summary>
public static class ReplayFile
{
    public const string Extension = ".rpl";
    /// <summary>
    /// Decode refuses any other number, so raising it shuts out files written before.
    /// </summary>
    public const ushort FormatVersion = 1;

    /// <summary>Larger files are refused before they are read.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>
    /// The head's body length decides how much Inflate allocates, so it is held to this limit
    /// first.
    /// </summary>
    private const int MaxBodyBytes = 64 * 1024 * 1024;
    private const int MaxVersionBytes = 256;
    private static readonly byte[] Magic = "RPLY"u8.ToArray();
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static byte[] Encode(Recording recording)
    {
        var body = new ReplayWriter();
        WriteBody(body, recording);
        return Wrap(recording.GameVersion, body.Written);
    }

    /// <summary>The head, then the compressed body.</summary>
    internal static byte[] Wrap(string gameVersion, ReadOnlySpan<byte> body)
    {
        var head = new ReplayWriter(256);
        head.Bytes(Magic);
        Span<byte> format = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(format, FormatVersion);
        head.Bytes(format);
        head.String(gameVersion);
        using var compressed = new MemoryStream();
        // The deflate stream writes its last block when it is disposed, so that must happen before
        // the compressed length is read. Leaving the memory stream open keeps its Length readable
        // afterwards.
        using (var deflate = new DeflateStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true)) deflate.Write(body);
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(length, body.Length);
        head.Bytes(length);
        BinaryPrimitives.WriteInt32LittleEndian(length, (int)compressed.Length);
        head.Bytes(length);
        // The digest covers the uncompressed body, so Decode can test it only after inflating.
        head.UInt64(StateHash.Of(body));

        var file = new byte[head.Length + compressed.Length];
        head.Written.CopyTo(file);
        // GetBuffer avoids a copy, but its array may be longer than the content, hence the slice.
        compressed.GetBuffer().AsSpan(0, (int)compressed.Length).CopyTo(file.AsSpan(head.Length));
        return file;
    }

    /// <summary>The uncompressed body of a recording.</summary>
    internal static byte[] Body(Recording recording)
    {
        var body = new ReplayWriter();
        WriteBody(body, recording);
        // Copies the bytes so that the result does not hold on to the writer's larger buffer.
        return body.Written.ToArray();
    }

    /// <summary>Writes the file in one step: a failed write leaves no part of it.</summary>
    public static void Save(string path, Recording recording) => AtomicFile.WriteAllBytes(path, Encode(recording));

    /// <summary>Reads a replay file for this version of the game; anything else is a <see cref="ReplayFormatException"/> that says why.</summary>
    public static Recording Load(string path, string gameVersion)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            // ReplayFormatException derives directly from Exception, so the filter below lets this
            // one through with its own message.
            if (!info.Exists) throw new ReplayFormatException($"There is no replay file {path}.");
            if (info.Length > MaxFileBytes) throw new ReplayFormatException($"{path} is {info.Length} bytes, larger than any replay ({MaxFileBytes}).");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException($"The replay {path} cannot be read: {e.Message}");
        }
        return Decode(bytes, gameVersion);
    }

    public static Recording Decode(ReadOnlySpan<byte> file, string gameVersion)
    {
        // Repeated here because Decode can also be called with bytes that did not come through
        // Load.
        if (file.Length > MaxFileBytes) throw new ReplayFormatException($"The replay is {file.Length} bytes, larger than any replay ({MaxFileBytes}).");
        // Asking for the magic and two more bytes ensures that the format number can be read next.
        if (file.Length < Magic.Length + 2 || !file[..Magic.Length].SequenceEqual(Magic))
            throw new ReplayFormatException("This is not a Ramparto replay file.");
        // This reader starts after the magic, so its positions count from there, and the magic's
        // length is added back when the compressed part is cut out.
        var head = new ReplayReader(file[Magic.Length..]);
        var format = BinaryPrimitives.ReadUInt16LittleEndian(head.Bytes(2));
        var versionLength = head.Count();
        // The version is read by hand rather than with String so that its length can be limited.
        if (versionLength > MaxVersionBytes) throw head.Damaged("the game version is too long");
        string writtenBy;
        try
        {
            writtenBy = StrictUtf8.GetString(head.Bytes(versionLength));
        }
        catch (DecoderFallbackException)
        {
            throw new ReplayFormatException("The replay is damaged: the version that wrote it cannot be read.");
        }
        // The text goes into the messages below, so control characters are refused before it is
        // used.
        if (writtenBy.Any(char.IsControl)) throw new ReplayFormatException("The replay is damaged: the version that wrote it cannot be read.");
        // Tested before the lengths and the digest, since another format may lay those out
        // differently. The version is read earlier so that the message can name it.
        if (format != FormatVersion)
        {
            throw new ReplayFormatException(
                $"This replay was written by Ramparto {writtenBy} in replay format {format}; this is Ramparto {gameVersion}, which reads replay format {FormatVersion}.");
        }
        if (!string.Equals(writtenBy, gameVersion, StringComparison.Ordinal))
        {
            throw new ReplayFormatException(
                $"This replay was recorded by Ramparto {writtenBy}; this is Ramparto {gameVersion}, and a replay plays back only on the version that recorded it.");
        }
        var bodyLength = BinaryPrimitives.ReadInt32LittleEndian(head.Bytes(4));
        if (bodyLength is < 0 or > MaxBodyBytes) throw head.Damaged($"a body of {bodyLength} bytes");
        var compressedLength = BinaryPrimitives.ReadInt32LittleEndian(head.Bytes(4));
        var digest = head.UInt64();
        var compressed = file[(Magic.Length + head.Position)..];
        // Whatever follows the head must be exactly the compressed recording; a shorter or longer
        // rest gets its own message.
        if (compressed.Length != compressedLength)
        {
            throw new ReplayFormatException(compressed.Length < compressedLength
                ? $"The replay is damaged: it is cut short ({compressed.Length} of {compressedLength} bytes of recording)."
                : $"The replay is damaged: it holds {compressed.Length - compressedLength} bytes more than its head says.");
        }

        var body = Inflate(compressed, bodyLength);
        if (StateHash.Of(body) != digest) throw new ReplayFormatException("The replay is damaged: its content does not match its check digest.");
        var r = new ReplayReader(body);
        var recording = ReadBody(ref r, writtenBy);
        // The digest matches here, but the body must also end exactly where its last field does.
        if (!r.AtEnd) throw r.Damaged("there is more after the recording");
        // The frames are discarded; decoding them here makes a damaged stream fail on loading
        // rather than when it is played.
        recording.DecodeFrames();
        return recording;
    }

    private static byte[] Inflate(ReadOnlySpan<byte> compressed, int length)
    {
        var body = new byte[length];
        try
        {
            using var input = new MemoryStream(compressed.ToArray(), writable: false);
            using var deflate = new DeflateStream(input, CompressionMode.Decompress);
            var read = 0;
            // A read may return fewer bytes than asked for, so it repeats until the body is full;
            // 0 means that the data ended early.
            while (read < length)
            {
                var n = deflate.Read(body, read, length - read);
                if (n == 0) throw new ReplayFormatException($"The replay is damaged: it is cut short ({read} of {length} bytes).");
                read += n;
            }
            // One more read must find the end; a further byte means that the data inflates to more
            // than the head's length.
            if (deflate.ReadByte() >= 0) throw new ReplayFormatException("The replay is damaged: it holds more than its head says.");
        }
        catch (InvalidDataException e)
        {
            throw new ReplayFormatException($"The replay is damaged: {e.Message}");
        }
        return body;
    }

    /// <summary>
    /// The game version is not written here because the head carries it.
    /// </summary>
    private static void WriteBody(ReplayWriter w, Recording r)
    {
        w.VarInt(r.SceneIndex);
        w.VarInt(r.Seed);
        w.Double(r.Clock.Time);
        w.Double(r.Clock.UnscaledTime);
        w.Double(r.Clock.FixedTime);
        w.Int64(r.Clock.FrameCount);
        w.Float(r.Clock.TimeScale);
        w.Float(r.Clock.FixedDeltaTime);
        w.Double(r.Clock.FixedAccumulator);
        // The pointer's pressed and released flags are left out: ReadFrame sets both anew from
        // each frame's tag and never takes them from the sample before.
        var input = r.InputBefore;
        w.Bool(input.PointerHeld);
        w.Float(input.PointerPosition.X);
        w.Float(input.PointerPosition.Y);
        w.VarInt(input.ScreenWidth);
        w.VarInt(input.ScreenHeight);
        w.VarUInt((uint)input.KeysPressed.Bits);
        r.Room.Write(w);
        w.String(r.GameStart);
        w.VarUInt((uint)r.FrameCount);
        w.UInt64(r.FinalStateHash);
        // Kept apart from the frame count because frames vary in length; it tells ReadBody where
        // the stream ends.
        w.VarUInt((uint)r.FrameBytes.Length);
        w.Bytes(r.FrameBytes.Span);
    }

    private static Recording ReadBody(ref ReplayReader r, string gameVersion)
    {
        var scene = r.VarInt();
        if (scene < 0) throw r.Damaged($"there is no scene {scene}");
        var seed = r.VarInt();
        // The arguments are read from left to right, which must match both the record's parameter
        // order and the order in WriteBody.
        var clock = new ClockState(r.Double(), r.Double(), r.Double(), r.Int64(), r.Float(), r.Float(), r.Double());
        // The negated pattern on FixedDeltaTime also refuses NaN, for which both comparisons are
        // false.
        if (!double.IsFinite(clock.Time) || !double.IsFinite(clock.UnscaledTime) || !double.IsFinite(clock.FixedTime) || !double.IsFinite(clock.FixedAccumulator)
            || clock.FrameCount < 0 || clock.TimeScale is < 0f or > 100f || !(clock.FixedDeltaTime is > 0f and < 1f))
        {
            throw r.Damaged("the clocks are out of range");
        }
        var input = new InputSample { PointerHeld = r.Bool() };
        input.PointerPosition = new Vector2(r.FiniteFloat("the pointer position"), r.FiniteFloat("the pointer position"));
        input.ScreenWidth = r.VarInt();
        input.ScreenHeight = r.VarInt();
        var keys = r.VarUInt();
        if (keys >= 1u << Enum.GetValues<Key>().Length) throw r.Damaged($"unknown keys ({keys:x})");
        input.KeysPressed = KeySet.FromBits((int)keys);
        var room = RoomSnapshot.Read(ref r);
        var gameStart = r.String();
        var frameCount = r.VarUInt();
        var hash = r.UInt64();
        var framesLength = r.Count();
        // A frame takes at least its tag byte, so 5 frames cannot fit in 4 bytes. This bounds the
        // array that DecodeFrames allocates and keeps the cast to int below within range.
        if (frameCount > (uint)framesLength) throw r.Damaged($"{frameCount} frames in {framesLength} bytes");
        // Copied so that the recording owns its frames and does not keep the whole body alive.
        var frames = r.Bytes(framesLength).ToArray();
        return new Recording
        {
            GameVersion = gameVersion,
            SceneIndex = scene,
            Seed = seed,
            Clock = clock,
            InputBefore = input,
            Room = room,
            GameStart = gameStart,
            FrameCount = (int)frameCount,
            FinalStateHash = hash,
            FrameBytes = frames,
        };
    }
}
