/*
 * Holds a stretch of play as data and codes its frames as a compact byte stream. A Recording keeps
 * the starting values and the coded frames; its DecodeFrames walks the bytes through FrameCodec
 * and rebuilds one RecordedFrame per frame, with the network events that follow it. Frames are
 * stored as differences from the frame before, so they can be read only in order, beginning with
 * InputBefore and a time step of 0. RoomSnapshot codes the room both for the recording's start and
 * for room events inside the stream. The write and read methods mirror each other field by field,
 * so both sides must change together.
 */
using System.Numerics;
using Ramparto.Net.Contract;
using Ramparto.Platform.Input;
using Ramparto.Platform.Networking;

namespace Ramparto.Platform.Replays;

/// <summary>The engine's clocks where a recording starts; a replay sets them back to exactly these values.</summary>
public readonly record struct ClockState(double Time, double UnscaledTime, double FixedTime, long FrameCount,
    float TimeScale, float FixedDeltaTime, double FixedAccumulator);

/// <summary>The networking service's room as the game could read it at one moment.</summary>
public sealed record RoomSnapshot(bool Offline, NetworkClientState State, bool IsMaster, int LocalActor, string NickName,
    RoomInfo? Room, RoomPlayer[] Players)
{
    /// <summary>
    /// The spread copies the player list into a new array, so players who join or leave later do
    /// not alter a snapshot already taken.
    /// </summary>
    public static RoomSnapshot Of(INetworkService network) => new(network.OfflineMode, network.State, network.IsMasterClient,
        network.LocalActorNumber, network.NickName, network.CurrentRoom, [.. network.PlayerList]);

    /// <summary>True when <paramref name="network"/> still reads as this snapshot; allocates nothing.</summary>
    public bool Matches(INetworkService network)
    {
        // The static Equals also covers having no room: two nulls match, and a null never matches
        // a room.
        if (network.OfflineMode != Offline || network.State != State || network.IsMasterClient != IsMaster
            || network.LocalActorNumber != LocalActor || !string.Equals(network.NickName, NickName, StringComparison.Ordinal)
            || !Equals(network.CurrentRoom, Room))
        {
            return false;
        }
        // The players are compared one by one because the record's generated equality would
        // compare the two arrays by reference.
        var players = network.PlayerList;
        if (players.Count != Players.Length) return false;
        for (var i = 0; i < Players.Length; i++)
        {
            // Order counts: the same players listed in another order read as a change.
            if (!players[i].Equals(Players[i])) return false;
        }
        return true;
    }

    /// <summary>
    /// The field order here is the file layout that Read expects; it serves the recording's start
    /// and the room events alike.
    /// </summary>
    internal void Write(ReplayWriter w)
    {
        w.Bool(Offline);
        w.Byte((byte)State);
        w.Bool(IsMaster);
        w.VarInt(LocalActor);
        w.String(NickName);
        // A flag goes first so that Read knows whether the six room fields follow.
        w.Bool(Room is not null);
        if (Room is { } room)
        {
            w.String(room.Name);
            w.Bool(room.Options.IsOpen);
            w.Bool(room.Options.IsVisible);
            w.VarInt(room.Options.MaxPlayers);
            w.VarInt(room.MasterActorNumber);
            w.VarInt(room.PlayerCount);
        }
        w.VarUInt((uint)Players.Length);
        foreach (var p in Players) WritePlayer(w, p);
    }

    internal static RoomSnapshot Read(ref ReplayReader r)
    {
        var offline = r.Bool();
        var state = r.Byte();
        // LeavingRoom serves as the highest accepted value, so a state numbered above it would be
        // refused here.
        if (state > (byte)NetworkClientState.LeavingRoom) throw r.Damaged($"there is no connection state {state}");
        var isMaster = r.Bool();
        var local = r.VarInt();
        var nick = r.String();
        RoomInfo? room = null;
        if (r.Bool())
        {
            var name = r.String();
            // C# evaluates arguments from left to right, so the parameter order must stay the
            // order in which Write put the fields: open, visible, then the player limit.
            var options = new RoomOptions(r.Bool(), r.Bool(), r.VarInt());
            room = new RoomInfo(name, options, r.VarInt(), r.VarInt());
        }
        // A player takes at least two bytes, one for the actor number and one for the name's
        // length, so a false count is refused before the array is allocated.
        var players = new RoomPlayer[r.Count(minBytes: 2)];
        for (var i = 0; i < players.Length; i++) players[i] = ReadPlayer(ref r);
        return new RoomSnapshot(offline, (NetworkClientState)state, isMaster, local, nick, room, players);
    }

    /// <summary>
    /// Shared by the room's player list and the callbacks that concern one player, so a change here
    /// alters both encodings.
    /// </summary>
    internal static void WritePlayer(ReplayWriter w, RoomPlayer p)
    {
        w.VarInt(p.ActorNumber);
        w.String(p.NickName);
    }

    internal static RoomPlayer ReadPlayer(ref ReplayReader r) => new(r.VarInt(), r.String());
}

/// <summary>
/// One recorded stretch of play: what it starts from (the game's version and start values, the scene,
/// the seed of the random source, the clocks, the input and the room) and every frame's time step,
/// input and delivered network events, with the digest of the state it ended in.
/// </summary>
public sealed class Recording
{
    /// <summary>
    /// Stored in the file's head rather than its body; ReplayFile.Decode accepts only an exact
    /// match with the running game's version.
    /// </summary>
    public required string GameVersion { get; init; }

    /// <summary>The build index of the scene the recording starts with; it ends before any other scene comes.</summary>
    public required int SceneIndex { get; init; }

    public required int Seed { get; init; }
    public required ClockState Clock { get; init; }

    /// <summary>The input delivered in the last frame before the recording, which the first recorded frame's changes are measured from.</summary>
    public required InputSample InputBefore { get; init; }

    /// <summary>The game's own description of where it starts (the records, the profile values it reads).</summary>
    public required string GameStart { get; init; }

    public required RoomSnapshot Room { get; init; }
    /// <summary>
    /// Must equal the number of frame records in FrameBytes; DecodeFrames refuses a stream with
    /// more or fewer.
    /// </summary>
    public required int FrameCount { get; init; }

    /// <summary>The digest of the state after the last frame (<see cref="Core.Engine.StateHash"/>).</summary>
    public required ulong FinalStateHash { get; init; }

    /// <summary>The frames in the encoding the replay file documents.</summary>
    public required ReadOnlyMemory<byte> FrameBytes { get; init; }

    /// <summary>
    /// Always 16 lower-case hex digits with leading zeros, so a hash of 31 reads 000000000000001f.
    /// </summary>
    public string FinalStateText => FinalStateHash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Reads every frame; a damaged stream fails here, before anything is played.</summary>
    internal RecordedFrame[] DecodeFrames()
    {
        var frames = new RecordedFrame[FrameCount];
        var r = new ReplayReader(FrameBytes.Span);
        // The sample and the time step carry over from frame to frame, because a frame record
        // holds only what changed. The writer must start from the same two values, InputBefore and
        // 0, or the first frame decodes wrongly.
        var sample = InputBefore;
        var delta = 0f;
        // The frame being filled; -1 means that no frame record has been read yet.
        var index = -1;
        var events = new List<ReplayEvent>();
        while (!r.AtEnd)
        {
            var tag = r.Byte();
            // The top bit alone tells a frame from an event, as the event tags are all below 0x80.
            if ((tag & FrameCodec.FrameTag) != 0)
            {
                // A frame's events come after its record, so the frame is complete only when the
                // next one begins. It must be stored before ReadFrame overwrites delta and sample
                // with the new frame's values.
                if (index >= 0) frames[index] = new RecordedFrame(delta, sample, [.. events]);
                events.Clear();
                // Checked before anything is stored at the new index, so a surplus frame is
                // reported as damage instead of running past the array.
                if (++index >= FrameCount) throw r.Damaged($"there are more than the {FrameCount} frames the replay names");
                FrameCodec.ReadFrame(ref r, tag, ref delta, ref sample);
                continue;
            }
            // An event belongs to the frame record before it, so one at the very start has no
            // frame to go to.
            if (index < 0) throw r.Damaged("a network event comes before the first frame");
            events.Add(FrameCodec.ReadEvent(ref r, tag));
        }
        // No further frame record follows the last frame to trigger its storing, so that happens
        // here.
        if (index >= 0) frames[index] = new RecordedFrame(delta, sample, [.. events]);
        // Catches a stream with too few frames: if 3 are named and the last index is 1, it holds
        // 2.
        if (index + 1 != FrameCount) throw new ReplayFormatException($"The replay is damaged: it names {FrameCount} frames and holds {index + 1}.");
        return frames;
    }
}

internal readonly record struct RecordedFrame(float Delta, InputSample Input, ReplayEvent[] Events)
{
    /// <summary>
    /// Declaring the field by hand replaces the property the record would generate. A field can be
    /// passed by reference without first copying the sample.
    /// </summary>
    public readonly InputSample Input = Input;
}

internal abstract record ReplayEvent;

internal sealed record CallEvent(RemoteCall Call) : ReplayEvent;

internal sealed record RoomEvent(RoomSnapshot Room) : ReplayEvent;

internal sealed record CallbackEvent(CallbackKind Kind, int Code, string Message, RoomPlayer? Player) : ReplayEvent;

/// <summary>
/// These numbers are written to the file as one byte, so renumbering changes what stored replays
/// mean. A new kind needs an arm in ReadEvent, which refuses those it does not list, and one in
/// WriteCallback if it carries data.
/// </summary>
internal enum CallbackKind : byte
{
    ConnectedToMaster = 1,
    Disconnected = 2,
    CreatedRoom = 3,
    CreateRoomFailed = 4,
    JoinedRoom = 5,
    JoinRandomFailed = 6,
    LeftRoom = 7,
    PlayerEntered = 8,
    PlayerLeft = 9,
    NickNameChanged = 10,
    MasterSwitched = 11,
}

/// <summary>The frame stream: a frame record per frame, each followed by the network events delivered in it.</summary>
internal static class FrameCodec
{
    /// <summary>
    /// Marks a frame record. The seven flags below take up the other seven bits, so the tag has no
    /// room for another flag.
    /// </summary>
    public const byte FrameTag = 0x80;
    private const byte HasDelta = 0x01;
    private const byte Held = 0x02;
    private const byte HasPosition = 0x04;
    private const byte HasScreen = 0x08;
    private const byte HasKeys = 0x10;
    private const byte Pressed = 0x20;
    private const byte Released = 0x40;

    /// <summary>
    /// Event tags must stay below 0x80, or DecodeFrames would take them for frames.
    /// </summary>
    private const byte CallTag = 1;
    private const byte CallbackTag = 2;
    private const byte RoomTag = 3;

    /// <summary>
    /// Each argument of a call is preceded by one of these bytes, from which ReadEvent knows the
    /// type to read.
    /// </summary>
    private const byte IntArgument = 0;
    private const byte FloatArgument = 1;
    private const byte StringArgument = 2;
    private const byte VectorArgument = 3;

    /// <summary>Writes a frame as what changed since <paramref name="before"/>.</summary>
    public static void WriteFrame(ReplayWriter w, float delta, float deltaBefore, in InputSample sample, in InputSample before)
    {
        var tag = FrameTag;
        // Comparing bits rather than values keeps the exact step: 0 and -0 count as different, and
        // a NaN equals itself.
        if (BitConverter.SingleToUInt32Bits(delta) != BitConverter.SingleToUInt32Bits(deltaBefore)) tag |= HasDelta;
        if (sample.PointerHeld) tag |= Held;
        if (sample.PointerPressed) tag |= Pressed;
        if (sample.PointerReleased) tag |= Released;
        if (sample.PointerPosition != before.PointerPosition) tag |= HasPosition;
        if (sample.ScreenWidth != before.ScreenWidth || sample.ScreenHeight != before.ScreenHeight) tag |= HasScreen;
        // Keys are not measured against the frame before: a frame without HasKeys has no keys
        // pressed, and ReadFrame clears them accordingly.
        var keys = sample.KeysPressed.Bits;
        if (keys != 0) tag |= HasKeys;
        w.Byte(tag);
        // The optional parts follow in a fixed order: time step, position, screen, keys. A frame
        // in which none of them is present is the single tag byte.
        if ((tag & HasDelta) != 0) WriteDelta(w, delta);
        if ((tag & HasPosition) != 0) WritePosition(w, sample.PointerPosition, before.PointerPosition);
        if ((tag & HasScreen) != 0)
        {
            w.VarInt(sample.ScreenWidth);
            w.VarInt(sample.ScreenHeight);
        }
        if ((tag & HasKeys) != 0) w.VarUInt((uint)keys);
    }

    /// <summary>
    /// On entry delta and sample hold the previous frame's values; on return they hold this
    /// frame's. Parts whose flag is missing keep their old value, except the keys.
    /// </summary>
    public static void ReadFrame(ref ReplayReader r, byte tag, ref float delta, ref InputSample sample)
    {
        if ((tag & Pressed) != 0 && (tag & Released) != 0) throw r.Damaged("the pointer goes down and up in one frame");
        if ((tag & HasDelta) != 0)
        {
            delta = ReadDelta(ref r);
            // Applies to both encodings of the step, so a replayed frame stays within the engine's
            // own limit.
            if (delta is < 0f or > Core.Engine.MaxFrameSeconds) throw r.Damaged($"a time step of {delta} s is outside 0 to {Core.Engine.MaxFrameSeconds} s");
        }
        sample.PointerHeld = (tag & Held) != 0;
        sample.PointerPressed = (tag & Pressed) != 0;
        sample.PointerReleased = (tag & Released) != 0;
        // A press must leave the pointer held and a release must leave it up, so press without
        // held, or release with held, is refused.
        if ((sample.PointerPressed && !sample.PointerHeld) || (sample.PointerReleased && sample.PointerHeld))
            throw r.Damaged("the pointer's edge does not agree with its state");
        if ((tag & HasPosition) != 0) sample.PointerPosition = ReadPosition(ref r, sample.PointerPosition);
        if ((tag & HasScreen) != 0)
        {
            sample.ScreenWidth = r.VarInt();
            sample.ScreenHeight = r.VarInt();
            if (sample.ScreenWidth is < 1 or > 65536 || sample.ScreenHeight is < 1 or > 65536)
                throw r.Damaged($"a screen of {sample.ScreenWidth}×{sample.ScreenHeight} pixels");
        }
        sample.KeysPressed = default;
        if ((tag & HasKeys) != 0)
        {
            var bits = r.VarUInt();
            // A mask may use only as many low bits as there are Key values: with 5 keys, the
            // largest accepted mask would be 31.
            if (bits >= 1u << Enum.GetValues<Key>().Length) throw r.Damaged($"unknown keys ({bits:x})");
            sample.KeysPressed = KeySet.FromBits((int)bits);
        }
    }

    /// <summary>Steps of the window's clock come in whole ticks (<see cref="TicksPerSecond"/>), two bytes; any other, as a float.</summary>
    public const int TicksPerSecond = 65536;

    private static void WriteDelta(ReplayWriter w, float delta)
    {
        // Multiplying by a power of two only shifts the exponent, so a whole result means that the
        // step converts to ticks and back without loss.
        var ticks = delta * TicksPerSecond;
        // The low bit tells the two forms apart, and ticks are doubled to keep it 0. A step of
        // 1/64 s is 1024 ticks and is written as 2048, two bytes. A step near 1/60 s is about
        // 1092.27 ticks, not whole, and goes out as the marker 1 and a float.
        if (ticks == MathF.Floor(ticks) && ticks is >= 0f and < 1 << 24) w.VarUInt((uint)ticks << 1);
        else
        {
            w.VarUInt(1);
            w.Float(delta);
        }
    }

    private static float ReadDelta(ref ReplayReader r)
    {
        var head = r.VarUInt();
        // Exactly 1 announces a float and an even head holds doubled ticks, so 2048 gives 1024 /
        // 65536 = 0.015625 s. Other odd heads, such as 3, are refused.
        var delta = head == 1 ? r.FiniteFloat("a time step") : (head & 1) == 0 ? (head >> 1) / (float)TicksPerSecond : throw r.Damaged("a time step is of unknown kind");
        return delta;
    }

    /// <summary>A pointer on whole pixels moves by whole pixels: two small numbers; else two floats.</summary>
    private static void WritePosition(ReplayWriter w, Vector2 position, Vector2 before)
    {
        var dx = position.X - before.X;
        var dy = position.Y - before.Y;
        // Both positions and both differences must be whole and small, so that adding the
        // difference back in ReadPosition gives exactly the same position.
        if (IsWhole(position.X) && IsWhole(position.Y) && IsWhole(before.X) && IsWhole(before.Y) && IsWhole(dx) && IsWhole(dy))
        {
            var zx = (int)dx;
            // The zig-zag code folds the sign into the low bit, and a further shift frees that bit
            // to mark the whole-pixel form. For dx = -3 the code is 5 and the number written is
            // 10. The limit in IsWhole keeps the result below 2^24.
            w.VarUInt((uint)((zx << 1) ^ (zx >> 31)) << 1);
            w.VarInt((int)dy);
            return;
        }
        // The marker 1 cannot come from the form above, which is even. What follows is the
        // position itself, not a difference.
        w.VarUInt(1);
        w.Float(position.X);
        w.Float(position.Y);
    }

    private static Vector2 ReadPosition(ref ReplayReader r, Vector2 before)
    {
        var head = r.VarUInt();
        if (head == 1) return new Vector2(r.FiniteFloat("a pointer position"), r.FiniteFloat("a pointer position"));
        if ((head & 1) != 0) throw r.Damaged("a pointer position is of unknown kind");
        var zx = head >> 1;
        // Undoes the zig-zag code by hand because the marker bit shares the number: head 10 gives
        // zx = 5, then 2 ^ -1 = -3.
        var dx = (int)(zx >> 1) ^ -(int)(zx & 1);
        var position = before + new Vector2(dx, r.VarInt());
        return float.IsFinite(position.X) && float.IsFinite(position.Y) ? position : throw r.Damaged("a pointer position is not a finite number");
    }

    // Whole and small enough that float arithmetic on it is exact.
    private static bool IsWhole(float v) => v == MathF.Floor(v) && MathF.Abs(v) < 1 << 22;

    /// <summary>
    /// Writes the sender, the name and the argument count, then each argument as a kind byte and
    /// its value. The type is matched exactly, so a new argument type needs a case here and an arm
    /// in ReadEvent.
    /// </summary>
    public static void WriteCall(ReplayWriter w, RemoteCall call)
    {
        w.Byte(CallTag);
        w.VarInt(call.SenderActorNumber);
        w.String(call.Name);
        w.VarUInt((uint)call.Arguments.Count);
        for (var i = 0; i < call.Arguments.Count; i++)
        {
            switch (call.Arguments[i])
            {
                case int v:
                    w.Byte(IntArgument);
                    w.VarInt(v);
                    break;
                case float v:
                    w.Byte(FloatArgument);
                    w.Float(v);
                    break;
                case string v:
                    w.Byte(StringArgument);
                    w.String(v);
                    break;
                case Vector2 v:
                    w.Byte(VectorArgument);
                    w.Float(v.X);
                    w.Float(v.Y);
                    break;
                default:
                    // The service hands over only these kinds; anything else is a fault of this program.
                    throw new InvalidOperationException($"Remote call {call.Name} carries a {call.Arguments[i]?.GetType().Name ?? "null"}");
            }
        }
    }

    public static void WriteCallback(ReplayWriter w, CallbackKind kind, int code = 0, string message = "", RoomPlayer? player = null)
    {
        w.Byte(CallbackTag);
        w.Byte((byte)kind);
        // Only what a kind carries is written: a message given with Disconnected is dropped, and
        // kinds not listed are just the two bytes above. The player must not be null for the four
        // kinds that name one.
        switch (kind)
        {
            case CallbackKind.Disconnected:
                w.VarInt(code);
                break;
            case CallbackKind.CreateRoomFailed or CallbackKind.JoinRandomFailed:
                w.VarInt(code);
                w.String(message);
                break;
            case CallbackKind.PlayerEntered or CallbackKind.PlayerLeft or CallbackKind.NickNameChanged or CallbackKind.MasterSwitched:
                RoomSnapshot.WritePlayer(w, player!);
                break;
        }
    }

    public static void WriteRoom(ReplayWriter w, RoomSnapshot room)
    {
        w.Byte(RoomTag);
        room.Write(w);
    }

    /// <summary>
    /// Expects the tag to be consumed already, with its top bit clear, and leaves the reader at the
    /// next record.
    /// </summary>
    public static ReplayEvent ReadEvent(ref ReplayReader r, byte tag)
    {
        switch (tag)
        {
            case CallTag:
                var sender = r.VarInt();
                var name = r.String();
                // The shortest argument is a kind byte and one byte of value, so two bytes each
                // bound the array's size.
                var arguments = new object[r.Count(minBytes: 2)];
                for (var i = 0; i < arguments.Length; i++)
                {
                    // The arms share no common type, so each value is boxed as its own type; an
                    // int argument stays an int and does not turn into a float.
                    arguments[i] = r.Byte() switch
                    {
                        IntArgument => r.VarInt(),
                        FloatArgument => r.FiniteFloat("a call's argument"),
                        StringArgument => r.String(),
                        VectorArgument => new Vector2(r.FiniteFloat("a call's argument"), r.FiniteFloat("a call's argument")),
                        var other => throw r.Damaged($"a call's argument is of unknown kind {other}"),
                    };
                }
                return new CallEvent(new RemoteCall(sender, name, arguments));
            case CallbackTag:
                var kind = r.Byte();
                return kind switch
                {
                    (byte)CallbackKind.Disconnected => new CallbackEvent(CallbackKind.Disconnected, Cause(ref r), "", null),
                    (byte)CallbackKind.CreateRoomFailed or (byte)CallbackKind.JoinRandomFailed => new CallbackEvent((CallbackKind)kind, r.VarInt(), r.String(), null),
                    (byte)CallbackKind.PlayerEntered or (byte)CallbackKind.PlayerLeft or (byte)CallbackKind.NickNameChanged or (byte)CallbackKind.MasterSwitched =>
                        new CallbackEvent((CallbackKind)kind, 0, "", RoomSnapshot.ReadPlayer(ref r)),
                    (byte)CallbackKind.ConnectedToMaster or (byte)CallbackKind.CreatedRoom or (byte)CallbackKind.JoinedRoom or (byte)CallbackKind.LeftRoom =>
                        new CallbackEvent((CallbackKind)kind, 0, "", null),
                    _ => throw r.Damaged($"there is no network callback {kind}"),
                };
            case RoomTag:
                return new RoomEvent(RoomSnapshot.Read(ref r));
            default:
                throw r.Damaged($"there is no record of kind {tag}");
        }
    }

    /// <summary>
    /// Checks the cause while decoding, so a CallbackEvent for a disconnect carries a code that
    /// DisconnectCause defines.
    /// </summary>
    private static int Cause(ref ReplayReader r)
    {
        var cause = r.VarInt();
        return Enum.IsDefined((DisconnectCause)cause) ? cause : throw r.Damaged($"there is no disconnect cause {cause}");
    }
}
