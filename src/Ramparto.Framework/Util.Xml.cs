using System.Xml;
using System.Xml.Serialization;
using Ramparto.Platform.Device;

namespace Marl;

public static partial class Util
{
    // Documents are data: no DTDs and no outside references are followed.
    private static readonly XmlReaderSettings SafeXml = new() { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };

    /// <summary>Writes the object with the XML serialiser, replacing the file in one step.</summary>
    public static void SerializeToXML<T>(T obj, string filePath)
    {
        using var buffer = new MemoryStream();
        new XmlSerializer(typeof(T)).Serialize(buffer, obj);
        AtomicFile.WriteAllBytes(filePath, buffer.ToArray());
    }

    /// <summary>The object an XML file holds; the default when the file is missing.</summary>
    public static T? DeSerializeFromFile<T>(string filePath)
    {
        if (!File.Exists(filePath)) return default;
        using var reader = XmlReader.Create(filePath, SafeXml);
        return (T?)new XmlSerializer(typeof(T)).Deserialize(reader);
    }

    /// <summary>The object a text resource holds as XML; the default when there is no such resource.</summary>
    public static T? DeSerializeFromResource<T>(string resourceName)
    {
        var text = ReadTextFromResource(resourceName);
        if (text is null) return default;
        using var reader = XmlReader.Create(new StringReader(text), SafeXml);
        return (T?)new XmlSerializer(typeof(T)).Deserialize(reader);
    }

    /// <summary>The object in the temporary-cache directory followed directly by <paramref name="resourceName"/> when that file exists, else the resource's.</summary>
    public static T? DeSerializeGameResourceObject<T>(string resourceName)
    {
        var cached = Device.TemporaryCachePath + resourceName;
        // The cache path takes the name as it is; the resource is named without the leading separator.
        return File.Exists(cached) ? DeSerializeFromFile<T>(cached) : DeSerializeFromResource<T>(resourceName.TrimStart('/'));
    }
}
