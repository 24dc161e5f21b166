/*
 * Reads the command line, then either backs up the records and exits or runs the server until it
 * is asked to stop. Options are parsed first for both commands, since a backup also needs --data.
 * The exit code is 0 when all went well or help was shown, 1 when the server could not start and 2
 * for a bad command line; a backup returns the code of RecordBackup.Run.
 */
using Microsoft.Extensions.Logging;
using Pilgrimage.Server;
using Pilgrimage.Server.Records;

// The server on its own: dotnet run --project src/Server -- [--port N | --urls URLS] [--bind ADDR] [--data DIR] [--content DIR] [--audio DIR]
// A backup of its records, also while it runs: dotnet run --project src/Server -- backup FILE [--data DIR]
var options = new ServerOptions { HandleConsoleSignals = true, Port = 5080 };
// Null means no backup was asked for, an empty text that its file is missing, and anything else is
// the file. "backup --data x" counts as missing, because an option can't be the file name.
var backupTo = args is ["backup", ..] ? (args is [_, var file, ..] && !file.StartsWith("--", StringComparison.Ordinal) ? file : "") : null;
if (backupTo is "")
{
    await Console.Error.WriteLineAsync("backup needs the file to write: backup FILE [--data DIR]");
    return 2;
}

// A backup's first two arguments, the command and its file, are already used.
for (var i = backupTo is null ? 0 : 2; i < args.Length; i++)
{
    // Moves i on to the value it returns, so the loop's own step then lands on the next option.
    string Next() => i + 1 < args.Length ? args[++i] : "";
    switch (args[i])
    {
        case "--port":
            if (!int.TryParse(Next(), System.Globalization.CultureInfo.InvariantCulture, out var port) || port is < 0 or > 65535)
            {
                await Console.Error.WriteLineAsync("--port needs a number from 0 to 65535");
                return 2;
            }

            options.Port = port;
            break;
        case "--urls":
            options.Urls = Next();
            break;
        case "--bind":
            options.BindAddress = Next();
            break;
        case "--data":
            options.DataFolder = Next();
            break;
        case "--content":
            options.ContentFolder = Next();
            break;
        case "--audio":
            options.AudioFolder = Next();
            break;
        case "--help" or "-h":
            await Console.Out.WriteLineAsync("Options: --port N (default 5080, 0 = any free) | --urls URLS, --bind ADDR (default 127.0.0.1), --data DIR, --content DIR, --audio DIR");
            await Console.Out.WriteLineAsync("Backup of the records, also while the server runs: backup FILE [--data DIR]");
            return 0;
        default:
            await Console.Error.WriteLineAsync($"Unknown option {args[i]}; try --help");
            return 2;
    }
}

if (backupTo is not null)
{
    return RecordBackup.Run(options.DataFolder ?? PilgrimageServer.DefaultDataFolder, backupTo, options.RecordLimits, Console.Out, Console.Error);
}

PilgrimageServer server;
try
{
    // The types in the filter below become a one-line message and exit code 1; other exceptions
    // pass through.
    server = await PilgrimageServer.StartAsync(options);
}
catch (Exception ex) when (ex is IOException or InvalidOperationException or UnauthorizedAccessException or FormatException)
{
    await Console.Error.WriteLineAsync("The server could not start: " + ex.Message);
    return 1;
}

// Disposed when the program returns, after the last log line, so the logger still works there.
await using var running = server;
server.Logger.LogInformation("Press Ctrl+C to stop");
await server.WaitForShutdownAsync();
server.Logger.LogInformation("Pilgrimage server stopped");
return 0;
