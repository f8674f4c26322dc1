using Ramparto.Net.Contract;
using Ramparto.Server.Connections;

namespace Ramparto.Server.Tests;

public class AllowanceTests
{
    [Fact]
    public void Seconds_of_steady_calls_read_late_in_one_go_pass_but_a_flood_beyond_them_does_not()
    {
        using var calls = Allowance.ForCallRate(WireLimits.MaxCallsPerSecond);
        // A client at 100 calls a second whose socket the service read 3 seconds late: 300 calls at once.
        var lateBatch = 100 * Allowance.BankedSeconds;

        var admitted = Enumerable.Range(0, lateBatch).Count(_ => calls.TryTake());
        Assert.Equal(lateBatch, admitted);

        var flood = Enumerable.Range(0, WireLimits.MaxCallsPerSecond * Allowance.BankedSeconds).Count(_ => calls.TryTake());
        Assert.True(flood < WireLimits.MaxCallsPerSecond, $"{flood} more calls admitted at once");
    }
}
