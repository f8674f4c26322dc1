/*
 * Holds a scene node's components and works out whether the node is active. The cached hierarchy
 * flag combines the node's own flag with its parent's, and RefreshActive recomputes it down the
 * tree after SetActive, a re-parenting or registration with a scene. Changes of that flag go to
 * the engine's Lifecycle, which runs component hooks, so game code can run inside these calls.
 * Component lookups read the same list and walk the tree through Transform.
 */
using System.Numerics;

namespace Ramparto.Platform.Core;

/// <summary>A named node of a scene that carries a transform and components.</summary>
public sealed class GameObject
{
    public const string UntaggedTag = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Starts false so that the first RefreshActive that finds the object active counts as a change
    /// and triggers activation; components added before that wait for it.
    /// </summary>
    private bool _activeInHierarchy;
    private int _layer;

    internal GameObject(Engine engine, string name, Scene scene)
    {
        Engine = engine;
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
    }

    public Engine Engine { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = UntaggedTag;
    public Transform Transform { get; }

    /// <summary>The scene the object lives in; persistent objects live in the engine's persistent scene.</summary>
    public Scene Scene { get; internal set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>True while the object exists and has not been marked for destruction.</summary>
    public bool IsAlive => !IsDestroyed && !DestroyPending;

    internal bool DestroyPending { get; set; }

    /// <summary>Physics layer, 0–31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            // Checked before the store, so a rejected value such as 32 leaves the old layer in
            // place and raises no event.
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers run from 0 to 31.");
            _layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    internal event Action<GameObject>? LayerChanged;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// Under an inactive parent this only records the flag: the object stays inactive in the
    /// hierarchy, and activation follows once the parent becomes active.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>
    /// On an active object outside a batch, Awake runs before this returns, so values it needs must
    /// be set on an instance passed to the other overload.
    /// </summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a configured component. Its creation hook runs now, or when the object's template finishes building.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"Object '{Name}' has been destroyed.");
        // Attached and listed first, because the lifecycle reads the component's GameObject and
        // may at once run hooks that look the component up.
        component.Attach(this);
        _components.Add(component);
        Engine.Lifecycle.OnComponentAdded(component);
        return component;
    }

    /// <summary>
    /// Returns the first match in the order of adding; T may be a base class or an interface.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T match) return match;
        }
        return null;
    }

    public T RequireComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"Object '{Name}' has no {typeof(T).Name}.");

    /// <summary>
    /// Appends without clearing, so a reused list keeps its earlier entries.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T match) results.Add(match);
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || _activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        // Being inactive passes down to descendants, so the whole branch can be skipped.
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        foreach (var child in Transform.Children) child.GameObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>
    /// Starts at this object itself and ignores active state.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Creates an empty child object at the given local position.</summary>
    public GameObject CreateChild(string name, Vector2 localPosition = default)
    {
        var child = Engine.CreateObject(name, Scene);
        child.Transform.SetParent(Transform, keepWorldPosition: false);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void MarkDestroyed() => IsDestroyed = true;

    internal void OnParentChanged()
    {
        var parentScene = Transform.Parent?.GameObject.Scene;
        // Done before the refresh, so activation hooks run after the move; detaching to no parent
        // keeps the current scene.
        if (parentScene is not null && parentScene != Scene) Engine.MoveToScene(this, parentScene);
        RefreshActive();
    }

    internal void RefreshActive()
    {
        // A root counts as having an active parent. The parent's cached value must already be
        // current, which is why children are refreshed last.
        var parentActive = Transform.Parent?.GameObject._activeInHierarchy ?? true;
        var now = _activeSelf && parentActive && !IsDestroyed;
        if (now != _activeInHierarchy)
        {
            // Stored before the lifecycle call, since Lifecycle checks this flag again while it
            // runs the hooks.
            _activeInHierarchy = now;
            Engine.Lifecycle.OnActiveChanged(this, now);
        }
        foreach (var child in Transform.Children) child.GameObject.RefreshActive();
    }

    /// <summary>Called once the object is registered with a scene, so that activation hooks may run.</summary>
    internal void InitialiseActive() => RefreshActive();

    public override string ToString() => $"GameObject({Name})";
}
