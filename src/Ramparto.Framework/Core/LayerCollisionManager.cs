using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Ramparto.Platform.Core;
using Ramparto.Platform.Physics;

namespace Marl.Core;

/// <summary>Applies a game's layer-collision resource to the 2D physics.</summary>
public static class LayerCollisionManager
{
    /// <summary>
    /// Reads the text resource "{game}/layercollision" and makes the 2D physics ignore collisions between
    /// each listed pair of 2D layers. Pairs naming an unknown layer are reported and skipped.
    /// </summary>
    public static void LoadLayerCollisonConfig(string game)
    {
        var engine = Engine.Running;
        var doc = Util.DeSerializeJsonDocFromResource(game + "/layercollision");
        if (doc is null) return;
        var mappings = new BaseCollection<LayerCollisonMapping>(doc["lcoll"] as JsonArray, record => new LayerCollisonMapping(record));
        foreach (var mapping in mappings)
        {
            if (mapping.GetRaw() is null || !mapping.Is2d) continue;
            var a = Layers.NameToLayer(mapping.Layer1 ?? "");
            var b = Layers.NameToLayer(mapping.Layer2 ?? "");
            if (a < 0 || b < 0)
            {
                engine.Logs.CreateLogger("Marl.Layers").LogWarning("Layer collision {Layer1}/{Layer2} names an unknown layer", mapping.Layer1, mapping.Layer2);
                continue;
            }
            engine.Physics.IgnoreLayerCollision(a, b);
        }
    }
}
