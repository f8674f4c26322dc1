using System.Numerics;
using MessagePack;
using Ramparto.Net.Contract;

namespace Ramparto.Platform.Networking;

/// <summary>Turns a call's values into the wire's argument kinds and back, refusing what the service would cut a client off for.</summary>
internal static class CallArguments
{
    // Room for the hub envelope around the request: the invocation's type, target and headers, and the length before it.
    private const int EnvelopeBytes = 256;

    // Worst case of one UTF-16 character in the wire's MessagePack: three bytes of UTF-8.
    private const int MaxBytesPerChar = 3;

    /// <summary>The request for the call, or why it cannot be sent.</summary>
    public static RemoteCallRequest? Pack(string name, RpcTarget target, object?[]? values, out string? problem)
    {
        if (values is null)
        {
            problem = "the argument list is missing";
            return null;
        }
        if (values.Length > WireLimits.MaxArguments)
        {
            problem = $"a call carries at most {WireLimits.MaxArguments} arguments";
            return null;
        }
        var arguments = new CallArgument[values.Length];
        var textLength = 0;
        for (var i = 0; i < values.Length; i++)
        {
            CallArgument? argument = values[i] switch
            {
                int v => new IntArgument(v),
                float v when float.IsFinite(v) => new FloatArgument(v),
                Vector2 v when float.IsFinite(v.X) && float.IsFinite(v.Y) => new Vector2Argument(v.X, v.Y),
                string v => new StringArgument(v),
                _ => null,
            };
            if (argument is null)
            {
                problem = values[i] switch
                {
                    null => $"argument {i} is missing",
                    float or Vector2 => $"argument {i} is not a finite number",
                    var other => $"argument {i} is a {other.GetType().Name}; calls carry int, float, string and Vector2",
                };
                return null;
            }
            if (values[i] is string text) textLength += text.Length;
            arguments[i] = argument;
        }
        var request = new RemoteCallRequest(name, target == RpcTarget.Others ? CallTarget.Others : CallTarget.All, arguments);
        problem = WireRules.FindProblem(request) ?? SizeProblem(request, textLength);
        return problem is null ? request : null;
    }

    public static object[] Unpack(CallArgument[] arguments)
    {
        var values = new object[arguments.Length];
        for (var i = 0; i < arguments.Length; i++)
        {
            values[i] = arguments[i] switch
            {
                IntArgument a => a.Value,
                FloatArgument a => a.Value,
                StringArgument a => a.Value,
                Vector2Argument a => new Vector2(a.X, a.Y),
                var other => throw new InvalidDataException($"Unknown argument kind {other.GetType().Name}"),
            };
        }
        return values;
    }

    // The service drops a client whose message is too large; only long texts can get there, so only they are measured.
    private static string? SizeProblem(RemoteCallRequest request, int textLength)
    {
        if (textLength * MaxBytesPerChar + EnvelopeBytes * 2 <= WireLimits.MaxMessageBytes)
            return null;
        // Measured as the online transport sends it.
        var bytes = MessagePackSerializer.Serialize(request, WireMessagePack.Options).Length + EnvelopeBytes;
        return bytes > WireLimits.MaxMessageBytes
            ? $"the call is {bytes} bytes on the wire; the service takes at most {WireLimits.MaxMessageBytes}"
            : null;
    }
}
