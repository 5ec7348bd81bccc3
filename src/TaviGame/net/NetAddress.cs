using System.Globalization;
using System.Text.RegularExpressions;

namespace TaviGame;

/// <summary>A server address "HOST:PORT": a host name or dotted IPv4 address, a colon and a decimal port.</summary>
public static partial class NetAddress
{
    [GeneratedRegex(@"^\d{1,3}\.\d{1,3}\.\d{1,3}\.\d{1,3}$", RegexOptions.CultureInvariant)]
    private static partial Regex DottedQuad();

    [GeneratedRegex(@"^[A-Za-z0-9]([A-Za-z0-9\-\.]{0,252})$", RegexOptions.CultureInvariant)]
    private static partial Regex HostName();

    public static bool IsDottedQuad(string host) => DottedQuad().IsMatch(host);

    /// <summary>Splits and checks an address; false (with a reason) for anything a connection could not be made to.</summary>
    public static bool TryParse(string? address, out string host, out int port, out string error)
    {
        host = "";
        port = 0;
        error = "";
        if (string.IsNullOrWhiteSpace(address)) { error = "empty address"; return false; }
        int colon = address.IndexOf(':');
        if (colon <= 0 || colon != address.LastIndexOf(':')) { error = "expected HOST:PORT"; return false; }
        string h = address[..colon].Trim();
        string p = address[(colon + 1)..].Trim();
        if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > 65535)
        {
            error = "port must be a whole number from 1 to 65535";
            return false;
        }
        if (!HostName().IsMatch(h)) { error = "not a host name or IPv4 address"; return false; }
        host = h;
        port = n;
        return true;
    }
}
