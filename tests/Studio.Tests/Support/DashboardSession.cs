/*
 * Plays the part of a browser on the dashboard's config page. PostConfigAsync first loads the
 * page, which brings the cookies and the hidden fields, then posts the form with them over the
 * same client. Tests can leave out the token or supply their own values to see how the server
 * answers a form that does not match the page.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace Studio.Tests.Support;

/// <summary>A browser-like client of the dashboard: keeps cookies and posts the config forms with the tokens the page gave.</summary>
internal sealed partial class DashboardSession : IDisposable
{
    private readonly HttpClient _client;

    public DashboardSession(Uri baseAddress)
    {
        // The cookie container carries the anti-forgery cookie from page to post. Redirects are
        // not followed, so the caller sees the status and Location of the post itself.
        _client = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false }) { BaseAddress = baseAddress };
    }

    public Task<string> GetAsync(string path) => _client.GetStringAsync(path);

    /// <summary>Loads the config page, then posts <paramref name="fields"/> with its anti-forgery token and revision.</summary>
    public async Task<(HttpStatusCode Status, string Body, string? Location)> PostConfigAsync(string action, IDictionary<string, string> fields, bool withToken = true)
    {
        // Loaded afresh for each post, so the token and revision are current. A failing status
        // throws here, whereas the post below returns its status.
        var page = await _client.GetStringAsync("/config");
        // A copy, so the caller's dictionary does not pick up the hidden fields.
        var form = new Dictionary<string, string>(fields);
        if (withToken)
        {
            var token = TokenField().Match(page);
            // The field's name is taken from the page too. The value is decoded because the page
            // holds it HTML-encoded, and a browser would post the plain text.
            form.TryAdd(token.Groups[1].Value, WebUtility.HtmlDecode(token.Groups[2].Value));
        }
        // TryAdd lets a revision in the caller's fields win, so a test can post an outdated one.
        // If the page has none, an empty string is sent.
        form.TryAdd("revision", RevisionField().Match(page).Groups[1].Value);
        var response = await _client.PostAsync(action, new FormUrlEncodedContent(form));
        return (response.StatusCode, await response.Content.ReadAsStringAsync(), response.Headers.Location?.ToString());
    }

    public void Dispose() => _client.Dispose();

    /// <summary>
    /// Group 1 is the field's name and group 2 its value. The pattern depends on the attributes
    /// being in the order type, name, value.
    /// </summary>
    [GeneratedRegex("<input type=\"hidden\" name=\"([^\"]*RequestVerificationToken[^\"]*)\" value=\"([^\"]*)\">")]
    private static partial Regex TokenField();

    [GeneratedRegex("name=\"revision\" value=\"([0-9a-f]+)\"")]
    private static partial Regex RevisionField();
}
