/*
 * Runs the record store as an operator would: backing it up during writes, copying its file after
 * a checkpoint, and logging one device in again and again. Each case gets its own server from
 * InitializeAsync, and the backup test starts a second one on the restored file. SQLite pools its
 * connections for the whole process, so where a temporary folder must be removed the pools are
 * cleared first.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Pilgrimage.Net.Clients;
using Pilgrimage.Server.Records;
using Pilgrimage.Server.Tests.Support;

namespace Pilgrimage.Server.Tests.Records;

/// <summary>The records as an operator keeps them: backups taken while the server runs, and sessions that end.</summary>
public sealed class BackupTests : IAsyncLifetime
{
    private static readonly HttpClient Http = new();
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Takes the address as an argument because the backup test logs the same devices in on two
    /// servers.
    /// </summary>
    private static async Task<HttpCloudRecords> LoginAsync(Uri baseUrl, string device)
    {
        var records = new HttpCloudRecords(baseUrl) { TitleId = "42" };
        await records.LoginWithDeviceIdAsync(device, createAccount: true);
        return records;
    }

    [Fact]
    public async Task A_backup_taken_under_six_writers_restores_every_write_acknowledged_before_it()
    {
        var writers = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => LoginAsync(_server.BaseUrl, "writer-" + i)));
        // Maps each writer's index to the last number the server confirmed. It is concurrent
        // because six tasks write it while the test reads it.
        var acknowledged = new ConcurrentDictionary<int, int>();
        using var stop = new CancellationTokenSource();
        var writing = writers.Select((w, i) => Task.Run(async () =>
        {
            for (var n = 1; !stop.IsCancellationRequested; n++)
            {
                await w.UpdateRecordAsync(new Dictionary<string, string> { ["Coins"] = n.ToString(System.Globalization.CultureInfo.InvariantCulture), ["Nickname"] = "Writer" + i });
                // Set only after the update has returned, so the database holds at least this
                // number.
                acknowledged[i] = n;
            }
        })).ToArray();
        // Waits until each of the six has 20 confirmed writes, so the backup meets real traffic.
        // The count is tested first because Min throws on an empty collection.
        while (acknowledged.Count < 6 || acknowledged.Values.Min() < 20)
        {
            if (writing.FirstOrDefault(t => t.IsCompleted) is { } ended)
            {
                // Before the stop, a writer can end only by failing. Awaiting it throws that error
                // here, where the loop would otherwise wait forever.
                await ended;
            }

            await Task.Delay(10);
        }

        // A copy, since the writers keep changing the original. These writes were confirmed before
        // the backup began, so it must contain them.
        var before = new Dictionary<int, int>(acknowledged);
        var backup = Path.Combine(_server.Root, "backup.db");
        var output = new StringWriter();
        var code = RecordBackup.Run(_server.DataFolder, backup, new RecordLimits(), output, output);
        // Taken after the backup returns, to give the upper bound for what it can contain.
        var afterBackup = new Dictionary<int, int>(acknowledged);
        await stop.CancelAsync();
        // Lets the writes in flight finish, and surfaces any writer's failure.
        await Task.WhenAll(writing);

        Assert.True(code == 0, output.ToString());
        using var folder = new TempFolder();
        var restored = folder.Path;
        try
        {
            Directory.CreateDirectory(Path.Combine(restored, "data"));
            // The backup file alone is copied into the new root, so it must be complete without
            // side files.
            File.Copy(backup, Path.Combine(restored, "data", "records.db"));
            await using var server = await TestServer.StartAsync(restored);
            for (var i = 0; i < 6; i++)
            {
                // A lost account would be silently created anew by this login, which is why the
                // player id is compared with the old one.
                var again = await LoginAsync(server.BaseUrl, "writer-" + i);
                var record = await again.GetRecordAsync(again.PlayerId!);
                Assert.Equal(writers[i].PlayerId, again.PlayerId);
                Assert.Equal("Writer" + i, record!["Nickname"]);
                // The extra 1 allows for a write that was stored but not yet noted. If a writer
                // stood at 25 before and 31 after, anything from 25 to 32 is right.
                Assert.InRange(int.Parse(record["Coins"], System.Globalization.CultureInfo.InvariantCulture), before[i], afterBackup[i] + 1);
            }
        }
        finally
        {
            // Runs after the second server is disposed and before the temporary folder is, so no
            // pooled connection holds the file open when the folder goes.
            SqliteConnection.ClearAllPools();
        }
    }

    [Fact]
    public async Task After_a_checkpoint_the_main_file_alone_holds_the_records()
    {
        var records = await LoginAsync(_server.BaseUrl, "copied");
        await records.UpdateRecordAsync(new Dictionary<string, string> { ["Nickname"] = "Copied" });

        // Moves what SQLite still holds in its write-ahead log into records.db, so that the plain
        // file copy below contains the update.
        _server.Server.Services.GetRequiredService<SqliteRecordStore>().Checkpoint();
        var copy = Path.Combine(_server.Root, "copy.db");
        File.Copy(Path.Combine(_server.DataFolder, "records.db"), copy);

        // Without pooling, disposing the connection closes the copy at once.
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = copy, Pooling = false }.ToString());
        db.Open();
        using var read = db.CreateCommand();
        read.CommandText = "SELECT value FROM entries WHERE player_id = $p AND key = 'Nickname';";
        read.Parameters.AddWithValue("$p", records.PlayerId);
        Assert.Equal("Copied", read.ExecuteScalar());
    }

    /// <summary>
    /// Each row pairs a fault with words the error must contain. The last one has no arm of its own
    /// in the test and falls to the default.
    /// </summary>
    public static TheoryData<string, string> BadBackups() => new()
    {
        { "a folder without records", "does not exist" },
        { "onto the records themselves", "another file" },
        { "into a folder that does not exist", "The backup failed" },
    };

    [Theory]
    [MemberData(nameof(BadBackups))]
    public void A_backup_that_cannot_be_made_says_why_and_leaves_the_records_alone(string fault, string message)
    {
        var database = Path.Combine(_server.DataFolder, "records.db");
        var (folder, file) = fault switch
        {
            "a folder without records" => (Path.Combine(_server.Root, "empty"), Path.Combine(_server.Root, "b.db")),
            "onto the records themselves" => (_server.DataFolder, database),
            _ => (_server.DataFolder, Path.Combine(_server.Root, "no", "such", "b.db")),
        };
        // The length before the run, compared afterwards to show that the records were not
        // overwritten or cut short.
        var length = new FileInfo(database).Length;
        var output = new StringWriter();
        var error = new StringWriter();

        var code = RecordBackup.Run(folder, file, new RecordLimits(), output, error);

        Assert.Equal(1, code);
        Assert.Contains(message, error.ToString(), StringComparison.Ordinal);
        Assert.Equal(length, new FileInfo(database).Length);
        // Opening a missing SQLite database can create it, so this checks that a mistyped folder
        // does not gain an empty one.
        Assert.False(Directory.Exists(Path.Combine(_server.Root, "empty")) && File.Exists(Path.Combine(_server.Root, "empty", "records.db")));
    }

    [Fact]
    public async Task Logins_of_one_device_end_its_older_sessions_beyond_a_few()
    {
        var tokens = new List<string>();
        for (var i = 0; i < 10; i++)
        {
            tokens.Add((await LoginAsync(_server.BaseUrl, "one-device")).SessionToken!);
        }

        // The eleventh login supplies the player id and also opens a session of its own, which
        // counts towards the limit.
        var player = (await LoginAsync(_server.BaseUrl, "one-device")).PlayerId;
        // Leaves the tokens of logins two to ten.
        tokens.RemoveAt(0);
        var live = new List<bool>();
        foreach (var token in tokens)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_server.BaseUrl, "records/players/" + player));
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            live.Add((await Http.SendAsync(request)).StatusCode == HttpStatusCode.OK);
        }

        // Only logins nine and ten of the list still work. With the eleventh, that makes three
        // live sessions for the device.
        Assert.Equal([.. Enumerable.Repeat(false, 7), true, true], live);
    }
}
