namespace Ramparto.Server;

/// <summary>Text a client chose, made fit for a log line: short, and without characters that could fake a line of its own.</summary>
internal static class LogText
{
    public const int DefaultLength = 160;

    public static string Clip(string? text, int maxLength = DefaultLength)
    {
        if (text is null)
            return "";
        var clipped = text.Length > maxLength ? text[..maxLength] : text;
        if (clipped.Any(char.IsControl))
            clipped = string.Concat(clipped.Select(c => char.IsControl(c) ? '?' : c));
        return text.Length > maxLength ? $"{clipped}… ({text.Length} characters)" : clipped;
    }
}
