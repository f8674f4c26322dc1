/*
 * Forwards each call to the static methods of `GameObjectPool`, keeping no state here; the pool
 * component is found or created on first use.
 */
using System.Numerics;
using Ramparto.Platform.Core;

namespace Marl;

/// <summary>The pool's operations called on a template or on a copy.</summary>
public static class GameObjectPoolExtensions
{
    /// <summary>
    /// The default size 0 still registers the template, and only copies of registered templates
    /// return to a pool when recycled.
    /// </summary>
    public static void CreatePool(this ObjectTemplate template, int initialPoolSize = 0) =>
        GameObjectPool.CreatePool(template, initialPoolSize);

    public static GameObject Spawn(this ObjectTemplate template, Transform? parent = null, Vector2 position = default, float rotation = 0f) =>
        GameObjectPool.Spawn(template, parent, position, rotation);

    public static GameObject Spawn(this ObjectTemplate template, Vector2 position, float rotation = 0f) =>
        GameObjectPool.Spawn(template, position, rotation);

    /// <summary>
    /// With `isWorld` false, position (2, 0) under an unrotated, unscaled parent at (10, 0) lands
    /// at world (12, 0); with true it lands at (2, 0).
    /// </summary>
    public static GameObject Spawn(this ObjectTemplate template, Transform? parent, Vector2 position, float rotation, bool isWorld) =>
        GameObjectPool.Spawn(template, parent, position, rotation, isWorld);

    /// <summary>
    /// Null means the copy lacks a `T`; it has been spawned all the same.
    /// </summary>
    public static T? Spawn<T>(this ObjectTemplate template, Transform? parent = null, Vector2 position = default, float rotation = 0f) where T : class =>
        GameObjectPool.Spawn<T>(template, parent, position, rotation);

    /// <summary>
    /// Recycle a copy once per spawn: the first call drops its record, so a second destroys it.
    /// </summary>
    public static void Recycle(this GameObject obj) => GameObjectPool.Recycle(obj);

    public static void RecycleAll(this ObjectTemplate template) => GameObjectPool.RecycleAll(template);

    public static int CountPooled(this ObjectTemplate template) => GameObjectPool.CountPooled(template);

    public static int CountSpawned(this ObjectTemplate template) => GameObjectPool.CountSpawned(template);

    /// <summary>
    /// The result is a separate list, so editing it leaves the pool unchanged.
    /// </summary>
    public static List<GameObject> GetPooled(this ObjectTemplate template, List<GameObject>? list = null, bool appendList = false) =>
        GameObjectPool.GetPooled(template, list, appendList);

    public static List<GameObject> GetSpawned(this ObjectTemplate template, List<GameObject>? list = null, bool appendList = false) =>
        GameObjectPool.GetSpawned(template, list, appendList);
}
