/*
 * Checks that a room lock held by another thread is refused with RoomBusyException once its 50 ms
 * run out, and can be entered again after release.
 */
using Ramparto.Server.Rooms;

namespace Ramparto.Server.Tests;

public sealed class RoomLockTests
{
    [Fact]
    public async Task ALockHeldElsewhereRefusesAfterItsTimeoutInsteadOfWaitingForever()
    {
        var gate = new RoomLock(TimeSpan.FromMilliseconds(50));
        using var held = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var holder = Task.Factory.StartNew(() =>
        {
            using var scope = gate.Enter("Busy");
            held.Set();
            release.Wait();
        }, TaskCreationOptions.LongRunning);
        // Without this wait the test could take the lock before the holder does, and nothing would
        // be refused.
        held.Wait();

        var busy = Assert.Throws<RoomBusyException>(() =>
        {
            using var scope = gate.Enter("Busy");
        });
        Assert.Equal("Busy", busy.RoomName);

        release.Set();
        await holder;
        using (gate.Enter("Busy"))
        {
            // Free again once the holder let go.
        }
    }
}
