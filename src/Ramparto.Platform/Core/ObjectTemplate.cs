using System.Numerics;

namespace Ramparto.Platform.Core;

/// <summary>
/// A reusable recipe for an object tree. Scenes are built in code, so a template is a named
/// builder that fills a fresh object with children and components.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Action<GameObject> _build;

    public ObjectTemplate(string name, Action<GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    internal void BuildInto(GameObject root) => _build(root);

    public override string ToString() => $"Template({Name})";
}

/// <summary>Position and rotation for a template instance.</summary>
public readonly record struct Placement(Vector2 Position, float RotationDegrees = 0f)
{
    public static Placement Origin => new(Vector2.Zero);
}
