using Studio;

// ./studio: the services on their own, for a studio that keeps one running while several games report to it.
// Settings: studiosettings.json beside the program, then the environment (Studio__Tokens__0=...), then the
// command line (--Studio:Geo:City=...); --urls as ASP.NET Core takes it, --data-dir for the store's folder.
try
{
    var (dataDir, rest) = StudioCommandLine.TakeDataDir(args);
    var builder = WebApplication.CreateBuilder(new WebApplicationOptions
    {
        Args = rest,
        ContentRootPath = AppContext.BaseDirectory,
    });
    builder.Configuration.Sources.Insert(0, new Microsoft.Extensions.Configuration.Json.JsonConfigurationSource
    {
        Path = "studiosettings.json",
        Optional = false,
        FileProvider = new Microsoft.Extensions.FileProviders.PhysicalFileProvider(AppContext.BaseDirectory),
    });
    var settings = StudioSettings.From(builder.Configuration, StudioCommandLine.DefaultDataDir());
    if (dataDir != null) settings = settings with { DataDir = dataDir };
    if (settings.Tokens.Count == 0)
        Console.Error.WriteLine("studio: no tokens configured (Studio:Tokens); every upload will be refused.");
    var app = StudioApp.Build(builder, settings);
    await StudioApp.InitializeAsync(app);
    app.Lifetime.ApplicationStarted.Register(() =>
        Console.WriteLine($"studio: dashboard at {string.Join(", ", app.Urls)} (store: {settings.Store}, data: {settings.DataDir})"));
    await app.RunAsync();
    return 0;
}
catch (Exception e) when (e is ArgumentException or InvalidDataException or IOException)
{
    Console.Error.WriteLine($"studio: {e.Message}");
    return 2;
}
