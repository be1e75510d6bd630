using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Paintrail.Server;

/// <summary>
/// A board server in a process of its own, started from the server built beside the caller, as a deployment runs
/// several on one database: the tests and the benchmark start them on loopback ports.
/// </summary>
public sealed class BoardProcess : IAsyncDisposable
{
    private const string Listening = "Now listening on: ";
    private readonly Process _process;

    public Uri Address { get; }

    /// <summary>The process's id: its replay workers are named after it.</summary>
    public int Id => _process.Id;

    private BoardProcess(Process process, Uri address) => (_process, Address) = (process, address);

    /// <summary>
    /// Starts a server with the given settings of <see cref="BoardOptions"/>, handed over in its environment (so that
    /// a connection string stays out of the process list), and waits until it listens. <paramref name="server"/>
    /// names another build's server assembly; null starts the one beside this program.
    /// </summary>
    public static async Task<BoardProcess> Start(IReadOnlyDictionary<string, string> settings, TimeSpan? timeout = null, string? server = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(server ?? Path.Combine(AppContext.BaseDirectory, "Paintrail.Server.dll"));
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add("http://127.0.0.1:0");
        start.Environment["Logging__LogLevel__Default"] = "Warning";
        start.Environment["Logging__LogLevel__Microsoft.Hosting.Lifetime"] = "Information";
        foreach (var (name, value) in settings) start.Environment["Board__" + name] = value;

        var output = new ConcurrentQueue<string>();
        var address = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var process = new Process { StartInfo = start };
        void Line(string? line)
        {
            if (line == null) return;
            output.Enqueue(line);
            int at = line.IndexOf(Listening, StringComparison.Ordinal);
            if (at >= 0 && Uri.TryCreate(line[(at + Listening.Length)..].Trim(), UriKind.Absolute, out var uri)) address.TrySetResult(uri);
        }
        process.OutputDataReceived += (_, e) => Line(e.Data);
        process.ErrorDataReceived += (_, e) => Line(e.Data);
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) => address.TrySetException(new InvalidOperationException("the board server stopped before it listened:\n" + string.Join('\n', output)));
        process.Start();
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try { return new BoardProcess(process, await address.Task.WaitAsync(timeout ?? TimeSpan.FromSeconds(60))); }
        catch
        {
            await Stop(process);
            throw;
        }
    }

    private static async Task Stop(Process process)
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }

    /// <summary>Ends the process outright, as a crash would.</summary>
    public async ValueTask DisposeAsync() => await Stop(_process);
}

/// <summary>
/// Clients from other addresses of this machine (every 127.x.y.z is loopback), as players from elsewhere are to a
/// board: the tests and the benchmark send as many players, each from an address of its own.
/// </summary>
public static class LoopbackClient
{
    /// <summary>The address of the <paramref name="n"/>th of many players (n from 0 to 65535).</summary>
    public static IPAddress Player(int n) => new([127, 1, (byte)(n >> 8), (byte)n]);

    /// <summary>A client whose connections come from <paramref name="address"/>.</summary>
    public static HttpClient From(IPAddress address, Uri server) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, token) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(address, 0));
                await socket.ConnectAsync(context.DnsEndPoint, token);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    })
    { BaseAddress = server, Timeout = TimeSpan.FromMinutes(2) };
}
