using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Ramparto.Platform.Core;
using Ramparto.Platform.Device;

namespace Marl;

public static partial class Util
{
    private static readonly JsonDocumentOptions LenientParsing = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>Default encoder of <see cref="SerializeJsonDocToFile(string, JsonObject)"/> and decoder of <see cref="DeSerializeJsonDocFromFile(string)"/>.</summary>
    public static Func<string, string> JSON_ENCODER_DECODER = static text => text;

    /// <summary>The object the text holds; null for the JSON null. Invalid JSON or another top level is an error.</summary>
    public static JsonObject? DeSerializeJSON(string jsonStr) => AsDocument(JsonNode.Parse(jsonStr));

    /// <summary>The text of the game's text resource, or null when there is no such resource.</summary>
    public static string? ReadTextFromResource(string resourceName)
    {
        var path = GameResources.Find(resourceName);
        return path is null ? null : File.ReadAllText(path);
    }

    public static JsonObject? DeSerializeJsonDocFromResource(string resourceName) => DeSerializeJsonDocFromResource(resourceName, null);

    /// <summary>
    /// The object a text resource holds, decoded first when a decoder is given; null when the resource is
    /// missing, empty, not JSON or the JSON null. Any other top level than an object is an error.
    /// </summary>
    public static JsonObject? DeSerializeJsonDocFromResource(string resourceName, Func<string, string>? decodeMethod)
    {
        var text = ReadTextFromResource(resourceName);
        if (string.IsNullOrEmpty(text)) return null;
        if (decodeMethod is not null) text = decodeMethod(text);
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text, documentOptions: LenientParsing);
        }
        catch (JsonException)
        {
            return null;
        }
        return AsDocument(node);
    }

    public static JsonObject? DeSerializeJsonDocFromFile(string filePath) => DeSerializeJsonDocFromFile(filePath, JSON_ENCODER_DECODER);

    /// <summary>
    /// The object a file holds, decoded first when a decoder is given; null when the file is missing or
    /// empty or holds the JSON null. Invalid JSON or another top level is an error.
    /// </summary>
    public static JsonObject? DeSerializeJsonDocFromFile(string filePath, Func<string, string>? decodeMethod)
    {
        if (!File.Exists(filePath)) return null;
        var text = File.ReadAllText(filePath);
        if (decodeMethod is not null && text.Length > 0) text = decodeMethod(text);
        return string.IsNullOrEmpty(text) ? null : AsDocument(JsonNode.Parse(text));
    }

    public static JsonObject? DeSerializeJsonDocFromCacheOrResource(string resourceName) => DeSerializeJsonDocFromCacheOrResource(resourceName, null);

    /// <summary>
    /// The object in the file named <paramref name="resourceName"/> inside the temporary-cache directory
    /// when that file gives one, otherwise the object of the text resource of that name. An unreadable
    /// cache copy is reported and passed over, so a bad download cannot take the shipped data down with it.
    /// </summary>
    public static JsonObject? DeSerializeJsonDocFromCacheOrResource(string resourceName, Func<string, string>? decodeMethod)
    {
        var cachePath = CacheFilePath(resourceName);
        if (cachePath is not null && File.Exists(cachePath))
        {
            try
            {
                var cached = DeSerializeJsonDocFromFile(cachePath, decodeMethod);
                if (cached is not null) return cached;
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Logger?.LogWarning("The cached copy of {Resource} could not be read ({Reason}); using the shipped resource", resourceName, e.Message);
            }
        }
        return DeSerializeJsonDocFromResource(resourceName, decodeMethod);
    }

    /// <summary>The same with ROT47 as decoder.</summary>
    public static JsonObject? DeSerializeEncodedJsonDocFromCacheOrResource(string resourceName) =>
        DeSerializeJsonDocFromCacheOrResource(resourceName, static text => ROT47Str(text)!);

    public static bool SerializeJsonDocToFile(string filePath, JsonObject? jsonDoc) => SerializeJsonDocToFile(filePath, jsonDoc, JSON_ENCODER_DECODER);

    /// <summary>
    /// Writes the document as compact JSON, encoded when an encoder is given, replacing the file in one
    /// step (a crash leaves the old file or the new one). False for a missing document, an empty text or
    /// any failure, which is logged.
    /// </summary>
    public static bool SerializeJsonDocToFile(string filePath, JsonObject? jsonDoc, Func<string, string>? encodeMethod)
    {
        if (jsonDoc is null) return false;
        try
        {
            var text = jsonDoc.ToJsonString(CompactJson);
            if (encodeMethod is not null) text = encodeMethod(text);
            if (string.IsNullOrEmpty(text)) return false;
            AtomicFile.WriteAllText(filePath, text);
            return true;
        }
        catch (Exception e)
        {
            Logger?.LogWarning("Could not write a JSON document to {Path}: {Reason}", filePath, e.Message);
            return false;
        }
    }

    public static bool SerializeJsonDocToEncodedFile(string filePath, JsonObject? jsonDoc) =>
        SerializeJsonDocToFile(filePath, jsonDoc, static text => ROT47Str(text)!);

    /// <summary>The temporary-cache directory followed directly by "/njfu".</summary>
    public static string FileUpdateLocation => Device.TemporaryCachePath + "/njfu";

    /// <summary>
    /// The temporary-cache directory followed directly by <paramref name="resourceName"/> when that file
    /// exists, else the persistent-data directory followed by it; callers supply the leading separator.
    /// </summary>
    public static string GetFilePath(string resourceName)
    {
        var cached = Device.TemporaryCachePath + resourceName;
        return File.Exists(cached) ? cached : Device.PersistentDataPath + resourceName;
    }

    // ----- Conversions -----

    /// <summary>The elements cast to <typeparamref name="T"/> (null stays null); null for a missing array. Another element type is an error.</summary>
    public static List<T?>? ConvertToListFromJsonArray<T>(JsonArray? array)
    {
        if (array is null) return null;
        var list = new List<T?>(array.Count);
        for (var i = 0; i < array.Count; i++)
        {
            var element = array[i];
            if (element is null) list.Add(default);
            else if (JsonValues.TryAs<T>(element, out var value)) list.Add(value);
            else throw new InvalidCastException($"Element {i} of the array is not a {typeof(T).Name}.");
        }
        return list;
    }

    /// <summary>A string-keyed copy of an untyped dictionary, keys written as text.</summary>
    public static Dictionary<string, object?> ConvertToGenericDictionary(IDictionary? obj)
    {
        var result = new Dictionary<string, object?>();
        if (obj is null) return result;
        foreach (DictionaryEntry entry in obj) result[TextOf(entry.Key)] = entry.Value;
        return result;
    }

    /// <summary>Each value's text parsed as a 32-bit integer in the current culture; a value that does not parse is an error.</summary>
    public static Dictionary<string, int> ConvertStringObjectDictionaryToStringInt(IDictionary<string, object?>? d)
    {
        var result = new Dictionary<string, int>();
        if (d is null) return result;
        foreach (var (key, value) in d) result[key] = int.Parse(TextOf(value), CultureInfo.CurrentCulture);
        return result;
    }

    public static Dictionary<string, string> ConvertStringObjectDictionaryToStringString(IDictionary<string, object?>? d)
    {
        var result = new Dictionary<string, string>();
        if (d is null) return result;
        foreach (var (key, value) in d) result[key] = TextOf(value);
        return result;
    }

    /// <summary>The entries as key:value joined with ",".</summary>
    public static string ConvertToString(IDictionary<string, string>? d) =>
        d is null ? "" : string.Concat(d.Select(p => $"{p.Key}:{p.Value},")).TrimEnd(',');

    private static string TextOf(object? value) => value switch
    {
        null => "",
        JsonNode node => JsonValues.TextForm(node),
        _ => Convert.ToString(value, CultureInfo.CurrentCulture) ?? "",
    };

    private static JsonObject? AsDocument(JsonNode? node) => node switch
    {
        null => null,
        JsonObject obj => obj,
        _ => throw new JsonException($"The JSON text holds {node.GetValueKind()} at its top level, not an object."),
    };

    /// <summary>The cache copy of a resource, or null without an engine or for a name that would leave the cache directory.</summary>
    private static string? CacheFilePath(string resourceName)
    {
        var relative = GameResources.ToRelativePath(resourceName);
        var cache = Engine.RunningOrNull?.Device.TemporaryCachePath;
        return relative is null || cache is null ? null : Path.Combine(cache, relative);
    }
}
