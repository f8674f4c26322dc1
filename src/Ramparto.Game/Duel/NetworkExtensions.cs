using Microsoft.Extensions.Logging;
using Ramparto.Platform.Core;
using Ramparto.Platform.Networking;

namespace Ramparto.Duel;

/// <summary>Who may send a remotely callable operation in an online match.</summary>
public enum RemoteCallSender
{
    /// <summary>Any player in the room.</summary>
    Anyone,

    /// <summary>Only the player who controls the fighter named by the call's first argument (its player id).</summary>
    Owner,

    /// <summary>Only the room's current master client, who decides the hits.</summary>
    MasterClient,
}

/// <summary>Routes the duel's remote calls through the networking service, online and offline alike.</summary>
public static class NetworkExtensions
{
    /// <summary>
    /// Sends <paramref name="functionName"/> with <paramref name="arguments"/> (ints, floats, strings, 2D vectors) to
    /// <paramref name="target"/>. Online the service relays it to the room's receivers of remote calls; offline it runs
    /// at once on this device's receiver, whatever the target. <paramref name="component"/> is the one that runs the
    /// call here, so it must be the service's receiver of remote calls; a call sent for another is not sent.
    /// </summary>
    public static void SendRPC(this INetworkService view, Component component, string functionName, RpcTarget target, params object[] arguments)
    {
        // The call would run on whatever receives calls, not on the component that meant to run it.
        if (!ReferenceEquals(view.CallReceiver, component))
        {
            component.Engine.Logs.CreateLogger(typeof(NetworkExtensions).FullName!)
                .LogError("Remote call {Name} not sent: {Component} does not receive this game's remote calls", functionName, component.GetType().Name);
            return;
        }
        // A call the service would refuse is not sent; the service logs why.
        view.SendCall(functionName, target, arguments);
    }
}
