using System.Numerics;
using Microsoft.Extensions.Logging;
using Ramparto.Platform.Core;

namespace Marl;

/// <summary>
/// Keeps inactive copies of templates for reuse. A template's pool holds its idle copies under the pool
/// object; spawning hands one out (or makes a new one), recycling puts it back.
/// </summary>
public sealed class GameObjectPool : Component
{
    public const string ObjectName = "GameObjectPool";

    private static readonly EngineLocal<GameObjectPool?> s_instance = new();

    private static GameObjectPool? _instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    private readonly Dictionary<ObjectTemplate, List<GameObject>> pooledObjects = new();
    private readonly Dictionary<GameObject, ObjectTemplate> spawnedObjects = new();
    private readonly List<GameObject> tempList = new();
    private GameObject? _staging;
    private bool startupPoolsCreated;

    public StartupPoolMode startupPoolMode;
    public StartupPool[] startupPools = [];

    /// <summary>The pool: the one already set, else one found in the scene, else a new "GameObjectPool" object.</summary>
    public static GameObjectPool instance
    {
        get
        {
            // A pool whose object is gone (a scene or engine torn down) holds nothing usable.
            if (_instance is { IsAlive: true }) return _instance;
            var engine = Engine.Running;
            _instance = engine.FindObjectOfType<GameObjectPool>() ?? engine.CreateObject(ObjectName).AddComponent<GameObjectPool>();
            return _instance;
        }
    }

    protected override void Awake()
    {
        // The newest pool wins; the older one's object goes, as for the other persistent framework parts.
        if (_instance is { IsAlive: true } older && older != this) Destroy(older.GameObject);
        _instance = this;
        DontDestroyOnLoad(GameObject);
        if (startupPoolMode == StartupPoolMode.Awake) CreateStartupPools();
    }

    protected override void Start()
    {
        if (startupPoolMode == StartupPoolMode.Start) CreateStartupPools();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Creates the configured startup pools, once per pool component.</summary>
    public static void CreateStartupPools()
    {
        var pool = instance;
        if (pool.startupPoolsCreated) return;
        pool.startupPoolsCreated = true;
        foreach (var startup in pool.startupPools) CreatePool(startup.prefab, startup.size);
    }

    /// <summary>Registers a pool for <paramref name="template"/> holding <paramref name="initialPoolSize"/> idle copies; a template with a pool is left alone.</summary>
    public static void CreatePool(ObjectTemplate? template, int initialPoolSize)
    {
        var pool = instance;
        if (template is null || pool.pooledObjects.ContainsKey(template)) return;
        var list = new List<GameObject>();
        pool.pooledObjects.Add(template, list);
        while (list.Count < initialPoolSize)
        {
            var copy = pool.MakeIdleCopy(template);
            copy.Name = template.Name + (list.Count + 1);
            list.Add(copy);
        }
    }

    public static GameObject Spawn(ObjectTemplate template, Transform? parent = null, Vector2 position = default, float rotation = 0f) =>
        Spawn(template, parent, position, rotation, isWorld: false);

    public static GameObject Spawn(ObjectTemplate template, Vector2 position, float rotation = 0f) =>
        Spawn(template, null, position, rotation, isWorld: false);

    /// <summary>
    /// A copy of <paramref name="template"/> placed under <paramref name="parent"/>: an idle one from its pool
    /// (activated), or a new one. Copies of a template without a pool are not recorded, so recycling destroys them.
    /// </summary>
    public static GameObject Spawn(ObjectTemplate template, Transform? parent, Vector2 position, float rotation, bool isWorld)
    {
        var pool = instance;
        if (!pool.pooledObjects.TryGetValue(template, out var list))
            return pool.MakeCopy(template, parent, position, rotation, isWorld);

        while (list.Count > 0)
        {
            var idle = list[0];
            list.RemoveAt(0);
            if (!idle.IsAlive) continue; // destroyed while idle
            Place(idle, parent, position, rotation, isWorld);
            idle.SetActive(true);
            pool.spawnedObjects[idle] = template;
            return idle;
        }
        var copy = pool.MakeCopy(template, parent, position, rotation, isWorld);
        pool.spawnedObjects[copy] = template;
        return copy;
    }

    /// <summary>
    /// Spawns from the first pool whose template is named <paramref name="templateName"/>, else from the template
    /// resource at <paramref name="templatePath"/>; none when neither exists.
    /// </summary>
    public static GameObject? Spawn(string templateName, string templatePath, Transform? parent, Vector2 position, float rotation)
    {
        foreach (var template in instance.pooledObjects.Keys)
        {
            if (template.Name == templateName) return Spawn(template, parent, position, rotation);
        }
        if (TemplateResources.Load(templatePath) is { } loaded) return Spawn(loaded, parent, position, rotation);
        instance.Log.LogWarning("No pool holds {Name} and there is no template resource at {Path}", templateName, templatePath);
        return null;
    }

    public static T? Spawn<T>(ObjectTemplate template, Transform? parent = null, Vector2 position = default, float rotation = 0f) where T : class =>
        Spawn(template, parent, position, rotation).GetComponent<T>();

    public static T? Spawn<T>(ObjectTemplate template, Vector2 position, float rotation = 0f) where T : class =>
        Spawn(template, position, rotation).GetComponent<T>();

    public static T? Spawn<T>(string templateName, string templatePath) where T : class =>
        Spawn(templateName, templatePath, null, Vector2.Zero, 0f)?.GetComponent<T>();

    /// <summary>Returns a handed-out copy to its pool; any other object is destroyed.</summary>
    public static void Recycle(GameObject obj)
    {
        var pool = instance;
        if (!pool.spawnedObjects.Remove(obj, out var template))
        {
            pool.Engine.Destroy(obj);
            return;
        }
        pool.pooledObjects[template].Add(obj);
        if (!obj.IsAlive) return;
        obj.Transform.SetParent(pool.Transform);
        obj.SetActive(false);
    }

    public static void Recycle<T>(T component) where T : Component => Recycle(component.GameObject);

    public static void RecycleAll(ObjectTemplate template) => RecycleMatching(template);

    public static void RecycleAll() => RecycleMatching(null);

    public static bool IsSpawned(GameObject obj) => instance.spawnedObjects.ContainsKey(obj);

    public static int CountPooled(ObjectTemplate template) =>
        instance.pooledObjects.TryGetValue(template, out var list) ? list.Count : 0;

    public static int CountSpawned(ObjectTemplate template)
    {
        var count = 0;
        foreach (var owner in instance.spawnedObjects.Values)
        {
            if (owner == template) count++;
        }
        return count;
    }

    public static int CountAllPooled()
    {
        var count = 0;
        foreach (var list in instance.pooledObjects.Values) count += list.Count;
        return count;
    }

    /// <summary>Fills <paramref name="list"/> (a new one when missing; emptied first unless appending) with the template's idle copies.</summary>
    public static List<GameObject> GetPooled(ObjectTemplate template, List<GameObject>? list, bool appendList)
    {
        list ??= new List<GameObject>();
        if (!appendList) list.Clear();
        if (instance.pooledObjects.TryGetValue(template, out var pooled)) list.AddRange(pooled);
        return list;
    }

    /// <summary>Fills <paramref name="list"/> (a new one when missing; emptied first unless appending) with the template's handed-out copies.</summary>
    public static List<GameObject> GetSpawned(ObjectTemplate template, List<GameObject>? list, bool appendList)
    {
        list ??= new List<GameObject>();
        if (!appendList) list.Clear();
        foreach (var (copy, owner) in instance.spawnedObjects)
        {
            if (owner == template) list.Add(copy);
        }
        return list;
    }

    public static List<T> GetPooled<T>(ObjectTemplate template, List<T>? list, bool appendList) where T : class =>
        Components(GetPooled(template, null, false), list, appendList);

    public static List<T> GetSpawned<T>(ObjectTemplate template, List<T>? list, bool appendList) where T : class =>
        Components(GetSpawned(template, null, false), list, appendList);

    private static List<T> Components<T>(List<GameObject> copies, List<T>? list, bool appendList) where T : class
    {
        list ??= new List<T>();
        if (!appendList) list.Clear();
        foreach (var copy in copies)
        {
            if (copy.GetComponent<T>() is { } component) list.Add(component);
        }
        return list;
    }

    private static void RecycleMatching(ObjectTemplate? template)
    {
        var pool = instance;
        // A copy's disable hook may recycle again; a nested walk must not share the outer one's list.
        var copies = pool.tempList.Count == 0 ? pool.tempList : new List<GameObject>();
        foreach (var (copy, owner) in pool.spawnedObjects)
        {
            if (template is null || owner == template) copies.Add(copy);
        }
        foreach (var copy in copies) Recycle(copy);
        copies.Clear();
    }

    private static void Place(GameObject obj, Transform? parent, Vector2 position, float rotation, bool isWorld)
    {
        obj.Transform.SetParent(parent, keepWorldPosition: false);
        if (isWorld)
        {
            obj.Transform.Position = position;
            obj.Transform.Rotation = rotation;
        }
        else
        {
            obj.Transform.LocalPosition = position;
            obj.Transform.LocalRotation = rotation;
        }
    }

    /// <summary>A new copy, already in place when its creation hooks run; it is as active as the template makes it.</summary>
    private GameObject MakeCopy(ObjectTemplate template, Transform? parent, Vector2 position, float rotation, bool isWorld)
    {
        var worldPosition = isWorld || parent is null ? position : parent.TransformPoint(position);
        var worldRotation = isWorld || parent is null ? rotation : parent.Rotation + rotation;
        var copy = Engine.Instantiate(template, new Placement(worldPosition, worldRotation), parent);
        Place(copy, parent, position, rotation, isWorld);
        return copy;
    }

    /// <summary>
    /// An idle copy under the pool object whose creation hooks have not run: it is built under an inactive
    /// holder, so it first wakes when it is spawned, and the template itself is never touched.
    /// </summary>
    private GameObject MakeIdleCopy(ObjectTemplate template)
    {
        if (_staging is not { IsAlive: true })
        {
            _staging = GameObject.CreateChild("Staging");
            _staging.SetActive(false);
        }
        var copy = Engine.Instantiate(template, Placement.Origin, _staging.Transform);
        copy.SetActive(false);
        copy.Transform.SetParent(Transform);
        return copy;
    }
}
