using Rookery.Server;

// The standalone server: the address comes from --urls or the "Urls" setting (appsettings.json,
// ASPNETCORE_URLS), as for any ASP.NET Core application.
await using var app = ServerApp.Build(args);
await app.RunAsync();
