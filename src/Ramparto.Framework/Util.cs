using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Ramparto.Platform.Core;
using Ramparto.Platform.Device;
using Ramparto.Platform.Rendering;

namespace Marl;

/// <summary>The framework's static helpers.</summary>
public static partial class Util
{
    /// <summary>Compact JSON as the framework writes it: no spaces, non-ASCII text written as it is.</summary>
    public static readonly JsonSerializerOptions CompactJson = new()
    {
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// SHA-1 of the text's ASCII bytes (every UTF-16 code unit above 127 becomes "?") as 40 lowercase
    /// hexadecimal digits.
    /// </summary>
    public static string SHA1Encode(string plainText) =>
        Convert.ToHexStringLower(SHA1.HashData(Encoding.ASCII.GetBytes(plainText)));

    /// <summary>Whether some element equals <paramref name="value"/> (ordinal); false for a missing array.</summary>
    public static bool Contains(string[]? data, string value) =>
        data is not null && Array.IndexOf(data, value) >= 0;

    /// <summary>The ROT47 of the save files; null or empty text comes back unchanged.</summary>
    [return: NotNullIfNotNull(nameof(value))]
    public static string? ROT47Str(string? value)
    {
        if (string.IsNullOrEmpty(value)) return value;
        return string.Create(value.Length, value, static (span, source) =>
        {
            for (var i = 0; i < source.Length; i++) span[i] = (char)ROT47(source[i]);
        });
    }

    /// <summary>ROT47 of one UTF-16 code unit or byte value: 33–126 rotate by 47 within that range, everything else stays.</summary>
    public static int ROT47(int c) => c is >= 33 and <= 126 ? 33 + ((c + 14) % 94) : c;

    /// <summary>What the layers above lend the framework; set by the game as it starts.</summary>
    public static IFrameworkServices Services
    {
        get => _services ?? throw new InvalidOperationException("The framework's services are not set: the game sets them as it starts.");
        set => _services = value;
    }

    private static IFrameworkServices? _services;

    /// <summary>
    /// A copy of the value in which every object's members are in ascending order of their lower-cased
    /// keys (current culture; keys equal after lower-casing keep their order), arrays keep their order,
    /// and any other value is returned as it is.
    /// </summary>
    public static JsonNode? NormalizeJSONValue(JsonNode? val)
    {
        switch (val)
        {
            case JsonObject obj:
                var sorted = new JsonObject();
                foreach (var (key, member) in obj.OrderBy(p => p.Key.ToLower(CultureInfo.CurrentCulture), StringComparer.CurrentCulture))
                    sorted.Add(key, NormalizedChild(member));
                return sorted;
            case JsonArray array:
                var copy = new JsonArray();
                foreach (var element in array) copy.Add(NormalizedChild(element));
                return copy;
            default:
                return val;
        }
    }

    // A node belongs to one parent, so leaves are copied into the normalised tree.
    private static JsonNode? NormalizedChild(JsonNode? node) =>
        node is JsonObject or JsonArray ? NormalizeJSONValue(node) : node?.DeepClone();

    /// <summary>A hash of the value that does not depend on the member order of its objects; null for a missing value.</summary>
    public static string? SortAndGenerateHash(JsonNode? val) =>
        val is null ? null : SHA1Encode(NormalizeJSONValue(val)!.ToJsonString(CompactJson));

    // ----- Logging -----

    public static void Log(string message) => Logger?.LogInformation("{Message}", message);

    public static void Log(string message, object? context) => Logger?.LogInformation("{Message} ({Context})", message, context);

    public static void LogError(string message) => Logger?.LogError("{Message}", message);

    private static ILogger? Logger => Engine.RunningOrNull?.Logs.CreateLogger("Marl.Util");

    private static DeviceServices Device =>
        Engine.Running.Device;

    private static RenderSystem Rendering => Engine.Running.Rendering;
}
