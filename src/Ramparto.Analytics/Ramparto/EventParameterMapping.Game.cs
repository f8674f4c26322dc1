namespace Ramparto;

// The game's resolver: the converter registered with the game's event configuration, answering its custom parameters.
public static partial class EventParameterMapping
{
    /// <summary>The game's value of <paramref name="parameterName"/>; null for every name it does not know.</summary>
    public static object? GetParameterValue(string productName, string parameterName) =>
        parameterName == "last_round_result" ? PlayerProfile.last_round_result : null;
}
