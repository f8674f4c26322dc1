namespace Ramparto.Platform.Physics;

/// <summary>
/// The run-wide table of physics layer names. Layer 0 is "Default"; the game names the others it uses
/// once at start-up, and layer masks are then built from those names.
/// </summary>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    public const string DefaultName = "Default";

    private static readonly string?[] Names = CreateNames();
    private static readonly Lock Gate = new();

    /// <summary>Names layer <paramref name="index"/>. Naming a layer again with the same name is allowed; renaming or reusing a name is not.</summary>
    public static void Define(int index, string name)
    {
        if (index is < 0 or >= Count) throw new ArgumentOutOfRangeException(nameof(index), $"Layers run from 0 to {Count - 1}.");
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        lock (Gate)
        {
            var current = Names[index];
            if (current == name) return;
            if (current is not null) throw new InvalidOperationException($"Layer {index} is already named '{current}'.");
            var existing = Array.IndexOf(Names, name);
            if (existing >= 0) throw new InvalidOperationException($"The name '{name}' already belongs to layer {existing}.");
            Names[index] = name;
        }
    }

    /// <summary>The index of the named layer, or −1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        lock (Gate) return Array.IndexOf(Names, name);
    }

    /// <summary>The name of a layer, or an empty string when it has none.</summary>
    public static string LayerToName(int index)
    {
        if (index is < 0 or >= Count) return "";
        lock (Gate) return Names[index] ?? "";
    }

    private static string?[] CreateNames()
    {
        var names = new string?[Count];
        names[Default] = DefaultName;
        return names;
    }
}
