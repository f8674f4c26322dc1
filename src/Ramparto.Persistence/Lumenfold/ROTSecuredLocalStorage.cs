using System.Diagnostics.CodeAnalysis;
using System.Text;
using Marl;
using Ramparto;
using Ramparto.Platform.Core;

namespace Lumenfold;

/// <summary>
/// The store the game uses: the JSON file scrambled with ROT47, carrying a "hash_key" entry that ties
/// it to this device. Changes of the important keys refresh the hash.
/// </summary>
public class ROTSecuredLocalStorage : JSONLocalStorage
{
    public ROTSecuredLocalStorage(string productName) : base(productName)
    {
    }

    /// <summary>The integrity salt mixed into the hash; a setting of the build.</summary>
    public static string CB_RANDOM => BuildSettings.Current.StorageHashSalt;

    public override void SetString(string key, string value)
    {
        base.SetString(key, value);
        if (Util.Contains(LocalStorageKeys.IMPORTANT_KEYS, key)) SaveWithHash();
    }

    public override void SetInt(string key, int value)
    {
        base.SetInt(key, value);
        if (Util.Contains(LocalStorageKeys.IMPORTANT_KEYS, key)) SaveWithHash();
    }

    public override void SetLong(string key, long value)
    {
        base.SetLong(key, value);
        if (Util.Contains(LocalStorageKeys.IMPORTANT_KEYS, key)) SaveWithHash();
    }

    public override void DeleteKey(string key)
    {
        base.DeleteKey(key);
        if (Util.Contains(LocalStorageKeys.IMPORTANT_KEYS, key)) SaveWithHash();
    }

    /// <summary>Stores the fresh hash; the file store's setter is used so no important-key step runs again.</summary>
    public override void SaveWithHash() => base.SetString(LocalStorageKeys.HASH_KEY, ComputeHash());

    public override bool ValidateStorage() => string.Equals(GetString(LocalStorageKeys.HASH_KEY), ComputeHash(), StringComparison.Ordinal);

    /// <summary>
    /// The hash input: the important keys' values joined with the separator, then the salt, then the
    /// device's identifier.
    /// </summary>
    public new string GetSerializedDataForHash()
    {
        var values = LocalStorageKeys.IMPORTANT_KEYS.Select(key => GetString(key) ?? "");
        var deviceId = Engine.Running.Device.DeviceUniqueIdentifier;
        return string.Join(SEPARATOR, values) + CB_RANDOM + deviceId;
    }

    private string ComputeHash() => Util.SHA1Encode(GetSerializedDataForHash());

    protected override Dictionary<string, object>? Deserialize(string? data) => base.Deserialize(ROT47(data));

    protected override string Serialize(Dictionary<string, object> data) => ROT47(base.Serialize(data));

    /// <summary>ROT47 over UTF-16 code units: 33–126 rotate by 47 within that range, everything else stays. Its own inverse.</summary>
    [return: NotNullIfNotNull(nameof(value))]
    public static string? ROT47(string? value) => Util.ROT47Str(value);

    /// <summary>ROT47 of byte values, in place.</summary>
    public static void ROT47(byte[] bytes)
    {
        for (var i = 0; i < bytes.Length; i++) bytes[i] = (byte)Util.ROT47(bytes[i]);
    }

    /// <summary>Base64 of the ROT47 of the text's UTF-8 bytes.</summary>
    public static string Encode(string value)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        ROT47(bytes);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>The inverse of <see cref="Encode"/>.</summary>
    public static string Decode(string value)
    {
        var bytes = Convert.FromBase64String(value);
        ROT47(bytes);
        return Encoding.UTF8.GetString(bytes);
    }
}
