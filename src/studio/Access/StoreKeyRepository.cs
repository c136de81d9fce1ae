using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.Repositories;
using Studio.Storage;

namespace Studio.Access;

/// <summary>
/// The keys that sign session cookies and form tokens, kept in the store: every instance on one database reads a
/// form or a session another one made. They sit beside the configuration they guard: whoever can read them
/// there can already change it.
/// </summary>
internal sealed class StoreKeyRepository(IAccessStore store) : IXmlRepository
{
    // The key ring calls this rarely (at start, then about daily) and synchronously.
    public IReadOnlyCollection<XElement> GetAllElements() =>
        Task.Run(() => store.GetProtectionKeysAsync(CancellationToken.None)).GetAwaiter().GetResult().Select(XElement.Parse).ToArray();

    public void StoreElement(XElement element, string friendlyName) =>
        Task.Run(() => store.SaveProtectionKeyAsync(friendlyName, element.ToString(SaveOptions.DisableFormatting), CancellationToken.None)).GetAwaiter().GetResult();
}
