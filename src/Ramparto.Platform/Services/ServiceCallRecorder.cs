using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ramparto.Platform.Services;

/// <summary>
/// Appends one JSON line per call to a file, so an operator can read what an outside service
/// would have been sent. Each line holds the UTC time, the operation and its arguments.
/// </summary>
public sealed class ServiceCallRecorder
{
    private readonly object _gate = new();

    public ServiceCallRecorder(string directory, string serviceName)
    {
        Directory.CreateDirectory(directory);
        FilePath = Path.Combine(directory, serviceName + ".jsonl");
    }

    public string FilePath { get; }

    public void Record(string operation, JsonObject? arguments = null)
    {
        var line = new JsonObject
        {
            ["time"] = DateTime.UtcNow.ToString("O"),
            ["op"] = operation,
        };
        if (arguments is not null) line["args"] = arguments;
        var text = line.ToJsonString(new JsonSerializerOptions { WriteIndented = false }) + "\n";
        lock (_gate) File.AppendAllText(FilePath, text);
    }
}
