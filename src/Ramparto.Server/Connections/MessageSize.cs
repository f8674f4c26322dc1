using Ramparto.Net.Contract;

namespace Ramparto.Server.Connections;

/// <summary>
/// Roughly what a message waiting to go out holds in memory: its text at two bytes a character. Only a
/// relayed call can be large; every other message carries a few names the contract keeps short.
/// </summary>
internal static class MessageSize
{
    internal const int SmallMessage = 512;
    private const int Envelope = 128;
    private const int PerArgument = 32;

    public static int Of(object payload)
    {
        if (payload is not RelayedCall call)
            return SmallMessage;
        var bytes = Envelope + 2 * call.Name.Length;
        foreach (var argument in call.Arguments)
            bytes += PerArgument + (argument is StringArgument text ? 2 * text.Value.Length : 0);
        return bytes;
    }
}
