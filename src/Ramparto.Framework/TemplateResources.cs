using Ramparto.Platform.Core;

namespace Marl;

/// <summary>
/// Object templates that can be loaded by resource path. Scenes are built in code, so the templates a
/// build ships are registered here under their paths.
/// </summary>
public static class TemplateResources
{
    private static readonly Dictionary<string, ObjectTemplate> Templates = new(StringComparer.Ordinal);

    /// <summary>Makes <paramref name="template"/> loadable at <paramref name="path"/>, replacing any template registered there.</summary>
    public static void Register(string path, ObjectTemplate template) => Templates[path] = template;

    public static bool Unregister(string path) => Templates.Remove(path);

    /// <summary>The template at <paramref name="path"/>; none when nothing is registered there.</summary>
    public static ObjectTemplate? Load(string path) => Templates.GetValueOrDefault(path);
}
