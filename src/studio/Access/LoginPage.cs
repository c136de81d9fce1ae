using Studio.Dashboard;

namespace Studio.Access;

internal static class LoginPage
{
    public static string Render(string antiforgeryField, string antiforgeryToken, string returnTo, string? error) =>
        Html.Page("Sign in", "", $"""
            {(error != null ? $"<p class=\"error\" id=\"error\">{Html.E(error)}</p>" : "")}
            <form method="post" action="/login" id="login-form">
            <input type="hidden" name="{Html.Field(antiforgeryField)}" value="{Html.Field(antiforgeryToken)}">
            <input type="hidden" name="return" value="{Html.Field(returnTo)}">
            <p><label>Operator password <input type="password" name="password" autocomplete="current-password" autofocus required></label></p>
            <p><button type="submit">Sign in</button> <span class="hint">The password is the studio's Studio:Dashboard:Password.</span></p>
            </form>
            """);

    public static string RenderSignOut(string antiforgeryField, string antiforgeryToken) =>
        Html.Page("Sign out", "", $"""
            <form method="post" action="/logout" id="logout-form">
            <input type="hidden" name="{Html.Field(antiforgeryField)}" value="{Html.Field(antiforgeryToken)}">
            <p><button type="submit">Sign out</button> <span class="hint">Ends this browser's session; it ends by itself 8 hours after signing in.</span></p>
            </form>
            """);
}
