using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Microsoft.Extensions.Logging;
using Ramparto.Platform.Core;
using Ramparto.Platform.Networking;

namespace Ramparto;

/// <summary>Who receives a remote call.</summary>
public enum RpcTarget
{
    /// <summary>Every player in the room, the sender included.</summary>
    All,

    /// <summary>Every player but the sender.</summary>
    Others,
}

/// <summary>Marks the operations a remote call may run; nothing else can be reached by name.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RemoteCallAttribute : Attribute
{
}

/// <summary>
/// Routes the duel's remote calls. Offline, a call runs the receiving component's operation of that
/// name at once, on this device; online it goes through the networking service.
/// </summary>
public static class NetworkExtensions
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Operations = new();

    /// <summary>Sends <paramref name="functionName"/> with <paramref name="arguments"/> (ints, floats, strings, 2D vectors) to <paramref name="target"/>.</summary>
    public static void SendRPC(this INetworkService view, Component component, string functionName, RpcTarget target, params object[] arguments)
    {
        if (!view.OfflineMode)
        {
            // The room service's remote calls are not part of the networking service yet.
            Logger(component).LogError("Remote call {Name} to {Target} dropped: online remote calls are not available", functionName, target);
            return;
        }
        Run(component, functionName, arguments);
    }

    /// <summary>Runs a remotely callable operation of <paramref name="component"/>, checking the arguments against it first.</summary>
    private static void Run(Component component, string functionName, object[] arguments)
    {
        var operation = Operations.GetOrAdd((component.GetType(), functionName), static key => Find(key.Item1, key.Item2));
        if (operation is null)
        {
            Logger(component).LogError("Remote call {Name}: {Component} has no remotely callable operation of that name", functionName, component.GetType().Name);
            return;
        }
        var parameters = operation.GetParameters();
        if (parameters.Length != arguments.Length || !ArgumentsFit(parameters, arguments))
        {
            Logger(component).LogError("Remote call {Name}: arguments ({Arguments}) do not fit the operation", functionName, string.Join(", ", arguments.Select(a => a?.GetType().Name ?? "null")));
            return;
        }
        operation.Invoke(component, arguments);
    }

    private static MethodInfo? Find(Type type, string name)
    {
        var matches = type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == name && m.IsDefined(typeof(RemoteCallAttribute)))
            .ToArray();
        if (matches.Length > 1) throw new InvalidOperationException($"{type.Name} has more than one remotely callable operation named {name}.");
        return matches.Length == 1 ? matches[0] : null;
    }

    // Only the wire's value kinds, each exactly the parameter's type.
    private static bool ArgumentsFit(ParameterInfo[] parameters, object[] arguments)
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
