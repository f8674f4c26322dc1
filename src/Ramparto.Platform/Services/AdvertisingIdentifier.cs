using Ramparto.Platform.Device;

namespace Ramparto.Platform.Services;

/// <summary>The answer to an advertising-identifier request: the id, whether tracking is allowed, and an error text.</summary>
public delegate void AdvertisingIdentifierCallback(string advertisingId, bool trackingEnabled, string error);

/// <summary>
/// The desktop's advertising identifier: a random id made once per installation and kept in the
/// persistent-data directory, unrelated to the device id. The desktop never asks for tracking
/// consent, so tracking is reported as not allowed.
/// </summary>
public sealed class AdvertisingIdentifier
{
    private const string FileName = "advertising-id";
    private readonly string _path;
    private readonly Action<Action> _post;
    private string? _id;

    public AdvertisingIdentifier(DeviceServices device, Action<Action> post)
    {
        _path = Path.Combine(device.PersistentDataPath, FileName);
        _post = post;
    }

    /// <summary>Answers on a later frame, on the main thread; true because an answer will come.</summary>
    public bool RequestAsync(AdvertisingIdentifierCallback callback)
    {
        var id = _id ??= LoadOrCreate();
        _post(() => callback(id, false, ""));
        return true;
    }

    private string LoadOrCreate()
    {
        if (File.Exists(_path) && Guid.TryParseExact(File.ReadAllText(_path).Trim(), "D", out var stored)) return stored.ToString("D");
        var id = Guid.NewGuid().ToString("D");
        AtomicFile.WriteAllText(_path, id);
        return id;
    }
}
