/*
 * Checks that a replay file gives back the recording that went into it, and that a foreign, cut or
 * damaged file is turned down with a readable ReplayFormatException. Sample builds one recording
 * by hand: it writes 30 frames and their events through FrameCodec, then sets the remaining values
 * around the resulting bytes. The tests send it through ReplayFile.Encode and Decode, or through
 * Body and Wrap when damage has to get past the digest. Frames are unpacked by a separate call,
 * DecodeFrames, so a test that wants them checked makes it after Decode.
 */
using System.Buffers.Binary;
using System.Numerics;
using Ramparto.Net.Contract;
using Ramparto.Platform.Input;
using Ramparto.Platform.Networking;
using Ramparto.Platform.Replays;

namespace Ramparto.Platform.Tests.Replays;

public class ReplayFileTests
{
    private const string Version = "2.1.0+abc";

    /// <summary>A recording with every kind of frame part and network event in it.</summary>
    private static Recording Sample()
    {
        var w = new ReplayWriter();
        var before = new InputSample { ScreenWidth = 1280, ScreenHeight = 720, PointerPosition = new Vector2(5f, 6f) };
        var sample = before;
        var delta = 0f;
        for (var i = 0; i < 30; i++)
        {
            // The copy carries pointer and screen size forward, so a change made once, such as the
            // size at frame 12, still holds at frame 29.
            var next = sample;
            next.PointerHeld = i % 7 < 3;
            if (i % 5 == 0) next.PointerPosition += new Vector2(i, -i);
            if (i == 26) next.PointerPosition += new Vector2(0.25f, 0f);
            if (i == 12) (next.ScreenWidth, next.ScreenHeight) = (800, 450);
            // Without this reset the copy would carry J from frame 4 into the frames after it; J
            // belongs to frames 4, 13 and 22 alone.
            next.KeysPressed = default;
            if (i % 9 == 4) next.KeysPressed.Add(Key.J);
            // A window's steps in whole clock ticks, and others.
            var d = i % 4 == 0 ? 1f / 30f : (1080 + i) / (float)FrameCodec.TicksPerSecond;
            // Takes the previous delta and input beside the new ones, so those two may move on
            // only after this call. 1/30 s is about 2184.53 ticks of 1/65536 s, which no whole
            // tick count can hold; the 1081 ticks of frame 1 fit exactly.
            FrameCodec.WriteFrame(w, d, delta, next, sample);
            (sample, delta) = (next, d);
            // Events are read back as part of the frame written just before them, so these lines
            // must stay below WriteFrame.
            if (i == 3) FrameCodec.WriteCallback(w, CallbackKind.JoinedRoom);
            if (i == 4) FrameCodec.WriteRoom(w, new RoomSnapshot(false, NetworkClientState.InRoom, true, 1, "Ann", new RoomInfo("R1", new RoomOptions(), 1, 2),
                [new RoomPlayer(1, "Ann"), new RoomPlayer(2, "Bøb")]));
            if (i == 5) FrameCodec.WriteCallback(w, CallbackKind.PlayerEntered, player: new RoomPlayer(2, "Bøb"));
            if (i % 6 == 1) FrameCodec.WriteCall(w, new RemoteCall(2, "MakePlayerThrow", [1, 2.5f, new Vector2(-3f, 4f), "tag"]));
            if (i == 20) FrameCodec.WriteCallback(w, CallbackKind.JoinRandomFailed, 1, "no room");
            if (i == 29) FrameCodec.WriteCallback(w, CallbackKind.Disconnected, (int)DisconnectCause.ConnectionLost);
        }
        // FrameCount has to match the loop's passes, because the damage test compares it with the
        // number of frames decoded.
        return new Recording
        {
            GameVersion = Version,
            SceneIndex = 1,
            Seed = -12345,
            Clock = new(12.5, 13.25, 12.48, 750, 1f, 0.02f, 0.0049),
            InputBefore = before,
            GameStart = "{\"records\":\"ünïcode\"}",
            Room = new RoomSnapshot(true, NetworkClientState.ConnectedToMaster, true, 1, "Ann", null, []),
            FrameCount = 30,
            FinalStateHash = 0xfeedface12345678,
            FrameBytes = w.Written.ToArray(),
        };
    }

    [Fact]
    public void A_recording_reads_back_as_it_was_written()
    {
        var recording = Sample();

        var read = ReplayFile.Decode(ReplayFile.Encode(recording), Version);

        // Compares all that the body holds in one go. A value that Body itself left out would slip
        // through here, which is why single values are checked below.
        Assert.Equal(ReplayFile.Body(recording), ReplayFile.Body(read));
        Assert.Equal((recording.Seed, recording.Clock, recording.GameStart, recording.FinalStateHash), (read.Seed, read.Clock, read.GameStart, read.FinalStateHash));
        var frames = read.DecodeFrames();
        Assert.Equal(30, frames.Length);
        Assert.Equal((800, 450), (frames[29].Input.ScreenWidth, frames[29].Input.ScreenHeight));
        Assert.True(frames[4].Input.KeysPressed.Contains(Key.J));
        Assert.Equal((1081 / 65536f, 1f / 30f), (frames[1].Delta, frames[4].Delta));
        // The moves at frames 0, 5, 10, 15, 20 and 25 add up to 75, and frame 26 adds a quarter:
        // (80.25, -69).
        Assert.Equal(new Vector2(5f + 75f + 0.25f, 6f - 75f), frames[26].Input.PointerPosition);
        Assert.Equal([1, 2.5f, new Vector2(-3f, 4f), "tag"], Assert.IsType<CallEvent>(frames[1].Events[0]).Call.Arguments);
        Assert.Equal("Bøb", Assert.IsType<RoomEvent>(frames[4].Events[0]).Room.Players[1].NickName);
    }

    [Fact]
    public void Another_version_of_the_game_or_of_the_format_is_refused_naming_both_versions()
    {
        var file = ReplayFile.Encode(Sample());

        var game = Assert.Throws<ReplayFormatException>(() => ReplayFile.Decode(file, "2.2.0"));
        Assert.Equal("This replay was recorded by Ramparto 2.1.0+abc; this is Ramparto 2.2.0, and a replay plays back only on the version that recorded it.", game.Message);

        // Overwrites the format number in place. The game version still matches, so the format
        // alone can cause the refusal.
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), 7);
        var format = Assert.Throws<ReplayFormatException>(() => ReplayFile.Decode(file, Version));
        Assert.Equal("This replay was written by Ramparto 2.1.0+abc in replay format 7; this is Ramparto 2.1.0+abc, which reads replay format 1.", format.Message);

        Assert.Equal("This is not a Ramparto replay file.", Assert.Throws<ReplayFormatException>(() => ReplayFile.Decode("PNG\r\n"u8, Version)).Message);
    }

    [Fact]
    public void A_file_cut_short_anywhere_is_refused_as_damaged()
    {
        var file = ReplayFile.Encode(Sample());
        // Starts at the empty file and stops one byte short of the whole one, which would decode.
        for (var length = 0; length < file.Length; length++)
        {
            var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Decode(file.AsSpan(0, length), Version));
            Assert.Matches("^(This is not a Ramparto replay file|The replay is damaged: .+)\\.$", e.Message);
        }
    }

    /// <summary>
    /// Random damage, seeded so a failure repeats: to the file as stored, where the digest should catch it,
    /// and to the body under a fresh digest, so the reader of every part meets it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Damaged_recordings_are_refused_with_a_clear_error_and_never_crash_the_reader(bool behindTheDigest)
    {
        var recording = Sample();
        // The body is damaged before wrapping, so its digest fits the damaged bytes and Decode has
        // to go on to the contents.
        var original = behindTheDigest ? ReplayFile.Body(recording) : ReplayFile.Encode(recording);
        var random = new Random(20261224);
        var refused = 0;
        for (var round = 0; round < 3000; round++)
        {
            var bytes = Mutate(original, random);
            var file = behindTheDigest ? ReplayFile.Wrap(Version, bytes) : bytes;
            try
            {
                var read = ReplayFile.Decode(file, Version);
                // Damage that Decode lets pass must still give the promised number of frames, or
                // be refused here. Any other exception, a failed assert included, escapes the
                // catch and fails the test.
                Assert.Equal(read.FrameCount, read.DecodeFrames().Length);
            }
            catch (ReplayFormatException e)
            {
                refused++;
                Assert.DoesNotContain('\n', e.Message);
            }
        }
        // The digest refuses nearly all damage; behind it the parts' own checks still refuse most.
        Assert.True(refused > (behindTheDigest ? 1500 : 2900), $"{refused} of 3000 refused");
    }

    /// <summary>
    /// Makes one to three random edits on a copy, so each round starts from the undamaged bytes.
    /// The input needs at least three bytes, or repeated removals could empty the list.
    /// </summary>
    private static byte[] Mutate(byte[] original, Random random)
    {
        var bytes = new List<byte>(original);
        for (var n = random.Next(1, 4); n > 0; n--)
        {
            // Drawn anew for each edit, since a removal or insertion changes the range of valid
            // positions.
            var at = random.Next(bytes.Count);
            switch (random.Next(4))
            {
                case 0: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                case 1: bytes[at] = (byte)random.Next(256); break;
                case 2: bytes.RemoveAt(at); break;
                default: bytes.Insert(at, (byte)random.Next(256)); break;
            }
        }
        return [.. bytes];
    }
}
