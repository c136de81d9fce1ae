using System.Net;
using Platform.Net;

namespace PellarSdk.Core.Utils;

/// <summary>Where a bearer credential may be sent: HTTPS anywhere, plain HTTP only to a loopback host.</summary>
public static class SecureAddress
{
    public static bool AllowsCredentials(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri);
    }

    /// <summary>Throws a clear error, naming <paramref name="what"/> and the address without its user information, when the address is not allowed.</summary>
    public static void RequireForCredentials(string address, string what)
    {
        if (AllowsCredentials(address)) return;
        throw new ArgumentException(
            $"{what} '{AddressText.WithoutUserInfo(address)}' cannot carry the SDK token: use an https:// address (plain http:// is accepted only for this machine).");
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));
}
