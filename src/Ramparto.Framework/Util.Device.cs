using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Ramparto.Platform.Core;
using Color = Ramparto.Platform.Rendering.Color;
using Texture2D = Ramparto.Platform.Rendering.Texture2D;

namespace Marl;

public static partial class Util
{
    /// <summary>Height of the interface's reference layout.</summary>
    public const float uiScreenHeight = 720f;

    public static string DeviceId => Device.DeviceUniqueIdentifier;
    public static string DeviceModel => Device.DeviceModel;
    public static string DeviceName => Device.DeviceName;

    /// <summary>The system language's English name, for example "English".</summary>
    public static string DeviceLanguage => Device.SystemLanguage;

    /// <summary>
    /// On a phone this asks the package manager whether another application can be launched. On the
    /// desktop no other application of ours is ever installed, so the answer is always false.
    /// </summary>
    public static bool IsAppInstalled(string bundleID)
    {
        Logger?.LogDebug(" ********LaunchOtherApp ");
        return false;
    }

    public static bool IsIPhoneX => false;
    public static bool IsIpad => false;

    /// <summary>Width of the reference layout at the screen's aspect ratio.</summary>
    public static float uiScreenWidth
    {
        get
        {
            var input = Engine.Running.Input;
            return input.ScreenWidth * uiScreenHeight / input.ScreenHeight;
        }
    }

    public static int GetActualPanelWidth(float width) => (int)(uiScreenWidth - width);

    public static Vector2 GetScale(float panelWidth)
    {
        var scale = GetActualPanelWidth(panelWidth) * 0.00305f;
        return new Vector2(scale, scale);
    }

    /// <summary>
    /// The colour of a "RRGGBB" code (further characters ignored), fully opaque; white for a missing,
    /// empty or unreadable code.
    /// </summary>
    public static Color GetColorByCode(string? colorCode)
    {
        if (string.IsNullOrEmpty(colorCode) || colorCode.Length < 6
            || !TryHexByte(colorCode.AsSpan(0, 2), out var r) || !TryHexByte(colorCode.AsSpan(2, 2), out var g) || !TryHexByte(colorCode.AsSpan(4, 2), out var b))
            return Color.White;
        return new Color(r, g, b);
    }

    /// <summary>The HTML colour "#" + <paramref name="hex"/> (RGB, RGBA, RRGGBB or RRGGBBAA); white when it does not parse.</summary>
    public static Color GetColor(string? hex) => TryParseHtmlColor("#" + hex, out var color) ? color : Color.White;

    private static bool TryParseHtmlColor(string html, out Color color)
    {
        color = Color.White;
        var digits = html.AsSpan(1);
        Span<byte> channels = stackalloc byte[4];
        channels[3] = 255;
        switch (digits.Length)
        {
            case 3 or 4:
                for (var i = 0; i < digits.Length; i++)
                {
                    if (!TryHexByte([digits[i], digits[i]], out channels[i])) return false;
                }
                break;
            case 6 or 8:
                for (var i = 0; i < digits.Length / 2; i++)
                {
                    if (!TryHexByte(digits.Slice(i * 2, 2), out channels[i])) return false;
                }
                break;
            default:
                return false;
        }
        color = new Color(channels[0], channels[1], channels[2], channels[3]);
        return true;
    }

    private static bool TryHexByte(ReadOnlySpan<char> digits, out byte value) =>
        byte.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// The picture resource at <paramref name="path"/> ("UIFaces/Bear" is Resources/UIFaces/Bear.png, or
    /// .jpg), decoded; null for an empty path, a missing resource or a file that is no picture.
    /// </summary>
    public static Texture2D? GetTexture(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var file = GameResources.FindPicture(path);
        if (file is null) return null;
        try
        {
            return Rendering.DecodeImage(File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger?.LogWarning("Could not read the picture resource {Path}: {Error}", path, e.Message);
            return null;
        }
    }

    /// <summary>A new vector of the given components; the input vector only names the kind.</summary>
    public static Vector3 UpdateVector3(Vector3 v, float x, float y, float z) => new(x, y, z);

    public static Vector4 UpdateVector4(Vector4 v, float x, float y, float z, float w) => new(x, y, z, w);

    // ----- Projectile helpers -----

    /// <summary>The launch angle in radians.</summary>
    public static float AngleOfProjectile(float Vox, float Voy) => MathF.Atan(Voy / Vox);

    public static Vector2 GetTrajectoryCoordinate(float x, float Vox, float Voy, float g) =>
        new(x, x * Voy / Vox - 0.5f * g * x * x / (Vox * Vox));

    public static int GetNumCoins(float Vox) => Vox switch
    {
        >= 26f => 13,
        >= 24f => 11,
        _ => 9,
    };

    public static int GetIntervalLength(float Vox, float Voy, float g)
    {
        var d = Vox switch
        {
            >= 26f => 12f,
            >= 24f => 10f,
            _ => 8f,
        };
        return (int)MathF.Floor(2f * Vox * Voy / g / d);
    }
}
