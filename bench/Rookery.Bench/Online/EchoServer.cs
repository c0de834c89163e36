/*
 * Runs a minimal WebSocket echo endpoint in this process as a baseline for relay latency.
 * StartAsync must finish before AddressOf is called, because the port is known only once the
 * server listens.
 */
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Rookery.Bench.Online;

/// <summary>The floor under the room relay: a bare ASP.NET Core WebSocket endpoint that sends back every
/// message it gets, on loopback.</summary>
internal static class EchoServer
{
    public static async Task<WebApplication> StartAsync()
    {
        // Port 0 lets the system pick a free port.
        var builder = WebApplication.CreateSlimBuilder(["--urls", "http://127.0.0.1:0"]);
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.UseWebSockets();
        app.Map("/echo", async (HttpContext context) =>
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            var buffer = new byte[4096];
            while (true)
            {
                var read = await socket.ReceiveAsync(buffer, CancellationToken.None);
                if (read.MessageType == WebSocketMessageType.Close) return;
                // Each receive goes back as one complete text message, so a message has to fit the
                // 4096-byte buffer to return whole.
                await socket.SendAsync(buffer.AsMemory(0, read.Count), WebSocketMessageType.Text, true, CancellationToken.None);
            }
        });
        await app.StartAsync();
        return app;
    }

    /// <summary>ws://127.0.0.1:PORT/echo.</summary>
    public static Uri AddressOf(WebApplication echo)
    {
        var address = echo.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // Only the scheme changes from http to ws; host and port stay as bound.
        return new Uri(address.Replace("http", "ws", StringComparison.Ordinal) + "/echo");
    }
}
