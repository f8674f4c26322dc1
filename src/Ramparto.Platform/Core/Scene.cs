namespace Ramparto.Platform.Core;

/// <summary>A loaded scene: the root objects it holds. The persistent scene has build index −1.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _objects = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsPersistent => BuildIndex < 0;

    /// <summary>Every object in the scene, roots and children alike.</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    internal void Add(GameObject obj) => _objects.Add(obj);
    internal void Remove(GameObject obj) => _objects.Remove(obj);

    public override string ToString() => $"Scene({Name}, {BuildIndex})";
}

/// <summary>A scene the build knows: its name, and the code that fills it with objects.</summary>
public sealed class SceneDefinition
{
    /// <param name="name">The scene's name.</param>
    /// <param name="build">Creates the scene's objects.</param>
    /// <param name="prepare">Optional work done before an asynchronous load activates the scene, one step per frame; each step yields its progress from 0 to 1.</param>
    public SceneDefinition(string name, Action<SceneBuilder> build, Func<IEnumerable<float>>? prepare = null)
    {
        Name = name;
        Build = build;
        Prepare = prepare ?? NothingToPrepare;
    }

    public string Name { get; }
    internal Action<SceneBuilder> Build { get; }
    internal Func<IEnumerable<float>> Prepare { get; }

    private static IEnumerable<float> NothingToPrepare()
    {
        yield return 1f;
    }
}

/// <summary>Handed to a scene's build code: creates the scene's objects.</summary>
public sealed class SceneBuilder
{
    internal SceneBuilder(Engine engine, Scene scene)
    {
        Engine = engine;
        Scene = scene;
    }

    public Engine Engine { get; }
    public Scene Scene { get; }

    public GameObject CreateObject(string name, System.Numerics.Vector2 position = default)
    {
        var obj = Engine.CreateObject(name, Scene);
        obj.Transform.LocalPosition = position;
        return obj;
    }

    public GameObject Instantiate(ObjectTemplate template, Placement placement) => Engine.Instantiate(template, placement, parent: null, Scene);
}
