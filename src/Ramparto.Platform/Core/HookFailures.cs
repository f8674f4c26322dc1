using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging;

namespace Ramparto.Platform.Core;

/// <summary>
/// The engine's one answer to an exception from game code it calls. Every such call is wrapped in
/// <c>catch (Exception e) when (failures.Contain(e, target, hook))</c>: as a filter, a fail-fast run lets
/// the exception through untouched, with its stack, and nested calls log it only at the innermost one.
/// </summary>
internal sealed class HookFailures(HookFailureMode mode, ILogger log)
{
    /// <summary>True when the failure is logged and the caller goes on; false lets it end the run.</summary>
    public bool Contain(Exception error, object target, string hook)
    {
        if (mode == HookFailureMode.FailFast) return false;
        log.LogError(error, "{Hook} of {Target} failed: {Error}", hook, target, error.Message);
        return true;
    }

    /// <summary>Calls <paramref name="hook"/> on <paramref name="target"/> under the policy; a cached (static) lambda allocates nothing.</summary>
    public void Run<T>(T target, string name, Action<T> hook) where T : notnull
    {
        try
        {
            hook(target);
        }
        catch (Exception e) when (Contain(e, target, name))
        {
        }
    }

    /// <summary>Raises an event under the policy, each listener on its own, so one that fails keeps no other from it.</summary>
    public void Raise<T>(Action<T>? listeners, T argument, string name)
    {
        if (listeners is null) return;
        foreach (var listener in listeners.GetInvocationList())
        {
            try
            {
                ((Action<T>)listener)(argument);
            }
            catch (Exception e) when (Contain(e, Describe(listener), name))
            {
            }
        }
    }

    /// <summary>The type a delegate's code was written in, for naming queued work (a lambda's hidden class names its author).</summary>
    public static string Describe(Delegate work)
    {
        var type = work.Method.DeclaringType;
        while (type is { DeclaringType: not null } && type.IsDefined(typeof(CompilerGeneratedAttribute), false)) type = type.DeclaringType;
        return type?.FullName ?? work.Method.Name;
    }
}
