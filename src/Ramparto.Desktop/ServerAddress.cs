using System.Globalization;
using System.Net;
using Ramparto.Net.Contract;

namespace Ramparto.Desktop;

/// <summary>The room service's addresses as the command line and the stored settings give them.</summary>
internal static class ServerAddress
{
    /// <summary>The stored setting that names the room service.</summary>
    public const string SettingKey = "server_url";

    public static readonly int DefaultPort = new Uri(RoomRoutes.DefaultServerUrl).Port;

    /// <summary>Every network interface of this machine, at the usual port.</summary>
    public static readonly string DefaultHostAddress = "0.0.0.0:" + DefaultPort.ToString(CultureInfo.InvariantCulture);

    /// <summary>A room service's base address: an absolute http or https URL with nothing secret or odd in it.</summary>
    public static string ParseServer(string value)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var url) || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps)
            || url.Host.Length == 0 || url.UserInfo.Length > 0 || url.Query.Length > 0 || url.Fragment.Length > 0)
        {
            throw new FormatException($"--server needs an http or https address such as http://192.168.1.20:{DefaultPort}, not '{value}'");
        }
        return url.AbsoluteUri.TrimEnd('/');
    }

    /// <summary>
    /// Where to host the room service: "HOST", "HOST:PORT" or "http://HOST:PORT" (HOST an address of this
    /// machine or a name; 0.0.0.0 or [::] for all of them; the port {DefaultPort} when none is given),
    /// as the URL the service listens on.
    /// </summary>
    public static string ParseHost(string value)
    {
        if (value.Length == 0) value = DefaultHostAddress;
        var text = value.Contains("://", StringComparison.Ordinal) ? value : "http://" + value;
        var authority = text[(text.IndexOf("://", StringComparison.Ordinal) + 3)..].TrimEnd('/');
        if (!Uri.TryCreate(text, UriKind.Absolute, out var url) || url.Scheme != Uri.UriSchemeHttp || url.Host.Length == 0
            || url.UserInfo.Length > 0 || url.PathAndQuery != "/" || url.Fragment.Length > 0 || authority.Contains('/'))
        {
            throw new FormatException($"--host needs an address of this machine such as 0.0.0.0 or 192.168.1.20:{DefaultPort}, not '{value}'");
        }
        // An IPv6 address holds colons of its own, inside its brackets.
        var explicitPort = authority.LastIndexOf(':') > authority.LastIndexOf(']');
        var port = explicitPort ? url.Port : DefaultPort;
        return $"http://{url.Host}:{port.ToString(CultureInfo.InvariantCulture)}";
    }

    /// <summary>How this machine reaches a service listening on <paramref name="listenUrl"/>: a wildcard address is reached on loopback.</summary>
    public static string ClientUrlFor(string listenUrl)
    {
        var url = new Uri(listenUrl);
        var host = url.Host switch
        {
            "0.0.0.0" => "127.0.0.1",
            "[::]" => "[::1]",
            var named => named,
        };
        return $"{url.Scheme}://{host}:{url.Port.ToString(CultureInfo.InvariantCulture)}";
    }

    /// <summary>
    /// The address to host the room service on when <paramref name="serverUrl"/> names it on this machine's
    /// loopback (plain http, no path); null when the game should only ever connect to it.
    /// </summary>
    public static string? SelfHostUrlFor(string serverUrl)
    {
        if (!Uri.TryCreate(serverUrl, UriKind.Absolute, out var url) || url.Scheme != Uri.UriSchemeHttp || url.AbsolutePath != "/") return null;
        var loopback = string.Equals(url.Host, "localhost", StringComparison.OrdinalIgnoreCase)
            || (IPAddress.TryParse(url.Host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));
        return loopback ? $"http://{url.Host}:{url.Port.ToString(CultureInfo.InvariantCulture)}" : null;
    }
}
