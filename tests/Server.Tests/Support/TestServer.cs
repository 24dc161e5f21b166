/*
 * Runs the real server in the test process against a folder tree of fixtures. StartAsync picks or
 * creates the root, fills it when it has no content folder, and starts the server with a log sink
 * attached. Passing the same root again lets a test restart the server on the data of the previous
 * run. DisposeAsync stops the server first and deletes the root only if StartAsync created it.
 */
using Microsoft.Extensions.Logging;

namespace Pilgrimage.Server.Tests.Support;

/// <summary>
/// The real server on a free loopback port, with its own temporary folders: a data folder, a small
/// content catalogue and an audio folder of fixture files.
/// </summary>
internal sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// Wraps at a byte: index 36 gives 252, and index 37 gives 259, stored as 3.
    /// </summary>
    public static readonly byte[] FileA = [.. Enumerable.Range(0, 3000).Select(i => (byte)(i * 7))];
    public static readonly byte[] FileB = "second file of the key"u8.ToArray();
    public const string PackageText = "{\"package\":\"rings\",\"templates\":[{\"name\":\"Ring\"}]}";

    /// <summary>
    /// Null when the caller supplied the root, which then outlives this server.
    /// </summary>
    private readonly TempFolder? _ownRoot;

    private TestServer(PilgrimageServer server, string root, LogSink logs, TempFolder? ownRoot)
    {
        Server = server;
        Root = root;
        Logs = logs;
        _ownRoot = ownRoot;
    }

    public PilgrimageServer Server { get; }
    public string Root { get; }
    public LogSink Logs { get; }
    public Uri BaseUrl => Server.BaseUrl;
    /// <summary>
    /// These paths are derived from the root, not read back from the options, so they do not follow
    /// a configure callback that sets other folders.
    /// </summary>
    public string DataFolder => Path.Combine(Root, "data");
    public string ContentFolder => Path.Combine(Root, "content");
    public string AudioFolder => Path.Combine(Root, "audio");

    /// <summary>Starts a server; with <paramref name="root"/> it reuses that folder (and leaves it for the caller).</summary>
    public static async Task<TestServer> StartAsync(string? root = null, Action<ServerOptions>? configure = null)
    {
        var ownRoot = root is null ? new TempFolder() : null;
        root ??= ownRoot!.Path;
        var content = Path.Combine(root, "content");
        var audio = Path.Combine(root, "audio");
        // The content folder's existence stands for the whole fixture set, audio included, so a
        // restart on the same root keeps files a test has changed.
        if (!Directory.Exists(content))
        {
            Directory.CreateDirectory(Path.Combine(content, "masjidilharam"));
            Directory.CreateDirectory(Path.Combine(content, "rings"));
            File.WriteAllBytes(Path.Combine(content, "masjidilharam", "a.bin"), FileA);
            File.WriteAllBytes(Path.Combine(content, "masjidilharam", "b.txt"), FileB);
            File.WriteAllText(Path.Combine(content, "rings", "rings.json"), PackageText);
            File.WriteAllText(Path.Combine(content, "rings", "b.txt"), "a name another key has");
            // The Ghost address names a file that is not written here, giving tests an entry whose
            // file is missing.
            File.WriteAllText(Path.Combine(content, "catalogue.json"),
                """{ "addresses": { "Ring": { "key": "rings", "file": "rings.json" }, "Ghost": { "key": "rings", "file": "missing.json" } } }""");
            File.WriteAllText(Path.Combine(content, "testpackage.json"), PackageText);
            Directory.CreateDirectory(audio);
            File.WriteAllBytes(Path.Combine(audio, "001.mp3"), [0xFF, 0xF3, 1, 2]);
            File.WriteAllBytes(Path.Combine(audio, "114.mp3"), [0xFF, 0xF3, 3, 4]);
        }

        var logs = new LogSink();
        var options = new ServerOptions
        {
            DataFolder = Path.Combine(root, "data"),
            ContentFolder = content,
            AudioFolder = audio,
            ConfigureLogging = l => l.AddProvider(logs),
        };
        // Runs last, so a test can override the defaults set above.
        configure?.Invoke(options);
        return new TestServer(await PilgrimageServer.StartAsync(options), root, logs, ownRoot);
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        if (_ownRoot is not null)
        {
            // Pooled SQLite connections can keep database files open after the server stops, which
            // can block deleting the folder. The call clears the pools of the whole process, not
            // just this server's.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            _ownRoot.Dispose();
        }
    }
}
