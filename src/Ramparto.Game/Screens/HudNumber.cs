using System.Globalization;

namespace Ramparto.Screens;

/// <summary>Numbers as the match screen writes them.</summary>
internal static class HudNumber
{
    /// <summary>
    /// The shortest form at a float's own precision (seven significant digits): 3 rather than 3.0, 12.5 as
    /// such, and a product such as 0.6 × 50 as 30 rather than the 30.000002 the bits would spell out.
    /// </summary>
    public static string Shortest(float value) => value.ToString("G7", CultureInfo.InvariantCulture);
}
