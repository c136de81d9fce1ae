/*
 * Signs in to a studio that allows remote access with a password, and checks what the session
 * cookie opens, how long it lasts and where the operator lands afterwards. StartAsync builds that
 * studio, and RemoteBrowser plays the operator, keeping cookies between requests and handing
 * redirects back unfollowed so that their status and target can be checked. Tests about expiry and
 * throttling pass a FakeTimeProvider and move it by hand, so the order of requests and clock steps
 * is part of what they check. Two theories go without a browser: one calls the cookie sign-in
 * handler directly, the other the return address check.
 */
using System.Net;
using Microsoft.Extensions.Time.Testing;
using Studio.Access;
using Studio.Tests.Support;

namespace Studio.Tests;

/// <summary>The dashboard served beyond this machine: the operator signs in once and browses with a session cookie.</summary>
public sealed class LoginTests
{
    private const string Password = "correct horse battery";

    /// <summary>
    /// The settings receive only the hash, while the tests type the plain password. Pass a time
    /// provider where a test has to move the clock.
    /// </summary>
    private static Task<TestStudio> StartAsync(TimeProvider? time = null) =>
        TestStudio.StartAsync(s => s with { DashboardAllowRemote = true, DashboardPassword = PasswordHash.Of(Password) }, time);

    [Fact]
    public async Task AnOperatorElsewhereIsLedToTheSignInAndBackAndThenBrowsesWithAStrictHttpOnlySessionCookie()
    {
        await using var studio = await StartAsync();
        using var browser = new RemoteBrowser(studio.Server.BaseAddress);

        // The order matters: the first request has no session, the wrong password must not start
        // one, and the last request succeeds only through the cookie from the right one.
        var before = await browser.GetAsync("/config?x=1");
        var wrong = await browser.SignInAsync("horse", "/config");
        var right = await browser.SignInAsync(Password, "/config?x=1");
        var after = await browser.GetAsync("/config");

        Assert.Equal(HttpStatusCode.Redirect, before.StatusCode);
        // The page asked for is escaped as a whole, so its own ? and = stay inside the single
        // return value.
        Assert.Equal("/login?return=%2Fconfig%3Fx%3D1", before.Headers.Location?.OriginalString);
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        Assert.Contains("Wrong password.", await wrong.Content.ReadAsStringAsync());
        Assert.Equal((HttpStatusCode.Redirect, "/config?x=1"), (right.StatusCode, right.Headers.Location?.OriginalString));
        var cookie = Assert.Single(right.Headers.GetValues("Set-Cookie"), c => c.StartsWith(LoginEndpoints.CookieName + "="));
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);
        // This server is reached over plain http, where a browser would not send a Secure cookie
        // back and the operator would never appear signed in.
        Assert.DoesNotContain("secure", cookie.Replace("samesite", ""), StringComparison.OrdinalIgnoreCase);
        Assert.Equal(HttpStatusCode.OK, after.StatusCode);
        Assert.Contains("Remote configuration", await after.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("https", true)]
    [InlineData("http", false)]
    public async Task TheSessionCookieIsSecureWhenServedOverHttps(string scheme, bool secure)
    {
        await using var studio = await StartAsync();
        // The studio's own sign-in handler, as it answers a request that came over this scheme.
        var context = new Microsoft.AspNetCore.Http.DefaultHttpContext { RequestServices = studio.Server.Services };
        // Setting the scheme by hand stands in for an https request, so the test needs no
        // certificate.
        context.Request.Scheme = scheme;
        // The identity has no claims, but naming an authentication type makes it count as
        // authenticated, which ASP.NET Core by default demands of a principal that signs in.
        var identity = new System.Security.Claims.ClaimsIdentity([], Microsoft.AspNetCore.Authentication.Cookies.CookieAuthenticationDefaults.AuthenticationScheme);

        await Microsoft.AspNetCore.Authentication.AuthenticationHttpContextExtensions.SignInAsync(context, new System.Security.Claims.ClaimsPrincipal(identity));

        var cookie = context.Response.Headers.SetCookie.ToString();
        Assert.StartsWith(LoginEndpoints.CookieName + "=", cookie);
        // The separator is part of the search so that the attribute is matched and not letters
        // inside the cookie's encoded value.
        Assert.Equal(secure, cookie.Contains("; secure", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public async Task TheSessionCookieOpensNeitherTheCollectorNorAnythingAfterItExpires()
    {
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var studio = await StartAsync(time);
        using var browser = new RemoteBrowser(studio.Server.BaseAddress);
        Assert.Equal(HttpStatusCode.Redirect, (await browser.SignInAsync(Password)).StatusCode);

        // This client shares the browser's cookie container, so the upload does carry the session
        // cookie. The 401 then means that the collector does not accept it, not that it was
        // missing.
        var upload = await new HttpClient(new HttpClientHandler { CookieContainer = browser.Cookies }) { BaseAddress = studio.Server.BaseAddress }
            .PostAsync("/collector/event", new StringContent(Bodies.Events("d", ("e", "null", 1)), System.Text.Encoding.UTF8, "application/json"));
        // Asked before the clock moves, to show that the session was live and that the later
        // redirect comes from its age.
        var feed = await browser.GetAsync("/events/feed");
        // The step is longer than a whole session counted from the last request, so the session is
        // over even if requests were to extend it.
        time.Advance(LoginEndpoints.SessionLength + TimeSpan.FromMinutes(1));
        var expired = await browser.GetAsync("/events");

        Assert.Equal(HttpStatusCode.Unauthorized, upload.StatusCode);
        Assert.Equal(HttpStatusCode.OK, feed.StatusCode);
        Assert.Equal(HttpStatusCode.Redirect, expired.StatusCode);
    }

    [Fact]
    public async Task WrongPasswordsFromOnePlaceAreRefusedForAWhileEvenBeforeTheRightOne()
    {
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var studio = await StartAsync(time);
        using var browser = new RemoteBrowser(studio.Server.BaseAddress);

        for (var i = 0; i < LoginThrottle.MostFailures; i++)
        {
            // Every wrong guess up to the limit, the last included, is still answered with 401;
            // only the attempt after them is held.
            Assert.Equal(HttpStatusCode.Unauthorized, (await browser.SignInAsync($"guess-{i}")).StatusCode);
            time.Advance(TimeSpan.FromMinutes(1));
        }
        // The right password gets 429 as well, so a held place learns nothing about whether its
        // guess was correct.
        var held = await browser.SignInAsync(Password);
        // Nine minutes and then one more make the 600 seconds announced in Retry-After. The
        // attempt in between must not restart the wait, or the one at minute ten would be refused
        // too.
        time.Advance(TimeSpan.FromMinutes(9));
        var stillHeld = await browser.SignInAsync(Password);
        time.Advance(TimeSpan.FromMinutes(1));
        var again = await browser.SignInAsync(Password);

        Assert.Equal(HttpStatusCode.TooManyRequests, held.StatusCode);
        Assert.Equal("600", held.Headers.GetValues("Retry-After").Single());
        Assert.Contains("Too many wrong passwords", await held.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.TooManyRequests, stillHeld.StatusCode);
        Assert.Equal(HttpStatusCode.Redirect, again.StatusCode);
    }

    /// <summary>
    /// The second and third addresses begin with a slash and still lead to another host: browsers
    /// read // as the start of a host name and treat a backslash like a slash. A test of the first
    /// character alone would let both through. Empty and null fall back to the start page.
    /// </summary>
    [Theory]
    [InlineData("/config?saved=1", "/config?saved=1")]
    [InlineData("//evil.example/", "/")]
    [InlineData("/\\evil.example", "/")]
    [InlineData("https://evil.example/", "/")]
    [InlineData("", "/")]
    [InlineData(null, "/")]
    public void AfterSigningInTheOperatorReturnsOnlyToAPageOfTheStudio(string? asked, string returned)
    {
        Assert.Equal(returned, LoginEndpoints.SafeReturn(asked));
    }
}
