using System.Net;
using System.Text.RegularExpressions;

namespace Studio.Tests.Support;

/// <summary>
/// A browser on another machine, as the studio sees it: its requests name the studio "studio.example", which is
/// not this machine. Keeps cookies, follows no redirects, and signs in through the login form.
/// </summary>
internal sealed partial class RemoteBrowser : IDisposable
{
    private readonly HttpClient _client;

    public RemoteBrowser(Uri baseAddress, CookieContainer? cookies = null)
    {
        Cookies = cookies ?? new CookieContainer();
        _client = new HttpClient(new HttpClientHandler { CookieContainer = Cookies, AllowAutoRedirect = false }) { BaseAddress = baseAddress };
        _client.DefaultRequestHeaders.Host = "studio.example";
        _client.DefaultRequestHeaders.Accept.ParseAdd("text/html");
    }

    public CookieContainer Cookies { get; }

    public Task<HttpResponseMessage> GetAsync(string path) => _client.GetAsync(path);

    /// <summary>Opens the form at <paramref name="formPage"/> and posts it with <paramref name="fields"/> and the page's token.</summary>
    public async Task<HttpResponseMessage> PostFormAsync(string formPage, string action, IDictionary<string, string> fields) =>
        await PostAsync(action, new Dictionary<string, string>(fields).Concat(await HiddenFieldsAsync(formPage)).ToDictionary());

    /// <summary>The anti-forgery token and, on the config page, the revision the page at <paramref name="formPage"/> gives.</summary>
    public async Task<Dictionary<string, string>> HiddenFieldsAsync(string formPage)
    {
        var page = await (await _client.GetAsync(formPage)).Content.ReadAsStringAsync();
        var token = TokenField().Match(page);
        var fields = new Dictionary<string, string> { [token.Groups[1].Value] = WebUtility.HtmlDecode(token.Groups[2].Value) };
        if (RevisionField().Match(page) is { Success: true } revision) fields["revision"] = revision.Groups[1].Value;
        return fields;
    }

    public Task<HttpResponseMessage> PostAsync(string action, IDictionary<string, string> fields) =>
        _client.PostAsync(action, new FormUrlEncodedContent(fields));

    public Task<HttpResponseMessage> SignInAsync(string password, string returnTo = "/") =>
        PostFormAsync("/login", "/login", new Dictionary<string, string> { ["password"] = password, ["return"] = returnTo });

    public void Dispose() => _client.Dispose();

    [GeneratedRegex("<input type=\"hidden\" name=\"([^\"]*RequestVerificationToken[^\"]*)\" value=\"([^\"]*)\">")]
    private static partial Regex TokenField();

    [GeneratedRegex("name=\"revision\" value=\"([0-9a-f]+)\"")]
    private static partial Regex RevisionField();
}
