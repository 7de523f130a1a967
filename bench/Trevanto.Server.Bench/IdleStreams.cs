/*
 * Measures how much server memory an idle push stream costs. PartAsync starts a server as a
 * separate process, registers tokens, reads the server's resident memory, opens the streams over
 * raw sockets and reads it again. With more than one process, RunAsync starts copies of this
 * program in streams-part mode, waits for a "held" line from each, and sums the memory while all
 * streams are open. A line on a part's standard input then releases it. Memory is read from /proc,
 * so this needs Linux.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Trevanto.Server.Client;

namespace Trevanto.Server.Bench;

/// <summary>Idle push streams held by server processes: their resident memory before and after opening them. One
/// process holds as many streams as its open-file limit allows; more streams are spread over several pairs of a
/// server and a client process, all held at the same time.</summary>
public static class IdleStreams
{
    /// <summary>
    /// Spreads the streams over accounts: 20,000 streams need 200 of them, and 250 streams use 100,
    /// 100 and 50.
    /// </summary>
    private const int kTokensPerUser = 100;

    public static async Task RunAsync(int count, int processes)
    {
        if (processes <= 1)
        {
            await PartAsync(count, 0, null);
            return;
        }
        // The last three fields stay zero until the part reports, and a server id of zero marks a
        // part that has not.
        var parts = new List<(Process process, int server, long before, int opened)>();
        try
        {
            for (int i = 0; i < processes; i++)
            {
                // The first parts take the remainder, so the shares add up to count: 10 streams
                // over 3 processes give 4, 3 and 3.
                int share = count / processes + (i < count % processes ? 1 : 0);
                var info = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Trevanto.Server.Bench.dll"), "streams-part",
                    share.ToString(System.Globalization.CultureInfo.InvariantCulture), i.ToString(System.Globalization.CultureInfo.InvariantCulture)])
                {
                    RedirectStandardOutput = true,
                    RedirectStandardInput = true,
                    UseShellExecute = false,
                };
                parts.Add((Process.Start(info)!, 0, 0, 0));
            }
            var sw = Stopwatch.StartNew();
            // The parts already run side by side, so reading them in turn costs no parallelism; a
            // later part's output waits in its pipe.
            for (int i = 0; i < parts.Count; i++)
            {
                // Each part answers "held <server pid> <rss before> <streams>" once its streams are open.
                while (await parts[i].process.StandardOutput.ReadLineAsync() is { } line)
                {
                    Console.WriteLine(line);
                    var f = line.Split(' ');
                    if (f[0] == "held")
                    {
                        parts[i] = (parts[i].process, int.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture),
                            long.Parse(f[2], System.Globalization.CultureInfo.InvariantCulture), int.Parse(f[3], System.Globalization.CultureInfo.InvariantCulture));
                        break;
                    }
                }
                // Reached with zero when the part's output ended without a "held" line, as when it
                // crashed.
                if (parts[i].server == 0)
                    throw new InvalidOperationException($"part {i} ended before holding its streams");
            }
            Console.WriteLine($"[streams] {parts.Sum(x => x.opened)} streams open in {parts.Count} server processes after {sw.Elapsed.TotalSeconds:0} s");
            await Task.Delay(5000);
            long before = parts.Sum(x => x.before);
            // Read only now, with the streams of all parts open; the before values were taken by
            // each part ahead of its own streams.
            long after = parts.Sum(x => rss(x.server));
            int total = parts.Sum(x => x.opened);
            // Growth of 200 MB over 20,000 streams is 204,800 KB / 20,000 = 10.2 KB each, or about
            // 102,400 streams per GB.
            double perStreamKb = (after - before) / 1024.0 / total;
            Console.WriteLine($"[streams] {total} idle streams held at once: server RSS {before / 1048576.0:0} MB -> {after / 1048576.0:0} MB in total " +
                $"({after / 1073741824.0:0.00} GB), {perStreamKb:0.0} KB per idle stream, about {1048576.0 / perStreamKb:0} streams per GB");
        }
        finally
        {
            // Every part is told to finish before any is waited for, so they shut down together. A
            // part that has already exited breaks the pipe, and that IOException must not keep the
            // others from being released.
            foreach (var part in parts)
            {
                try { await part.process.StandardInput.WriteLineAsync("done"); } catch (IOException) { }
            }
            foreach (var part in parts)
            {
                if (!part.process.WaitForExit(60_000))
                    part.process.Kill(entireProcessTree: true);
                part.process.Dispose();
            }
        }
    }

    /// <summary>Starts a server, opens <paramref name="count"/> streams to it and reports; with <paramref name="hold"/>,
    /// reports "held" and keeps them open until a line arrives on it.</summary>
    public static async Task PartAsync(int count, int part, TextReader? hold)
    {
        var dir = Path.Combine(Path.GetTempPath(), "trevanto-bench", Guid.NewGuid().ToString("N"));
        // The server gets its own process so that its resident memory does not include the sockets
        // and buffers of this client.
        var info = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Trevanto.Server.dll"), "--urls", "http://127.0.0.1:0"])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.Environment["Logging__LogLevel__Default"] = "Warning";
        // Kept at Information while the rest logs warnings only, because the address is taken from
        // a "listening on" line in the output.
        info.Environment["Logging__LogLevel__Trevanto.Server"] = "Information";
        info.Environment["Trevanto__DataDirectory"] = dir;
        // Ten hours, so that tokens issued during setup outlast the opening of many streams.
        info.Environment["Trevanto__AccessTokenSeconds"] = "36000";
        // Server GC tends to keep larger heaps and would shift the memory figures, so it is turned
        // off unless BENCH_SERVER_GC is 1.
        if (Environment.GetEnvironmentVariable("BENCH_SERVER_GC") != "1")
            info.Environment["DOTNET_gcServer"] = "0";
        using var process = Process.Start(info)!;
        var found = new TaskCompletionSource<Uri>();
        process.OutputDataReceived += (_, e) =>
        {
            // Runs on a reader thread for each output line; a null Data marks the end of the
            // output, and TrySetResult ignores further matches.
            if (e.Data is not null && Regex.Match(e.Data, @"listening on (http://127\.0\.0\.1:\d+)") is { Success: true } m)
                found.TrySetResult(new Uri(m.Groups[1].Value));
        };
        process.BeginOutputReadLine();
        try
        {
            // A server that never prints its address ends in a TimeoutException, and the finally
            // block still kills it.
            var address = await found.Task.WaitAsync(TimeSpan.FromSeconds(60));
            using var http = new HttpClient { BaseAddress = address };
            var streams = new List<(string token, string registration)>();
            for (int u = 0; streams.Count < count; u++)
            {
                var account = await TrevantoClient.CreateAccountAsync(http, "S" + u);
                var client = new TrevantoClient(http, TimeProvider.System);
                await client.signInAsync(account);
                var update = new Dictionary<string, object?>();
                for (int k = 0; k < kTokensPerUser && streams.Count < count; k++)
                {
                    var registration = $"r{u}x{k}";
                    update[$"users/{client.uid}/tk/{registration}"] = true;
                    streams.Add((await client.tokenAsync(), registration));
                }
                // Registers all of this account's tokens in one write, before any stream that
                // names them is opened.
                await client.patchAsync(update);
            }
            // Lets the work of creating accounts die down, so it does not blur the baseline.
            await Task.Delay(2000);
            long before = rss(process.Id);
            var sockets = new List<Socket>(count);
            var buffer = new byte[4096];
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < streams.Count; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                socket.Bind(new IPEndPoint(IPAddress.Parse($"127.0.0.{2 + (i + part) % 8}"), 0));
                await socket.ConnectAsync(address.Host, address.Port);
                var request = $"GET /push/stream HTTP/1.1\r\nHost: {address.Authority}\r\nAuthorization: Bearer {streams[i].token}\r\nX-Registration-Token: {streams[i].registration}\r\n\r\n";
                await socket.SendAsync(Encoding.ASCII.GetBytes(request));
                var got = new StringBuilder();
                // The ready event may arrive split over several reads, so the text is gathered
                // until it appears. Only then is the stream counted as open.
                while (!got.ToString().Contains("event: ready", StringComparison.Ordinal))
                {
                    int n = await socket.ReceiveAsync(buffer);
                    if (n == 0)
                        throw new InvalidOperationException("stream closed: " + got);
                    got.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                sockets.Add(socket);
            }
            Console.WriteLine($"[streams] opened {sockets.Count} streams in {sw.Elapsed.TotalSeconds:0.0} s");
            if (hold is not null)
            {
                // RunAsync splits this line on spaces and reads the fields by position, so both
                // sides must change together.
                Console.WriteLine($"held {process.Id} {before} {sockets.Count}");
                // Also returns when the input is closed, so the part does not outlive a parent
                // that has died.
                await hold.ReadLineAsync();
                foreach (var s in sockets)
                    s.Dispose();
                return;
            }
            await Task.Delay(5000);
            long after = rss(process.Id);
            using var health = await http.GetAsync("/health");
            Console.WriteLine($"[streams] health: {await health.Content.ReadAsStringAsync()}");
            double perStreamKb = (after - before) / 1024.0 / sockets.Count;
            Console.WriteLine($"[streams] server RSS {before / 1048576.0:0} MB -> {after / 1048576.0:0} MB: {perStreamKb:0.0} KB per idle stream, about {1048576.0 / perStreamKb:0} streams per GB");
            foreach (var s in sockets)
                s.Dispose();
        }
        finally
        {
            // Runs on success, failure and release alike, so no server process is left behind.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    /// <summary>
    /// Takes the second field of the VmRSS line, which is in kB: 123456 kB gives 126,418,944 bytes.
    /// Returns 0 if the status has no such line.
    /// </summary>
    private static long rss(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) * 1024;
        }
        return 0;
    }
}
