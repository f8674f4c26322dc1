namespace Ramparto.Platform.Core;

/// <summary>
/// Decides when each component hook runs. Creation hooks of a template or scene wait until the whole
/// tree is built, so a component may look up its siblings when it is created.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Engine _engine;
    private readonly List<Component> _pendingAwake = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startScratch = new();
    private int _batchDepth;

    public Lifecycle(Engine engine) => _engine = engine;

    public List<Component> Updaters { get; } = new();
    public List<Component> FixedUpdaters { get; } = new();
    public List<Component> LateUpdaters { get; } = new();

    public void BeginBatch() => _batchDepth++;

    public void EndBatch()
    {
        if (--_batchDepth > 0) return;
        // Hooks may create further objects; those are appended and handled in the same pass.
        for (var i = 0; i < _pendingAwake.Count; i++)
        {
            var c = _pendingAwake[i];
            if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy) Activate(c);
        }
        _pendingAwake.Clear();
    }

    public void OnComponentAdded(Component c)
    {
        if (_batchDepth > 0) _pendingAwake.Add(c);
        else if (c.GameObject.ActiveInHierarchy) Activate(c);
    }

    public void OnActiveChanged(GameObject obj, bool active)
    {
        if (_batchDepth > 0 && active) return; // handled when the batch ends
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            if (active) Activate(c);
            else Deactivate(c);
        }
        if (!active) _engine.Routines.StopAllOn(obj);
    }

    public void OnEnabledChanged(Component c)
    {
        if (!c.Awoken || !c.GameObject.ActiveInHierarchy || c.IsDestroyed) return;
        if (c.Enabled) Activate(c);
        else Deactivate(c);
    }

    private void Activate(Component c)
    {
        // Objects may be built from outside a frame; their hooks still run on this engine.
        using var running = _engine.Mark();
        if (!c.Awoken)
        {
            c.Awoken = true;
            _engine.Failures.Run(c, nameof(Component.Awake), static x => x.Awake());
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnableHookCalled)
        {
            c.EnableHookCalled = true;
            _engine.Failures.Run(c, nameof(Component.OnEnable), static x => x.OnEnable());
            if (!c.Started) _pendingStart.Add(c);
        }
    }

    private void Deactivate(Component c)
    {
        if (!c.EnableHookCalled) return;
        using var running = _engine.Mark();
        c.EnableHookCalled = false;
        _engine.Failures.Run(c, nameof(Component.OnDisable), static x => x.OnDisable());
    }

    /// <summary>Runs the start hook of every component that became active since the last frame.</summary>
    public void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            _startScratch.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var c in _startScratch)
            {
                if (c.Started || c.IsDestroyed) continue;
                if (!c.IsActiveAndEnabled)
                {
                    continue; // queued again by its next activation
                }
                c.Started = true;
                Register(c);
                _engine.Failures.Run(c, nameof(Component.Start), static x => x.Start());
            }
            _startScratch.Clear();
        }
    }

    private void Register(Component c)
    {
        if ((c.Hooks & ComponentHooks.Update) != 0) Updaters.Add(c);
        if ((c.Hooks & ComponentHooks.FixedUpdate) != 0) FixedUpdaters.Add(c);
        if ((c.Hooks & ComponentHooks.LateUpdate) != 0) LateUpdaters.Add(c);
    }

    /// <summary>Runs a component's teardown: disable, destroy hook, and removal from the loop.</summary>
    public void Teardown(Component c)
    {
        if (c.IsDestroyed) return;
        using var running = _engine.Mark();
        Deactivate(c);
        c.IsDestroyed = true;
        if (c.Awoken) _engine.Failures.Run(c, nameof(Component.OnDestroy), static x => x.OnDestroy());
        _engine.Routines.StopAll(c);
    }

    /// <summary>Drops destroyed components from the per-frame lists.</summary>
    public void Compact()
    {
        Updaters.RemoveAll(static c => c.IsDestroyed);
        FixedUpdaters.RemoveAll(static c => c.IsDestroyed);
        LateUpdaters.RemoveAll(static c => c.IsDestroyed);
        _pendingStart.RemoveAll(static c => c.IsDestroyed);
    }
}
