using Rookery.Server;
using Rookery.Server.Cloud;
using Rookery.Server.Rooms;

// The standalone server: the address comes from --urls or the "Urls" setting (appsettings.json,
// ASPNETCORE_URLS), as for any ASP.NET Core application; room settings from the "Rooms" section.
// Content is served from the "Content" section (Folder, SigningKey); without a signing key the content
// service answers 503. The cloud save service runs when "Cloud:AccessKey" is set.
await using var app = ServerApp.Build(args, settings =>
    [new RoomsModule(settings: settings), new Rookery.Server.Content.ContentModule(), .. StandaloneCloud.Modules(settings)]);
StandaloneCloud.LogState(app);
await app.RunAsync();
