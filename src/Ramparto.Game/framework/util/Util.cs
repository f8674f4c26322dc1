using System.Security.Cryptography;
using System.Text;

namespace Marl;

/// <summary>The framework's static helpers.</summary>
public static partial class Util
{
    /// <summary>
    /// SHA-1 of the text's ASCII bytes (every UTF-16 code unit above 127 becomes "?") as 40 lowercase
    /// hexadecimal digits.
    /// </summary>
    public static string SHA1Encode(string plainText) =>
        Convert.ToHexStringLower(SHA1.HashData(Encoding.ASCII.GetBytes(plainText)));

    /// <summary>Whether some element equals <paramref name="value"/> (ordinal); false for a missing array.</summary>
    public static bool Contains(string[]? data, string value) =>
        data is not null && Array.IndexOf(data, value) >= 0;
}
