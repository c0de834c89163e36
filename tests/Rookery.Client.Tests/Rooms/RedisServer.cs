/*
 * Runs a private redis-server on a free loopback port for as long as the object lives. The
 * constructor returns only once the port accepts connections, so Address can be used at once.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Rookery.Client.Tests.Rooms;

// A real redis-server on loopback for the cluster's membership, gone with the test.
internal sealed class RedisServer : IDisposable
{
    private readonly Process _process;

    public RedisServer()
    {
        var port = LoopbackPort.Free();
        _process = Process.Start(new ProcessStartInfo("redis-server", ["--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no"])
        {
            RedirectStandardOutput = true,
        }) ?? throw new InvalidOperationException("redis-server did not start (the Debian package redis-server provides it).");
        // The output is thrown away, but it has to be read, or the server could block once the
        // pipe is full.
        _process.OutputDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        WaitForPort(port);
        Address = $"127.0.0.1:{port}";
    }

    /// <summary>host:port, as the cluster's Redis setting takes it.</summary>
    public string Address { get; }

    private static void WaitForPort(int port)
    {
        // Connecting is retried every 50 ms with a new client. After ten seconds the filter no
        // longer matches and the SocketException reaches the constructor's caller.
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) when (clock.Elapsed.TotalSeconds < 10)
            {
                Thread.Sleep(50);
            }
        }
    }

    public void Dispose()
    {
        // Waiting for the exit means the port is no longer held when Dispose returns.
        _process.Kill();
        _process.WaitForExit();
        _process.Dispose();
    }
}
