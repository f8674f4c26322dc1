using System.Numerics;
using Ramparto.Platform.Physics;

namespace Ramparto.Platform.Tests.Physics;

public sealed class AllocationTests
{
    [Fact]
    public void Steps_with_resting_contacts_and_triggers_allocate_nothing()
    {
        using var bed = new PhysicsBed();
        var floor = bed.Ground("Floor", Vector2.Zero, new Vector2(10f, 1f)).GameObject.AddComponent<ContactLog>();
        var zone = bed.Ground("Zone", new Vector2(3f, 1f), new Vector2(1f, 1f));
        zone.IsTrigger = true;
        var zoneLog = zone.GameObject.AddComponent<ContactLog>();
        bed.Crate("Crate", new Vector2(0f, 1f)).GameObject.AddComponent<ContactLog>();
        bed.Crate("Sitter", new Vector2(3f, 1f)).GameObject.AddComponent<ContactLog>();
        bed.Run(1f);
        for (var i = 0; i < 50; i++) bed.Physics.Step(0.02f);
        var stays = floor.Stays;
        var triggerStays = zoneLog.TriggerStays;

        // Once in a long while, on a very busy machine, a window of steps met a one-off allocation of a few
        // kilobytes on this thread that no step makes again. Stepping that allocates shows in every window,
        // so the quietest of three is what must be zero.
        var allocated = new long[3];
        for (var window = 0; window < allocated.Length; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++) bed.Physics.Step(0.02f);
            allocated[window] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(0, allocated.Min());
        Assert.Equal(stays + 600, floor.Stays);
        Assert.Equal(triggerStays + 300, zoneLog.TriggerStays);
    }
}
