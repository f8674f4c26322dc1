using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Ramparto.Platform.Core;

/// <summary>Owns every running routine and steps them once per frame in start order.</summary>
public sealed class RoutineRunner
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo> InvokeTargets = new();

    private readonly Engine _engine;
    private readonly List<Routine> _running = new();

    internal RoutineRunner(Engine engine) => _engine = engine;

    public int Count => _running.Count;

    internal Routine Start(Component owner, IEnumerator body, string? invokedMethod = null)
    {
        if (!owner.GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a routine on {owner}: its object is inactive.");
        var routine = new Routine(owner, body, invokedMethod);
        // Like a call, a routine runs up to its first wait straight away.
        routine.Step(_engine);
        if (routine.IsRunning) _running.Add(routine);
        return routine;
    }

    internal void Invoke(Component owner, string methodName, float delaySeconds)
    {
        var method = InvokeTargets.GetOrAdd((owner.GetType(), methodName), static key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new MissingMethodException(key.Item1.Name, key.Item2));
        Start(owner, InvokeAfter(owner, method, delaySeconds), methodName);
    }

    private static IEnumerator InvokeAfter(Component owner, MethodInfo method, float delaySeconds)
    {
        if (delaySeconds > 0f) yield return new WaitForSeconds(delaySeconds);
        // Unwrapped, so a failure is reported as the method's own exception.
        method.Invoke(owner, BindingFlags.DoNotWrapExceptions, null, null, null);
    }

    internal void CancelInvoke(Component owner, string? methodName)
    {
        foreach (var routine in _running)
        {
            if (routine.Owner == owner && routine.InvokedMethod is not null && (methodName is null || routine.InvokedMethod == methodName))
                routine.Stop();
        }
    }

    internal bool IsInvoking(Component owner, string methodName)
    {
        foreach (var routine in _running)
        {
            if (routine.IsRunning && routine.Owner == owner && routine.InvokedMethod == methodName) return true;
        }
        return false;
    }

    internal void StopAll(Component owner)
    {
        foreach (var routine in _running)
        {
            if (routine.Owner == owner) routine.Stop();
        }
    }

    internal void StopAllOn(GameObject target)
    {
        foreach (var routine in _running)
        {
            if (routine.Owner.GameObject == target) routine.Stop();
        }
    }

    internal void StepAll()
    {
        // A routine started during this frame already ran up to its first wait, which lasts at least until
        // the next frame; routines started by these steps are appended and wait likewise.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = _running[i];
            if (routine.IsRunning && routine.Owner.IsAlive) routine.Step(_engine);
        }
        _running.RemoveAll(static r => !r.IsRunning || !r.Owner.IsAlive);
    }
}
