using System.Globalization;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;

namespace Ramparto.Platform.Device;

/// <summary>
/// What the application learns from and asks of the machine: its data directories, a stable device
/// identifier, model and language, its connection, stored settings, and the frame-rate policy.
/// </summary>
public sealed class DeviceServices
{
    private const string DeviceIdFile = "device-id";
    private int _targetFrameRate = -1;
    private int _vSyncCount = 1;
    private Func<bool> _reachability = NetworkInterface.GetIsNetworkAvailable;

    public DeviceServices(DataDirectories directories, ILoggerFactory logs)
    {
        Directories = directories;
        directories.Create();
        DeviceUniqueIdentifier = LoadOrCreateDeviceId(Path.Combine(directories.PersistentDataPath, DeviceIdFile), logs.CreateLogger("Device"));
        Settings = new StoredSettings(Path.Combine(directories.PersistentDataPath, "settings.json"), logs.CreateLogger("Settings"));
    }

    public DataDirectories Directories { get; }
    public string TemporaryCachePath => Directories.TemporaryCachePath;
    public string PersistentDataPath => Directories.PersistentDataPath;

    /// <summary>Stable for this installation: made once and kept in the persistent-data directory.</summary>
    public string DeviceUniqueIdentifier { get; }

    public string DeviceModel { get; } = $"{RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})";

    /// <summary>The name the user gave this machine.</summary>
    public string DeviceName { get; } = Environment.MachineName;

    /// <summary>The user's interface language in English, for example "English" or "German".</summary>
    public string SystemLanguage
    {
        get
        {
            var culture = CultureInfo.CurrentUICulture;
            while (!culture.IsNeutralCulture && culture.Parent != CultureInfo.InvariantCulture) culture = culture.Parent;
            return culture == CultureInfo.InvariantCulture || string.IsNullOrEmpty(culture.EnglishName) ? "English" : culture.EnglishName;
        }
    }

    public StoredSettings Settings { get; }

    /// <summary>
    /// Whether the machine reports a network connection (an interface other than loopback that is up). It
    /// says nothing of whether a given host answers.
    /// </summary>
    public bool IsInternetReachable => _reachability();

    /// <summary>Replaces how the connection is judged, for a host that knows better or a run meant to behave as offline.</summary>
    public void SetReachability(Func<bool> reachability) => _reachability = reachability;

    /// <summary>Frames per second the host aims for; −1 means the host's default.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set
        {
            _targetFrameRate = value;
            FrameRatePolicyChanged?.Invoke();
        }
    }

    /// <summary>0 turns vertical sync off; 1 waits for every refresh.</summary>
    public int VSyncCount
    {
        get => _vSyncCount;
        set
        {
            _vSyncCount = Math.Max(0, value);
            FrameRatePolicyChanged?.Invoke();
        }
    }

    /// <summary>Raised when the frame-rate policy changes, so the window can apply it.</summary>
    public event Action? FrameRatePolicyChanged;

    /// <remarks>
    /// Losing the identifier only changes the stores' hash, so nothing here may stop the start: a directory in
    /// its place is moved aside, and an identifier that cannot be kept serves this run only.
    /// </remarks>
    private static string LoadOrCreateDeviceId(string path, ILogger log)
    {
        try
        {
            AtomicFile.RemoveStaleTemporaryFiles(path);
            if (Directory.Exists(path)) log.LogWarning("{Path} is a directory; moved it to {Aside}", path, UnreadableFile.MoveAside(path));
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (stored.Length == 32 && stored.All(Uri.IsHexDigit)) return stored;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("The device identifier in {Path} cannot be read ({Reason}); making a new one", path, e.Message);
        }
        var id = Guid.NewGuid().ToString("N");
        try
        {
            AtomicFile.WriteAllText(path, id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("The device identifier cannot be kept in {Path} ({Reason}); this run uses a new one", path, e.Message);
        }
        return id;
    }
}
