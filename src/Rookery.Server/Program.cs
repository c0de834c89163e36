using Rookery.Server;
using Rookery.Server.Rooms;

// The standalone server: the address comes from --urls or the "Urls" setting (appsettings.json,
// ASPNETCORE_URLS), as for any ASP.NET Core application; room settings from the "Rooms" section.
await using var app = ServerApp.Build(args, [new RoomsModule()]);
await app.RunAsync();
