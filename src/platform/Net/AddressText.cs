namespace Platform.Net;

/// <summary>An address as messages may show it: any "user:password@" in front of the host is left out.</summary>
public static class AddressText
{
    public static string WithoutUserInfo(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        var scheme = address.IndexOf("://", StringComparison.Ordinal);
        var hostStart = scheme >= 0 ? scheme + 3 : 0;
        var hostEnd = address.IndexOfAny(['/', '?', '#'], hostStart);
        if (hostEnd < 0) hostEnd = address.Length;
        if (hostEnd == hostStart) return address; // no host part, so no user information either ("/status")
        var at = address.LastIndexOf('@', hostEnd - 1, hostEnd - hostStart);
        return at < 0 ? address : address[..hostStart] + address[(at + 1)..];
    }
}
