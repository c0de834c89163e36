using Rookery.Server;

// The standalone server: the address comes from --urls or the "Urls" setting (appsettings.json,
// ASPNETCORE_URLS), as for any ASP.NET Core application. Content is served from the "Content" section
// (Folder, SigningKey); without a signing key the content service answers 503.
await using var app = ServerApp.Build(args, [new Rookery.Server.Content.ContentModule()]);
await app.RunAsync();
