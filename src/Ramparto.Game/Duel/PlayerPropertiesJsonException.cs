namespace Ramparto.Duel;

/// <summary>A player record's JSON text broke a reading rule; the message names the rule and the offending text.</summary>
public sealed class PlayerPropertiesJsonException(string message) : FormatException(message);
