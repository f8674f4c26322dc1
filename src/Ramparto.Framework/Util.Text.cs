using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;

namespace Marl;

public static partial class Util
{
    /// <summary>Placeholders that <see cref="GetFormattedLocalisedString(string, object?[])"/> fills.</summary>
    public static readonly string[] STRING_FORMAT = ["{0}", "{1}", "{2}", "{3}", "{4}"];

    private static readonly TimeSpan SearchTimeout = TimeSpan.FromSeconds(1);
    private static readonly Random _Random = new(DateTime.Now.Millisecond);
    private static int _RequestNumber;

    // The validators run without backtracking, so no text can make them take long.
    private const string EmailAtom = "[A-Za-z0-9!#$%&'*+/=?^_`{|}~-]+";
    private const string DomainLabel = "[A-Za-z0-9](?:[A-Za-z0-9-]*[A-Za-z0-9])?";

    [GeneratedRegex(EmailAtom + @"(?:\." + EmailAtom + ")*@(?:" + DomainLabel + @"\.)+" + DomainLabel, RegexOptions.NonBacktracking)]
    private static partial Regex EmailPattern();

    [GeneratedRegex("^[a-zA-Z']+$", RegexOptions.NonBacktracking)]
    private static partial Regex NamePattern();

    [GeneratedRegex("^[a-zA-Z0-9']+$", RegexOptions.NonBacktracking)]
    private static partial Regex PlayerNamePattern();

    [GeneratedRegex("^[0-9]{10}$", RegexOptions.NonBacktracking)]
    private static partial Regex MobileNumberPattern();

    [GeneratedRegex("^[0-9]+$", RegexOptions.NonBacktracking)]
    private static partial Regex NumberPattern();

    /// <summary>Whether the text contains an e-mail address; surrounding text is allowed.</summary>
    public static bool IsEmailValid(string? email) => email is not null && EmailPattern().IsMatch(email);

    public static bool IsNameValid(string? name) => name is not null && NamePattern().IsMatch(name);

    public static bool IsPlayerNameValid(string? name) => name is not null && PlayerNamePattern().IsMatch(name);

    public static bool IsMobileNumberValid(string? number) => number is not null && MobileNumberPattern().IsMatch(number);

    public static bool IsNumberValid(string? number) => number is not null && NumberPattern().IsMatch(number);

    /// <summary>
    /// Whether the regular expression <paramref name="searchString"/> matches somewhere in
    /// <paramref name="mainString"/>, ignoring case. An invalid expression is an error; a search that
    /// runs too long counts as no match.
    /// </summary>
    public static bool ContainsTerm(string mainString, string searchString)
    {
        try
        {
            return Regex.IsMatch(mainString, searchString, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, SearchTimeout);
        }
        catch (RegexMatchTimeoutException)
        {
            Logger?.LogWarning("A text search was abandoned after {Seconds} s", SearchTimeout.TotalSeconds);
            return false;
        }
    }

    public static bool IsNumber(object? obj) =>
        obj is sbyte or byte or short or ushort or int or uint or long or ulong or float or double or decimal;

    /// <summary>The word with its first character upper-cased; a word shorter than two characters is upper-cased whole.</summary>
    public static string? ToTitleCase(string? word)
    {
        if (word is null) return null;
        if (word.Length < 2) return word.ToUpper(CultureInfo.CurrentCulture);
        return char.ToUpper(word[0], CultureInfo.CurrentCulture) + word[1..];
    }

    /// <summary>The file name without everything from its last "."; a name without "." is unchanged.</summary>
    public static string StripExtensions(string file)
    {
        var dot = file.LastIndexOf('.');
        return dot < 0 ? file : file[..dot];
    }

    public static string GetFormattedLocalisedString(string myString, object? replace) =>
        myString.Replace(STRING_FORMAT[0], TextOf(replace), StringComparison.Ordinal);

    /// <summary>Replaces "{0}" … "{4}" by the text of the matching replacement; replacements past the fifth have no placeholder.</summary>
    public static string GetFormattedLocalisedString(string myString, params object?[] replace)
    {
        var count = Math.Min(replace.Length, STRING_FORMAT.Length);
        for (var i = 0; i < count; i++) myString = myString.Replace(STRING_FORMAT[i], TextOf(replace[i]), StringComparison.Ordinal);
        return myString;
    }

    /// <summary>The first <paramref name="digits"/> hexadecimal digits of a new GUID (at most 32); "" below two digits.</summary>
    public static string PinGenerator(int digits) =>
        digits < 2 ? "" : Guid.NewGuid().ToString("N")[..Math.Min(digits, 32)];

    /// <summary>Uniform in [min, max).</summary>
    public static float GetRandomNumber(float min, float max) => min + (max - min) * (float)_Random.NextDouble();

    /// <summary>Uniform in [min, max).</summary>
    public static int GetRandomNumber(int min, int max) => _Random.Next(min, max);

    /// <summary>The next request number, 1 first; safe from any thread.</summary>
    public static int GetRequestNumber() => Interlocked.Increment(ref _RequestNumber);

    /// <summary>The social network's profile-picture address of a user; "" for a missing id.</summary>
    public static string GetFBAvatarURL(string? fbId) =>
        string.IsNullOrEmpty(fbId) ? "" : string.Format(CultureInfo.InvariantCulture, Services.AvatarUrlFormat, Uri.EscapeDataString(fbId));
}
