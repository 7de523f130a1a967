/*
 * Launches the server with dotnet on a free loopback port, passes its settings as environment
 * variables and learns the port from a line the server prints. StartAsync sends both output
 * streams into one queue and returns only after that line has been seen, so an instance always has
 * its address. The stream callbacks go on filling the queue while a test reads it through output.
 * DisposeAsync kills the process if a test has not already done so.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Trevanto.Server.Tests.Support;

/// <summary>The server as a child process, so that a test can kill it outright.</summary>
public sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;

    public Uri address { get; }

    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _output;

    /// <summary>Everything the process wrote so far (its log).</summary>
    public string output => string.Join("\n", _output);

    private ServerProcess(Process process, Uri address, System.Collections.Concurrent.ConcurrentQueue<string> output)
    {
        _process = process;
        this.address = address;
        _output = output;
    }

    /// <summary>
    /// Group 1 is the whole URL with its port. If the server's wording of this line changes,
    /// StartAsync runs into its timeout.
    /// </summary>
    [GeneratedRegex(@"listening on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();

    /// <summary>Starts the server with settings "Trevanto__" + key; <paramref name="workingDirectory"/> defaults to the
    /// binary's folder, <paramref name="environment"/> adds other variables.</summary>
    public static async Task<ServerProcess> StartAsync(IReadOnlyDictionary<string, string> settings, string logLevel = "Warning",
        string? workingDirectory = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Trevanto.Server.dll"), "--urls", "http://127.0.0.1:0"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? AppContext.BaseDirectory,
        };
        info.Environment["Logging__LogLevel__Default"] = logLevel;
        info.Environment["Logging__LogLevel__Trevanto.Server"] = "Information";
        foreach (var (key, value) in settings)
            info.Environment["Trevanto__" + key] = value;
        // Applied last, so an entry here replaces a setting or log level of the same name.
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
            info.Environment[key] = value;
        var process = Process.Start(info)!;
        // Without this option the rest of StartAsync could run inside the output callback and hold
        // up reading.
        var found = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        process.OutputDataReceived += (_, e) =>
        {
            // Data is null once, when the stream ends.
            if (e.Data is not null)
                output.Enqueue(e.Data);
            if (e.Data is not null && ListeningLine().Match(e.Data) is { Success: true } m)
                found.TrySetResult(new Uri(m.Groups[1].Value));
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                output.Enqueue(e.Data);
        };
        // Reading starts only after both handlers are attached, so no line is lost. Both pipes
        // must be drained, or a full one would block the server.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var address = await found.Task.WaitAsync(TimeSpan.FromSeconds(60));
        return new ServerProcess(process, address, output);
    }

    /// <summary>SIGKILL: no shutdown, no flush.</summary>
    public async Task killAsync()
    {
        // Waiting for the exit lets a test start a new server on the same data directly
        // afterwards.
        _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
            await killAsync();
        _process.Dispose();
    }
}
