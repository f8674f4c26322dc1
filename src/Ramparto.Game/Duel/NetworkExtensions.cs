using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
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

/// <summary>Marks the operations a remote call may run; nothing else can be reached by name.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RemoteCallAttribute(RemoteCallSender sender = RemoteCallSender.Anyone) : Attribute
{
    public RemoteCallSender Sender { get; } = sender;
}

/// <summary>
/// Routes the duel's remote calls. Offline, a call runs the receiving component's operation of that
/// name at once, on this device; online it goes through the networking service.
/// </summary>
public static class NetworkExtensions
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Operations = new();

    /// <summary>
    /// Sends <paramref name="functionName"/> with <paramref name="arguments"/> (ints, floats, strings, 2D vectors) to
    /// <paramref name="target"/>. Online the service relays it to the rooms' receivers of remote calls, which run the
    /// operation of that name; offline <paramref name="component"/>'s operation runs at once, whatever the target.
    /// </summary>
    public static void SendRPC(this INetworkService view, Component component, string functionName, RpcTarget target, params object[] arguments)
    {
        if (view.OfflineMode)
        {
            Run(component, functionName, arguments);
            return;
        }
        // A call the service would refuse is not sent; the service logs why.
        view.SendCall(functionName, target, arguments);
    }

    /// <summary>Who may send <paramref name="functionName"/> to <paramref name="type"/> online; null when it names no remotely callable operation.</summary>
    internal static RemoteCallSender? SenderOf(Type type, string functionName) =>
        Operation(type, functionName)?.GetCustomAttribute<RemoteCallAttribute>()!.Sender;

    /// <summary>Runs a remotely callable operation of <paramref name="component"/>, checking the arguments against it first.</summary>
    internal static void Run(Component component, string functionName, IReadOnlyList<object> arguments)
    {
        var operation = Operation(component.GetType(), functionName);
        if (operation is null)
        {
            Logger(component).LogError("Remote call {Name}: {Component} has no remotely callable operation of that name", functionName, component.GetType().Name);
            return;
        }
        var parameters = operation.GetParameters();
        if (parameters.Length != arguments.Count || !ArgumentsFit(parameters, arguments))
        {
            Logger(component).LogError("Remote call {Name}: arguments ({Arguments}) do not fit the operation", functionName, string.Join(", ", arguments.Select(a => a?.GetType().Name ?? "null")));
            return;
        }
        operation.Invoke(component, [.. arguments]);
    }

    private static MethodInfo? Operation(Type type, string name) =>
        Operations.GetOrAdd((type, name), static key => Find(key.Item1, key.Item2));

    private static MethodInfo? Find(Type type, string name)
    {
        var matches = type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == name && m.IsDefined(typeof(RemoteCallAttribute)))
            .ToArray();
        if (matches.Length > 1) throw new InvalidOperationException($"{type.Name} has more than one remotely callable operation named {name}.");
        return matches.Length == 1 ? matches[0] : null;
    }

    // Only the wire's value kinds, each exactly the parameter's type.
    private static bool ArgumentsFit(ParameterInfo[] parameters, IReadOnlyList<object> arguments)
    {
        for (var i = 0; i < parameters.Length; i++)
        {
            var type = parameters[i].ParameterType;
            var fits = arguments[i] switch
            {
                int => type == typeof(int),
                float => type == typeof(float),
                string => type == typeof(string),
                Vector2 => type == typeof(Vector2),
                _ => false,
            };
            if (!fits) return false;
        }
        return true;
    }

    private static ILogger Logger(Component component) => component.Engine.Logs.CreateLogger(typeof(NetworkExtensions).FullName!);
}
