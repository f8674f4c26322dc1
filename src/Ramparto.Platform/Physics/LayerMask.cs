using Microsoft.Extensions.Logging;
using Ramparto.Platform.Core;

namespace Ramparto.Platform.Physics;

/// <summary>A set of physics layers, one bit per layer; converts to and from <see cref="int"/>.</summary>
public readonly record struct LayerMask(int Value)
{
    public const int Everything = -1;
    public const int Nothing = 0;

    public bool Contains(int layer) => layer is >= 0 and < Layers.Count && (Value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The mask of the named layers. A name that no layer has adds nothing and is logged, since it usually is a typo.</summary>
    public static int GetMask(params ReadOnlySpan<string> layerNames)
    {
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = Layers.NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
            else Engine.RunningOrNull?.Logs.CreateLogger("Physics").LogWarning("No layer is named {Layer}; it adds nothing to the mask", name);
        }
        return mask;
    }
}
