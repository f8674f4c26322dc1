using System.Text.Json.Nodes;

namespace Marl.Core;

/// <summary>One pair of named layers that must not collide.</summary>
public class LayerCollisonMapping(JsonObject? doc) : BaseModel(doc)
{
    public string? Layer1 => GetString("layer1");
    public string? Layer2 => GetString("layer2");
    public bool Is2d => GetBool("is2d");
}
