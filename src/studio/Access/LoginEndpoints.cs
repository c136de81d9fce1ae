using System.Globalization;
using System.Security.Claims;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;

namespace Studio.Access;

/// <summary>
/// Signing in to the dashboard from another machine: a form that takes the operator password and answers with a
/// session cookie (HttpOnly, SameSite=Strict, Secure over HTTPS), signed with the store's shared keys so any
/// instance accepts it. This machine never needs it.
/// </summary>
internal static class LoginEndpoints
{
    public const string CookieName = "studio-session";
    public static readonly TimeSpan SessionLength = TimeSpan.FromHours(8);

    public static void AddLogin(this IServiceCollection services)
    {
        services.AddSingleton<LoginThrottle>();
        services.AddAuthentication(CookieAuthenticationDefaults.AuthenticationScheme).AddCookie(cookie =>
        {
            cookie.Cookie.Name = CookieName;
            cookie.Cookie.HttpOnly = true;
            cookie.Cookie.SameSite = SameSiteMode.Strict;
            cookie.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            cookie.ExpireTimeSpan = SessionLength;
            cookie.SlidingExpiration = false;
            cookie.LoginPath = "/login";
        });
        services.AddOptions<CookieAuthenticationOptions>(CookieAuthenticationDefaults.AuthenticationScheme)
            .Configure<TimeProvider>((cookie, time) => cookie.TimeProvider = time);
    }

    public static void Map(WebApplication app)
    {
        app.MapGet("/login", (HttpContext context, string? @return, IAntiforgery antiforgery) =>
            Page(context, antiforgery, SafeReturn(@return), null, 200));

        app.MapPost("/login", async (HttpContext context, IAntiforgery antiforgery, StudioSettings settings, LoginThrottle throttle, CancellationToken cancellation) =>
        {
            try
            {
                await antiforgery.ValidateRequestAsync(context);
            }
            catch (AntiforgeryValidationException)
            {
                return Page(context, antiforgery, "/", "The form has expired; sign in again.", 400);
            }
            var form = await context.Request.ReadFormAsync(cancellation);
            var returnTo = SafeReturn(form["return"]);
            var caller = context.Connection.RemoteIpAddress;
            if (await throttle.WaitAsync(caller, cancellation) is { } wait)
            {
                var seconds = (int)Math.Ceiling(wait.TotalSeconds);
                context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
                return Page(context, antiforgery, returnTo, $"Too many wrong passwords from here; try again in {seconds} s.", 429);
            }
            if (settings.DashboardPassword?.Matches(form["password"].ToString()) != true)
            {
                await throttle.FailedAsync(caller, cancellation);
                return Page(context, antiforgery, returnTo, "Wrong password.", 401);
            }
            await throttle.SucceededAsync(caller, cancellation);
            var operatorIdentity = new ClaimsIdentity([new Claim(ClaimTypes.Name, "operator")], CookieAuthenticationDefaults.AuthenticationScheme);
            await context.SignInAsync(CookieAuthenticationDefaults.AuthenticationScheme, new ClaimsPrincipal(operatorIdentity));
            return Results.Redirect(returnTo);
        });

        app.MapGet("/logout", (HttpContext context, IAntiforgery antiforgery) =>
        {
            var tokens = antiforgery.GetAndStoreTokens(context);
            return Results.Content(LoginPage.RenderSignOut(tokens.FormFieldName, tokens.RequestToken!), "text/html; charset=utf-8");
        });

        app.MapPost("/logout", async (HttpContext context, IAntiforgery antiforgery) =>
        {
            try
            {
                await antiforgery.ValidateRequestAsync(context);
            }
            catch (AntiforgeryValidationException)
            {
                return Results.Text("The form has expired; reload the page.", statusCode: 400);
            }
            await context.SignOutAsync(CookieAuthenticationDefaults.AuthenticationScheme);
            return Results.Redirect("/login");
        });
    }

    /// <summary>Only a path of this site: "//host" or "/\host" would send the operator elsewhere after signing in.</summary>
    public static string SafeReturn(string? path) =>
        path is { Length: > 0 } && path[0] == '/' && (path.Length == 1 || (path[1] != '/' && path[1] != '\\')) && !path.Any(char.IsControl)
            ? path
            : "/";

    private static IResult Page(HttpContext context, IAntiforgery antiforgery, string returnTo, string? error, int status)
    {
        var tokens = antiforgery.GetAndStoreTokens(context);
        return Results.Content(LoginPage.Render(tokens.FormFieldName, tokens.RequestToken!, returnTo, error), "text/html; charset=utf-8", statusCode: status);
    }
}
