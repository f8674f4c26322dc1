using System.Text.Json.Nodes;
using Ramparto.Game.Tests.Support;

namespace Ramparto.Game.Tests.Analytics;

/// <summary>A fresh install with analytics documents placed in the cache directory and the recorded service calls at hand.</summary>
public sealed class ServiceRecordsRig : IDisposable
{
    public const string ProductAnalytics = "product_analytics";
    public const string Social = "social";
    public const string Attribution = "attribution";

    public GameTestEnvironment Env { get; } = new();

    public string CachePath => Env.Directories.TemporaryCachePath;

    /// <summary>Places a document where the cache override finds it: the resource name relative to the cache directory.</summary>
    public void Cache(string resourceName, string json)
    {
        var path = Path.Combine(CachePath, resourceName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }

    /// <summary>The calls recorded for a service, each as "op" and its "args" (null without arguments).</summary>
    public List<(string Op, JsonObject? Args)> Calls(string service)
    {
        var path = Path.Combine(CachePath, "services", service + ".jsonl");
        if (!File.Exists(path)) return [];
        return File.ReadAllLines(path)
            .Select(line => JsonNode.Parse(line)!.AsObject())
            .Select(o => ((string)o["op"]!, o["args"]?.AsObject()))
            .ToList();
    }

    public List<string> Ops(string service) => Calls(service).Select(c => c.Op).ToList();

    /// <summary>The names of the events a service received ("log_event", "log_app_event" or "event" calls).</summary>
    public List<string> EventNames(string service) =>
        Calls(service).Where(c => c.Op is "log_event" or "log_app_event" or "event").Select(c => (string)c.Args!["name"]!).ToList();

    public void Dispose() => Env.Dispose();
}
