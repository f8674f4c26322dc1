using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Ramparto.Platform.Networking;

/// <summary>
/// The remotely callable operations of one type (its <see cref="RemoteCallAttribute"/> methods) by name,
/// and running a call on one of them once its arguments fit. Which sender may call what is the receiver's
/// to decide before it runs a call.
/// </summary>
public sealed class RemoteCallDispatcher
{
    // What a type's methods are does not change while the process runs; the table is read-only once built.
    private static readonly ConcurrentDictionary<Type, RemoteCallDispatcher> ByType = new();

    private readonly Type _type;
    private readonly Dictionary<string, MethodInfo> _operations;
    private readonly Dictionary<string, Type[]> _parameters;

    private RemoteCallDispatcher(Type type)
    {
        _type = type;
        _operations = new Dictionary<string, MethodInfo>(StringComparer.Ordinal);
        _parameters = new Dictionary<string, Type[]>(StringComparer.Ordinal);
        const BindingFlags everyMethod = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var method in type.GetMethods(everyMethod).Where(m => m.IsDefined(typeof(RemoteCallAttribute), inherit: true)))
        {
            // A mark that could never be honoured is a mistake in the receiver: said when the table is built, not when a call finds it.
            if (method.IsStatic || !method.IsPublic)
                throw new InvalidOperationException($"{type.Name}.{method.Name} is marked remotely callable but is not a public instance method.");
            var parameters = method.GetParameters().Select(p => p.ParameterType).ToArray();
            if (Array.Find(parameters, p => !IsCallKind(p)) is { } unfit)
                throw new InvalidOperationException($"{type.Name}.{method.Name} takes a {unfit.Name}; remote calls carry int, float, string and Vector2.");
            if (!_operations.TryAdd(method.Name, method))
                throw new InvalidOperationException($"{type.Name} has more than one remotely callable operation named {method.Name}.");
            _parameters.Add(method.Name, parameters);
        }
    }

    /// <summary>The table of <paramref name="type"/>; throws when one of its marked methods could never be called.</summary>
    public static RemoteCallDispatcher For(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return ByType.GetOrAdd(type, static t => new RemoteCallDispatcher(t));
    }

    /// <summary>The names a remote call may use on this type.</summary>
    public IReadOnlyCollection<string> Names => _operations.Keys;

    public bool Has(string name) => _operations.ContainsKey(name);

    /// <summary>
    /// Runs <paramref name="call"/> on <paramref name="target"/>'s operation of that name. Null when it ran;
    /// otherwise why it did not (no such operation, or arguments that are not exactly its parameters), and
    /// nothing ran. A fault of the operation itself is thrown as it was raised.
    /// </summary>
    public string? Run(object target, RemoteCall call)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(call);
        if (!_type.IsInstanceOfType(target))
            throw new ArgumentException($"A {target.GetType().Name} is not a {_type.Name}.", nameof(target));
        if (!_operations.TryGetValue(call.Name, out var operation))
            return $"{_type.Name} has no remotely callable operation of that name";
        var parameters = _parameters[call.Name];
        if (!Fits(parameters, call.Arguments))
            return $"the arguments ({string.Join(", ", call.Arguments.Select(a => a?.GetType().Name ?? "null"))}) do not fit ({string.Join(", ", parameters.Select(p => p.Name))})";
        operation.Invoke(target, BindingFlags.DoNotWrapExceptions, binder: null, [.. call.Arguments], culture: null);
        return null;
    }

    private static bool IsCallKind(Type type) =>
        type == typeof(int) || type == typeof(float) || type == typeof(string) || type == typeof(Vector2);

    // Each argument exactly its parameter's kind: a double is no float, a quoted number no int.
    private static bool Fits(Type[] parameters, IReadOnlyList<object> arguments)
    {
        if (parameters.Length != arguments.Count) return false;
        for (var i = 0; i < parameters.Length; i++)
        {
            if (arguments[i]?.GetType() != parameters[i]) return false;
        }
        return true;
    }
}
