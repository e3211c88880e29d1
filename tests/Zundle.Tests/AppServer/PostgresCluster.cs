using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Zundle.Tests.AppServerTests;

/// <summary>
/// A throwaway PostgreSQL cluster for the whole test run: made with initdb in a temporary folder on the first use,
/// listening on 127.0.0.1 at a free port, and stopped and deleted when the test process ends. Each test takes a
/// database of its own. PostgreSQL refuses to run as root, so as root (CI) the cluster runs as "nobody".
/// scripts/deps.sh test installs the server, so a missing one fails the tests rather than skipping them.
/// </summary>
internal static class PostgresCluster
{
    private const string User = "zundle";

    private static readonly Lazy<(string Folder, string Bin, int Port)> Shared = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A connection string for a new, empty database of the shared cluster.</summary>
    public static string NewDatabase()
    {
        var (_, _, port) = Shared.Value;
        var name = "t" + Guid.NewGuid().ToString("N");
        using (var admin = new NpgsqlConnection(ConnectionString(port, "postgres")))
        {
            admin.Open();
            using var create = new NpgsqlCommand("CREATE DATABASE " + name, admin);
            create.ExecuteNonQuery();
        }
        return ConnectionString(port, name);
    }

    private static string ConnectionString(int port, string database) =>
        new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = port, Username = User, Database = database, Pooling = true }.ToString();

    private static (string, string, int) Start()
    {
        var bin = FindBin() ?? throw new InvalidOperationException(
            "PostgreSQL's server programs (initdb, pg_ctl) are not installed; scripts/deps.sh test installs them (Debian package postgresql)");
        var asRoot = Environment.UserName == "root";
        // as root the cluster's user must reach its folder: /tmp is open to all, a TMPDIR may not be
        var folder = Path.Combine(asRoot ? "/tmp" : Path.GetTempPath(), "zundle-pg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        if (asRoot) Run(asRoot: false, "chown", "nobody", folder);
        var data = Path.Combine(folder, "data");
        Run(asRoot, Path.Combine(bin, "initdb"), "-D", data, "-U", User, "--auth=trust", "-E", "UTF8", "--no-sync", "--no-instructions");
        var port = FreePort();
        var settings = $"-c listen_addresses=127.0.0.1 -c port={port} -c unix_socket_directories={folder} " +
                       "-c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=200";
        Run(asRoot, Path.Combine(bin, "pg_ctl"), "-D", data, "-l", Path.Combine(folder, "log"), "-o", settings, "-w", "-t", "60", "start");
        // The test host may be ended soon after its exit starts, so the stop and the removal run in a process of
        // their own that outlives it (the paths go in as arguments, never into the script's text).
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            var stop = new ProcessStartInfo("setsid") { UseShellExecute = false };
            foreach (var a in new[] { "sh", "-c", (asRoot ? "runuser -u nobody -- " : "") + "\"$1\" -D \"$2\" -m immediate -w stop >/dev/null 2>&1; rm -rf \"$3\"",
                         "sh", Path.Combine(bin, "pg_ctl"), data, folder })
                stop.ArgumentList.Add(a);
            try { Process.Start(stop)?.Dispose(); }
            catch (Exception) { /* the run is over; a left-over temporary folder harms nothing */ }
        };
        return (folder, bin, port);
    }

    /// <summary>The folder of initdb and pg_ctl: on PATH, else Debian's /usr/lib/postgresql/VERSION/bin (newest first).</summary>
    private static string? FindBin()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "pg_ctl")))
                return Path.GetDirectoryName(Path.GetFullPath(ResolveLink(Path.Combine(dir, "initdb"))));
        const string debian = "/usr/lib/postgresql";
        if (!Directory.Exists(debian)) return null;
        return Directory.GetDirectories(debian)
            .Where(d => int.TryParse(Path.GetFileName(d), out _))
            .OrderByDescending(d => int.Parse(Path.GetFileName(d), System.Globalization.CultureInfo.InvariantCulture))
            .Select(d => Path.Combine(d, "bin"))
            .FirstOrDefault(b => File.Exists(Path.Combine(b, "initdb")) && File.Exists(Path.Combine(b, "pg_ctl")));
    }

    private static string ResolveLink(string path) => new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path;

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private static void Run(bool asRoot, string program, params string[] args)
    {
        var start = new ProcessStartInfo(asRoot ? "runuser" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = "/",
        };
        if (asRoot)
        {
            foreach (var a in new[] { "-u", "nobody", "--", program }) start.ArgumentList.Add(a);
        }
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException("could not start " + program);
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException(program + " did not finish within 120 s");
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({p.ExitCode}): {errors.Result} {output.Result}");
    }
}
