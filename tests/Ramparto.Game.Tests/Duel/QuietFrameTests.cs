using Ramparto.Duel;
using Ramparto.Platform.Physics;

namespace Ramparto.Game.Tests.Duel;

public class QuietFrameTests
{
    /// <summary>
    /// Frames of an unattended match in which nothing comes or goes, flies, hits, starts or ends, no gesture
    /// is under way and every loose body has come to rest: the driver, the computer, the HUD, the fighters'
    /// animations and the drawing all run, and none of them may allocate. Bodies must sleep because while one
    /// rests awake against the ground the physics library's impact solver allocates on every step.
    /// </summary>
    [Fact]
    public void A_steady_frame_of_an_unattended_match_allocates_nothing()
    {
        using var rig = new MatchRig(autoplay: true);
        rig.ReachPlay();
        rig.Frames(60); // past the first frames of play, whose buffers grow once
        var driver = rig.Engine.FindObjectOfType<Autoplay>()!;
        var throwables = new List<ThrowableObject>();
        var bodies = new List<Rigidbody2D>();
        (int Objects, int Flying, float Health, bool Gesture, int Routines, int Awake) State()
        {
            bodies.Clear();
            rig.Engine.FindObjectsOfType(bodies);
            var awake = 0;
            foreach (var body in bodies) if (body.IsAwake && body.BodyType == RigidbodyType2D.Dynamic) awake++;
            throwables.Clear();
            rig.Engine.FindObjectsOfType(throwables);
            var flying = 0;
            foreach (var t in throwables) if (t.state == ThrowableObjectState.Thrown) flying++;
            var health = 0f;
            foreach (var fighter in rig.Roster.players) health += fighter.properties!.health;
            return (rig.Engine.ActiveScene.Objects.Count + rig.Engine.PersistentScene.Objects.Count, flying, health,
                driver.Pointer.Pending > 0, rig.Engine.Routines.Count, awake);
        }

        // Ten seconds of play: throws, flights and answers, with steady stretches between them.
        var steady = 0;
        var allocating = new List<(int Frame, long Bytes)>();
        var previous = State();
        var calmFor = 0;
        for (var frame = 0; frame < 600; frame++)
        {
            var start = GC.GetAllocatedBytesForCurrentThread();
            rig.Frames(1);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - start;
            var now = State();
            calmFor = now == previous && now is { Flying: 0, Awake: 0 } ? calmFor + 1 : 0;
            previous = now;
            if (calmFor < 2) continue; // what came in a frame starts in the next
            steady++;
            if (bytes > 0) allocating.Add((frame, bytes));
        }

        Assert.True(steady > 100, $"only {steady} of 600 frames were steady");
        Assert.True(allocating.Count == 0,
            $"{allocating.Count} of {steady} steady frames allocated: {string.Join(", ", allocating.Take(5).Select(a => $"{a.Bytes} bytes in frame {a.Frame}"))}");
    }
}
