using System.Collections;
using System.Text.Json.Nodes;

namespace Marl.Core;

/// <summary>A configuration loaded from a JSON resource, as the registry sees it.</summary>
public interface IBaseConfig
{
    string ResourceName { get; }
    string? RootKey { get; }
    IList? ConfigItems { get; }
    JsonObject? GetRaw();
}
