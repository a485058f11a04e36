/*
 * Builds the command-line verb that runs one or more static file servers and a demo game server in
 * a single process. Create declares the options and attaches an action, which checks its input
 * before anything listens, then starts the origins in order, then the game server, and then waits
 * for cancellation. Bad input or a port that can't be bound prints to standard error and gives
 * exit code 1; a cancelled wait gives 0. The list of servers is shared between the start loop and
 * the finally block, which disposes them however the action ends.
 */
using System.CommandLine;
using Shell.CommandLine;
using Shell.Tools.GameServer;

namespace Shell.Tools.Serve;

/// <summary>"serve": the development CDN on 127.0.0.1 until Ctrl+C.</summary>
internal static class ServeCommand
{
    public static Command Create()
    {
        var root = new Argument<DirectoryInfo>("root") { Description = "CDN tree to serve (the output of content build)." };
        var port = CommandLineSupport.WholeNumber("--port", "Port on 127.0.0.1; 0 picks a free one.", 0, min: 0, max: 65535, "-p");
        var faults = new Option<string[]>("--fault")
        {
            Description = "Fault per path glob, PATTERN:key=value,... with delay (ms), status, truncate (bytes), stall (bytes), slowheaders (ms per byte), throttle (bytes/s), drop, times, every (one request in N), origin (the K-th of --origins).",
            AllowMultipleArgumentsPerToken = false,
        };
        var faultFile = new Option<FileInfo?>("--faults") { Description = "JSON file {\"faults\": [{\"path\": ..., \"status\": ...}]}." };
        var reports = new Option<DirectoryInfo?>("--reports") { Description = "Folder for crash reports posted to /api/{project}/envelope/." };
        var notice = new Option<FileInfo?>("--notice") { Description = "Notice file answered at " + NoticeService.Path + "." };
        var package = new Option<FileInfo?>("--app-package") { Description = "Application package served at " + AppPackageRoute.DefaultPath + "." };
        var origins = CommandLineSupport.WholeNumber("--origins", "Serve the tree as this many content origins (mirrors), on --port and the ports after it; a fault's origin=N picks one.", 1, min: 1, max: 16);
        var gamePort = CommandLineSupport.WholeNumber(
            "--game-port", "Port of the demo's game server (TCP, and WebSocket at " + DemoGameServer.LobbyPath + ") on 127.0.0.1; 0 picks a free one.", 0, min: 0, max: 65535);

        var command = new Command("serve", "Serve a CDN tree over HTTP on loopback with fault injection.")
        {
            root, port, faults, faultFile, reports, notice, package, origins, gamePort,
        };
        command.SetAction(async (result, cancellation) =>
        {
            var tree = result.GetValue(root)!;
            if (!tree.Exists)
            {
                Console.Error.WriteLine($"Folder {tree.FullName} does not exist.");
                return 1;
            }

            List<Fault> allFaults;
            try
            {
                // Faults from the file come before those from --fault, and the order matters
                // because FaultTable.Take tries its entries from first to last. Both are read
                // here, before any server exists, so a malformed one ends the command with its
                // message; a file holding only the JSON value null does too, since Load turns it
                // into a JsonException.
                allFaults = [.. result.GetValue(faultFile) is { } file ? FaultTable.Load(file.FullName) : [], .. (result.GetValue(faults) ?? []).Select(Fault.Parse)];
            }
            catch (Exception error) when (error is FormatException or IOException or System.Text.Json.JsonException)
            {
                Console.Error.WriteLine(error.Message);
                return 1;
            }

            var count = result.GetValue(origins);
            var firstPort = result.GetValue(port);
            // Without --reports the folder is a sibling of the tree, not inside it: /work/cdn
            // gives /work/cdn/../reports, which is /work/reports.
            var reportsFolder = result.GetValue(reports)?.FullName ?? Path.Combine(tree.FullName, "..", "reports");
            // The last origin listens on firstPort + count - 1: 65530 with 6 origins ends at 65535
            // and passes, with 7 it is refused. Port 0 skips the check because no port range is
            // derived from it.
            if (firstPort > 0 && firstPort + count - 1 > 65535)
            {
                Console.Error.WriteLine(FormattableString.Invariant($"{count} origins from port {firstPort} would go past port 65535: pick a lower --port, or 0 for free ones."));
                return 1;
            }

            var servers = new List<DevCdnServer>();
            try
            {
                for (var origin = 1; origin <= count; origin++)
                {
                    var prefix = count > 1 ? FormattableString.Invariant($"[origin {origin}] ") : string.Empty;
                    // With --port 8080 and three origins the ports are 8080, 8081 and 8082; with 0
                    // each origin asks for its own free port, so they need not be adjacent.
                    var options = new DevCdnServerOptions
                    {
                        RootFolder = tree.FullName,
                        Port = firstPort == 0 ? 0 : firstPort + origin - 1,
                        ReportsFolder = reportsFolder,
                        Faults = Fault.ForOrigin(allFaults, origin),
                        RequestLog = line => Console.WriteLine(prefix + line),
                    };
                    if (result.GetValue(notice) is { } noticeFile)
                    {
                        // The file need not exist yet: NoticeService looks for it on each request
                        // and answers with an empty body until it appears.
                        options.Routes.Add(new NoticeService(noticeFile.FullName).Map);
                    }

                    if (result.GetValue(package) is { } packageFile)
                    {
                        options.Routes.Add(new AppPackageRoute(packageFile.FullName).Map);
                    }

                    var server = new DevCdnServer(options);
                    // Added before the start, so that a server whose start fails is disposed by
                    // the finally block as well.
                    servers.Add(server);
                    try
                    {
                        await server.StartAsync(cancellation);
                    }
                    catch (IOException error)
                    {
                        Console.Error.WriteLine(FormattableString.Invariant($"Port {options.Port} on 127.0.0.1 cannot be used ({error.InnerException?.Message ?? error.Message}): pick another --port, or 0 for a free one."));
                        return 1;
                    }

                    Console.WriteLine($"{prefix}Serving {tree.FullName} at {server.BaseUrl} (crash reports in {Path.GetFullPath(reportsFolder)}); Ctrl+C stops.");
                }

                // Scoped to the try block, so the game server is disposed before the finally block
                // disposes the content servers.
                await using var game = new DemoGameServer(new DemoGameServerOptions { Port = result.GetValue(gamePort), Log = Console.WriteLine });
                try
                {
                    await game.StartAsync(cancellation);
                }
                catch (IOException error)
                {
                    Console.Error.WriteLine(FormattableString.Invariant($"Port {result.GetValue(gamePort)} on 127.0.0.1 cannot be used for the game server ({error.InnerException?.Message ?? error.Message}): pick another --game-port, or 0 for a free one."));
                    return 1;
                }

                Console.WriteLine($"Game server at {game.Address} (the settings' serverAddressUrl; WebSocket lobby at {DemoGameServer.LobbyPath}).");
                // Runs once all origins have started, as it needs their base URLs: a cdnUrl must
                // match the first, a mirror any of them. Mismatches are only printed, and serving
                // goes on.
                foreach (var warning in SettingsOrigin.Warnings(tree.FullName, [.. servers.Select(server => server.BaseUrl)]))
                {
                    Console.Error.WriteLine(warning);
                }

                try
                {
                    // This delay can end only through cancellation, so the empty catch is the
                    // normal way out and leads to exit code 0.
                    await Task.Delay(Timeout.Infinite, cancellation);
                }
                catch (OperationCanceledException)
                {
                }

                return 0;
            }
            finally
            {
                foreach (var server in servers)
                {
                    await server.DisposeAsync();
                }
            }
        });
        return command;
    }
}
