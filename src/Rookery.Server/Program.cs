using Rookery.Server;
using Rookery.Server.Rooms;

// The standalone server: the address comes from --urls or the "Urls" setting (appsettings.json,
// ASPNETCORE_URLS), as for any ASP.NET Core application; room settings from the "Rooms" section.
// Content is served from the "Content" section (Folder, SigningKey); without a signing key the content
// service answers 503.
await using var app = ServerApp.Build(args, [new RoomsModule(), new Rookery.Server.Content.ContentModule()]);
await app.RunAsync();
