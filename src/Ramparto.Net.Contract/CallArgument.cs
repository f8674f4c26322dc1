using System.Text.Json.Serialization;

namespace Ramparto.Net.Contract;

/// <summary>
/// One argument of a remote call: a 32-bit int, a 32-bit float, a string or a 2D vector. On the wire
/// it is an object tagged by "kind", e.g. <c>{"kind":"vector2","x":1.5,"y":-2}</c>; any other kind
/// fails to read and gets the sender cut off.
/// </summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "kind")]
[JsonDerivedType(typeof(IntArgument), "int")]
[JsonDerivedType(typeof(FloatArgument), "float")]
[JsonDerivedType(typeof(StringArgument), "string")]
[JsonDerivedType(typeof(Vector2Argument), "vector2")]
public abstract record CallArgument
{
    // The four kinds are the whole protocol: nobody outside may add one.
    private protected CallArgument() { }
}

[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed record IntArgument(int Value) : CallArgument;

[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed record FloatArgument(float Value) : CallArgument;

/// <summary>Text of at most <see cref="WireLimits.MaxStringArgumentLength"/> characters.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed record StringArgument(string Value) : CallArgument;

/// <summary>A 2D vector: x then y.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed record Vector2Argument(float X, float Y) : CallArgument;
