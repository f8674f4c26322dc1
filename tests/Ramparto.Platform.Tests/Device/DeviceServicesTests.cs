/*
 * Checks how the device identifier is recovered when a directory occupies the path of its file,
 * using a temporary root that is removed after the test.
 */
using Ramparto.Platform.Device;

namespace Ramparto.Platform.Tests.Device;

public sealed class DeviceServicesTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly LogRecorder _log = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_directory_in_place_of_the_device_identifier_is_moved_aside_and_a_new_identifier_kept()
    {
        var directories = DataDirectories.UnderRoot(_dir.Path);
        var idPath = Path.Combine(directories.PersistentDataPath, "device-id");
        Directory.CreateDirectory(idPath);

        var id = new DeviceServices(directories, _log).DeviceUniqueIdentifier;

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(idPath));
        // A second instance must return the stored value, and the two single-match checks below
        // also prove that this second start moved no other directory aside and did not repeat the
        // warning.
        Assert.Equal(id, new DeviceServices(directories, _log).DeviceUniqueIdentifier);
        Assert.Single(Directory.GetDirectories(directories.PersistentDataPath, "device-id.unreadable-*"));
        Assert.Single(_log.Warnings, w => w.Contains("is a directory"));
    }
}
