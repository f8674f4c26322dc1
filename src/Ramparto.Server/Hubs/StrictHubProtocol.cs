using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using MessagePack;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Ramparto.Net.Contract;

namespace Ramparto.Server.Hubs;

/// <summary>
/// A hub protocol (JSON or MessagePack) refusing what this service never expects: a call that does not bind
/// to a hub method (unknown name, wrong argument count, unreadable or unknown fields) and any streaming.
/// Throwing here closes the connection, which is how SignalR cuts a client off from the protocol.
/// </summary>
internal sealed class StrictHubProtocol(IHubProtocol inner) : IHubProtocol
{
    private static readonly HashSet<string> KnownMethods = [.. typeof(IRoomServer).GetMethods().Select(m => m.Name)];

    public string Name => inner.Name;

    public int Version => inner.Version;

    public TransferFormat TransferFormat => inner.TransferFormat;

    public bool IsVersionSupported(int version) => inner.IsVersionSupported(version);

    public bool TryParseMessage(ref ReadOnlySequence<byte> input, IInvocationBinder binder, [NotNullWhen(true)] out HubMessage? message)
    {
        if (!inner.TryParseMessage(ref input, binder, out message))
            return false;
        return message switch
        {
            InvocationMessage { StreamIds: null or [] } or PingMessage or CloseMessage => true,
            InvocationBindingFailureMessage failure => throw new InvalidDataException(Describe(failure)),
            _ => throw new InvalidDataException($"{message.GetType().Name} is not accepted"),
        };
    }

    public void WriteMessage(HubMessage message, IBufferWriter<byte> output) => inner.WriteMessage(message, output);

    // Both the name and the binder's message can quote the client at any length: clipped for the log.
    private static string Describe(InvocationBindingFailureMessage failure) =>
        KnownMethods.Contains(failure.Target)
            ? $"unreadable call of {failure.Target}: {LogText.Clip(Innermost(failure.BindingFailure.SourceException).Message)}"
            : $"call of an unknown method {LogText.Clip(failure.Target, WireLimits.MaxCallNameLength)}";

    // MessagePack wraps the reason in a "failed to deserialize" of each level it was read through.
    private static Exception Innermost(Exception e) =>
        e is MessagePackSerializationException { InnerException: { } inner } ? Innermost(inner) : e;

    public ReadOnlyMemory<byte> GetMessageBytes(HubMessage message) => inner.GetMessageBytes(message);
}
