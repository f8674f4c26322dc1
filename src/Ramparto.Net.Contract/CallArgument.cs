using System.Text.Json.Serialization;
using MessagePack;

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
[Union(0, typeof(IntArgument))]
[Union(1, typeof(FloatArgument))]
[Union(2, typeof(StringArgument))]
[Union(3, typeof(Vector2Argument))]
public abstract record CallArgument
{
    // The four kinds are the whole protocol: nobody outside may add one.
    private protected CallArgument() { }
}

[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
[MessagePackObject]
public sealed record IntArgument([property: Key(0)] int Value) : CallArgument;

[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
[MessagePackObject]
public sealed record FloatArgument([property: Key(0)] float Value) : CallArgument;

/// <summary>Text of at most <see cref="WireLimits.MaxStringArgumentLength"/> characters.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
[MessagePackObject]
public sealed record StringArgument([property: Key(0)] string Value) : CallArgument;

/// <summary>A 2D vector: x then y.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
[MessagePackObject]
public sealed record Vector2Argument([property: Key(0)] float X, [property: Key(1)] float Y) : CallArgument;
