/*
 * Checks the player records from login to storage: what survives a restart, who may read or change
 * a record, which updates are refused, and how logins are throttled. Most tests log in through
 * HttpCloudRecords, then send a raw request with its token where they need a status code or a body
 * the client would not produce. After a refusal they read the record back to show that nothing
 * changed. Each case runs on its own server, and some start further ones with their own folder or
 * limits.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Pilgrimage.Net.Clients;
using Pilgrimage.Platform.Services;
using Pilgrimage.Server.Tests.Support;

namespace Pilgrimage.Server.Tests.Records;

public sealed class RecordTests : IAsyncLifetime
{
    /// <summary>
    /// The starting record for several tests. They share this one instance and compare replies with
    /// it, so a test that needs other values copies it first.
    /// </summary>
    private static readonly Dictionary<string, string> Profile = new()
    {
        ["Nickname"] = "Amina", ["ChosenChar"] = "ZevodazOvovuvuzo3", ["MHExplorer"] = "1", ["Coins"] = "250", ["Noors"] = "12",
    };

    private TestServer _server = null!;
    private static readonly HttpClient Http = new();

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Creates the account on a device's first login, so a test can name any device without
    /// preparing it. Without an address it uses the server of the current case.
    /// </summary>
    private async Task<HttpCloudRecords> LoginAsync(string device, Uri? baseUrl = null)
    {
        var records = new HttpCloudRecords(baseUrl ?? _server.BaseUrl) { TitleId = "42" };
        await records.LoginWithDeviceIdAsync(device, createAccount: true);
        return records;
    }

    /// <summary>
    /// Runs two servers in turn on one root folder. The second must know the account, the record
    /// and the session token issued by the first.
    /// </summary>
    [Fact]
    public async Task Records_and_sessions_survive_a_restart_on_the_same_data_folder()
    {
        using var folder = new TempFolder();
        var root = folder.Path;
        try
        {
            string playerId;
            string token;
            // The block ends the first server before the second opens the same database.
            await using (var first = await TestServer.StartAsync(root))
            {
                var records = new HttpCloudRecords(first.BaseUrl) { TitleId = "42" };
                var login = await records.LoginWithDeviceIdAsync("device-1", createAccount: true);
                Assert.True(login.NewlyCreated);
                Assert.True(records.IsLoggedIn);
                // A new account has no record until its first update, and the client reports that
                // as null.
                Assert.Null(await records.GetRecordAsync(login.PlayerId));
                await records.UpdateRecordAsync(Profile);
                // Sends a single key. The other four must stay as they were, which shows that
                // updates merge and do not replace.
                await records.UpdateRecordAsync(new Dictionary<string, string> { ["Coins"] = "300" });
                playerId = login.PlayerId;
                token = TokenOf(records);
            }

            await using var second = await TestServer.StartAsync(root);
            var again = new HttpCloudRecords(second.BaseUrl) { TitleId = "42" };
            var relogin = await again.LoginWithDeviceIdAsync("device-1", createAccount: true);
            var record = await again.GetRecordAsync(relogin.PlayerId);

            Assert.Equal(playerId, relogin.PlayerId);
            Assert.False(relogin.NewlyCreated);
            // The expected record is a copy of Profile with Coins raised from 250 to 300.
            Assert.Equal(new Dictionary<string, string>(Profile) { ["Coins"] = "300" }, record);
            // Sent by hand with the old token, because the new client carries the token of its own
            // login.
            using var oldSession = new HttpRequestMessage(HttpMethod.Get, new Uri(second.BaseUrl, "records/players/" + playerId));
            oldSession.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            Assert.Equal(HttpStatusCode.OK, (await Http.SendAsync(oldSession)).StatusCode);
        }
        finally
        {
            // By now the second server is disposed but the folder is not, so clearing the pools
            // releases the database files before they are deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        }
    }

    [Fact]
    public async Task Tokens_are_neither_stored_nor_logged_in_clear()
    {
        var records = await LoginAsync("device-secret");
        await records.UpdateRecordAsync(Profile);
        var token = TokenOf(records);

        // The server is stopped and the pools cleared so that the files are closed and complete
        // when they are read.
        await _server.Server.StopAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // Latin-1 turns each byte into one character, so plain text can be searched for inside
        // binary files. The folder's side files are read along with the database.
        var stored = string.Concat(Directory.GetFiles(_server.DataFolder).Select(f => System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(f))));

        // The nickname is stored in clear, so finding it proves the search works and gives the two
        // absences below their weight.
        Assert.Contains("Amina", stored, StringComparison.Ordinal);
        Assert.DoesNotContain(token, stored, StringComparison.Ordinal);
        Assert.DoesNotContain("device-secret", stored, StringComparison.Ordinal);
        Assert.DoesNotContain(_server.Logs.Lines, l => l.Text.Contains(token, StringComparison.Ordinal));
    }

    /// <summary>
    /// A missing or unknown token is 401, as the server can't tell who is asking. A valid token of
    /// another player is 403, as it can.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode> Intrusions() => new()
    {
        { "GET", "no token", HttpStatusCode.Unauthorized },
        { "GET", "made-up token", HttpStatusCode.Unauthorized },
        { "GET", "other player's token", HttpStatusCode.Forbidden },
        { "PATCH", "no token", HttpStatusCode.Unauthorized },
        { "PATCH", "made-up token", HttpStatusCode.Unauthorized },
        { "PATCH", "other player's token", HttpStatusCode.Forbidden },
    };

    [Theory]
    [MemberData(nameof(Intrusions))]
    public async Task A_token_that_does_not_match_the_player_is_refused(string method, string token, HttpStatusCode expected)
    {
        var victim = await LoginAsync("victim");
        await victim.UpdateRecordAsync(Profile);
        var intruder = await LoginAsync("intruder");
        using var request = new HttpRequestMessage(new HttpMethod(method), new Uri(_server.BaseUrl, "records/players/" + victim.PlayerId));
        // Null leaves the header off. The made-up token was never issued by this server, while the
        // last case uses the intruder's real one.
        request.Headers.Authorization = token switch
        {
            "no token" => null,
            "made-up token" => new AuthenticationHeaderValue("Bearer", "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA"),
            _ => new AuthenticationHeaderValue("Bearer", TokenOf(intruder)),
        };
        if (method == "PATCH")
        {
            // A value unlike the 250 in Profile, so a write that slipped through would show in the
            // comparison below.
            request.Content = JsonContent.Create(new { entries = new Dictionary<string, string> { ["Coins"] = "999999" } });
        }

        var response = await Http.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
        // The refusal must also leave a warning that names the player whose record was asked for.
        Assert.True(_server.Logs.Contains(Microsoft.Extensions.Logging.LogLevel.Warning, "for player " + victim.PlayerId));
        Assert.Equal(Profile, await victim.GetRecordAsync(victim.PlayerId!));
        // The same refusal through the client becomes a ServiceException that carries the status
        // in its message.
        var viaClient = await Assert.ThrowsAsync<ServiceException>(() => intruder.GetRecordAsync(victim.PlayerId!));
        Assert.Contains("403", viaClient.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row is a request body and words the refusal must contain. The first pairs a valid Coins
    /// with a nickname of 5000 characters, to show that one bad entry refuses the whole update. The
    /// number rows cover a sign, trailing letters, a leading space and a value that is too large.
    /// One nickname is only spaces, and another only control and direction characters.
    /// </summary>
    public static TheoryData<string, string> BadUpdates() => new()
    {
        { "{\"entries\":{\"Coins\":\"1\",\"Nickname\":\"" + new string('x', 5000) + "\"}}", "longer than" },
        { "{\"entries\":{" + string.Join(",", Enumerable.Range(0, 70).Select(i => $"\"k{i}\":\"v\"")) + "}}", "at most" },
        { """{"entries":{"Coins":null}}""", "strings" },
        { """{"entries":{"Coins":"-5"}}""", "Coins must be a whole number" },
        { """{"entries":{"Noors":"12abc"}}""", "Noors must be a whole number" },
        { """{"entries":{"Noors":"99999999999"}}""", "Noors must be a whole number" },
        { """{"entries":{"Coins":" 7"}}""", "Coins must be a whole number" },
        { """{"entries":{"":"1"}}""", "keys" },
        { """{"entries":{"Nickname":"     "}}""", "Nickname must show at least one visible character" },
        { """{"entries":{"Nickname":"\u0007\u001b\u200e\u202e\t"}}""", "Nickname must show at least one visible character" },
        { """{"entries":{"Coins":5}}""", "" },
        { """{"entries":""", "" },
    };

    [Theory]
    [MemberData(nameof(BadUpdates))]
    public async Task A_bad_update_is_refused_and_loses_nothing(string body, string reason)
    {
        var records = await LoginAsync("careful");
        await records.UpdateRecordAsync(Profile);
        // Written by hand because several of these bodies are not ones the client would build from
        // a dictionary of strings.
        using var request = new HttpRequestMessage(HttpMethod.Patch, new Uri(_server.BaseUrl, "records/players/" + records.PlayerId))
        {
            Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", TokenOf(records));

        var response = await Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(reason, await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // The record is compared as a whole, so a partly applied update would be caught as well.
        Assert.Equal(Profile, await records.GetRecordAsync(records.PlayerId!));
    }

    [Fact]
    public async Task A_record_grows_only_to_its_key_limit_across_updates()
    {
        var records = await LoginAsync("collector");
        // Sixty keys are accepted, which leaves room for fewer than ten more.
        await records.UpdateRecordAsync(Enumerable.Range(0, 60).ToDictionary(i => "k" + i, i => "v"));

        // Ten keys are few in themselves, but with the sixty stored they make 70. The limit
        // therefore has to count the record after merging, not just the update.
        var refused = await Assert.ThrowsAsync<ServiceException>(() => records.UpdateRecordAsync(Enumerable.Range(60, 10).ToDictionary(i => "k" + i, i => "v")));
        // Changing an existing key adds none, so it must still work after the refusal.
        await records.UpdateRecordAsync(new Dictionary<string, string> { ["k0"] = "changed" });

        Assert.Contains("at most", refused.Message, StringComparison.Ordinal);
        var record = await records.GetRecordAsync(records.PlayerId!);
        // Still 60, so none of the ten refused keys was kept.
        Assert.Equal(60, record!.Count);
        Assert.Equal("changed", record["k0"]);
    }

    [Fact]
    public async Task A_record_full_to_every_limit_in_Arabic_script_is_written_and_read_back_and_a_bigger_body_is_refused()
    {
        // The sizes below come from the default limits, so the test follows them when they change.
        var limits = new Pilgrimage.Server.Records.RecordLimits();
        const string letters = "ابتثجحخدذرزسشصضطظعغفقكلمنهوي";
        // Takes every seventh of the 28 letters from the seed on, so the text repeats after four
        // letters, and seeds 28 apart give the same text.
        string Arabic(int length, int seed) => new(Enumerable.Range(0, length).Select(i => letters[(i * 7 + seed) % letters.Length]).ToArray());
        // Since the generated text repeats between seeds, two letters at the end number the key:
        // 30 gives the letters at 1 and 2. The text is two shorter to make room, so each key has
        // exactly the greatest length.
        var full = Enumerable.Range(0, limits.MaxKeys).ToDictionary(
            i => Arabic(limits.MaxKeyLength - 2, i) + letters[i / letters.Length] + letters[i % letters.Length],
            i => Arabic(limits.MaxValueLength, i));
        Assert.Equal(limits.MaxKeys, full.Count);
        var records = await LoginAsync("full-record");

        // The client escapes every one of these characters as \uXXXX.
        await records.UpdateRecordAsync(full);

        Assert.Equal(full, await records.GetRecordAsync(records.PlayerId!));
        // The filler alone is as long as the limit and the JSON around it adds 20 bytes, so the
        // body is just too big.
        using var huge = new HttpRequestMessage(HttpMethod.Patch, new Uri(_server.BaseUrl, "records/players/" + records.PlayerId))
        {
            Content = new StringContent("{\"entries\":{\"k\":\"" + new string('x', (int)limits.MaxUpdateBytes) + "\"}}", System.Text.Encoding.UTF8, "application/json"),
        };
        huge.Headers.Authorization = new AuthenticationHeaderValue("Bearer", TokenOf(records));
        // Asked to wait for the go-ahead, the client sends no body the server has refused: no reset mid-upload.
        huge.Headers.ExpectContinue = true;
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await Http.SendAsync(huge)).StatusCode);
    }

    [Fact]
    public async Task Logins_and_new_accounts_are_throttled_per_client_address()
    {
        // A separate server with low limits, so that four requests are enough to reach both of
        // them.
        await using var server = await TestServer.StartAsync(configure: o =>
        {
            o.RecordLimits.LoginsPerMinute = 3;
            o.RecordLimits.NewAccountsPerHour = 2;
        });
        // Posts directly because the test reads the status, the Retry-After header and the body of
        // refused logins.
        async Task<HttpResponseMessage> Login(string device) =>
            await Http.PostAsJsonAsync(new Uri(server.BaseUrl, "records/login"), new { titleId = "42", deviceId = device, createAccount = true });

        var first = await Login("device-a");
        var second = await Login("device-b");
        // The third login is within its limit of 3, but the third account exceeds the limit of 2.
        var thirdAccount = await Login("device-c");
        // This device has an account, so only the login count can refuse it. It is the fourth,
        // which shows that the refused third attempt was counted too.
        var fourthLogin = await Login("device-a");

        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (first.StatusCode, second.StatusCode));
        Assert.Equal(HttpStatusCode.TooManyRequests, thirdAccount.StatusCode);
        Assert.Contains("new accounts", await thirdAccount.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.TooManyRequests, fourthLogin.StatusCode);
        Assert.Contains("too many logins", await fourthLogin.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        foreach (var refused in new[] { thirdAccount, fourthLogin })
        {
            // The header gives the wait in seconds, and the text of the reply must name the same
            // number.
            var wait = (int)refused.Headers.RetryAfter!.Delta!.Value.TotalSeconds;
            Assert.True(wait >= 1);
            Assert.Equal("application/problem+json", refused.Content.Headers.ContentType?.MediaType);
            Assert.Contains($"try again in {wait} s", await refused.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }

        Assert.True(server.Logs.Contains(Microsoft.Extensions.Logging.LogLevel.Warning, "Throttled"));
        // A known device is refused as well while the limit lasts, and the client passes the 429
        // on in its message.
        var viaClient = await Assert.ThrowsAsync<ServiceException>(() => new HttpCloudRecords(server.BaseUrl) { TitleId = "42" }.LoginWithDeviceIdAsync("device-b", createAccount: true));
        Assert.Contains("429", viaClient.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Logins_are_checked_and_need_an_account_unless_one_is_created()
    {
        var noAccount = new HttpCloudRecords(_server.BaseUrl) { TitleId = "42" };
        var missing = await Assert.ThrowsAsync<ServiceException>(() => noAccount.LoginWithDeviceIdAsync("never-seen", createAccount: false));
        var empty = await Assert.ThrowsAsync<ServiceException>(() => noAccount.LoginWithDeviceIdAsync("", createAccount: true));
        var otherTitle = await LoginAsync("shared-device");
        // The same device under another title must get an account of its own.
        var sameDevice = new HttpCloudRecords(_server.BaseUrl) { TitleId = "43" };
        var created = await sameDevice.LoginWithDeviceIdAsync("shared-device", createAccount: true);

        Assert.Contains("404", missing.Message, StringComparison.Ordinal);
        Assert.Contains("400", empty.Message, StringComparison.Ordinal);
        // Neither failed login may leave the client believing it has a session.
        Assert.False(noAccount.IsLoggedIn);
        Assert.True(created.NewlyCreated);
        Assert.NotEqual(otherTitle.PlayerId, created.PlayerId);
        // Updating without a session fails with the same exception type, so callers have one kind
        // of error to handle.
        await Assert.ThrowsAsync<ServiceException>(() => noAccount.UpdateRecordAsync(Profile));
    }

    [Fact]
    public async Task An_unreachable_server_is_a_service_error()
    {
        // Read before the stop, so the test does not depend on what the server reports once it is
        // down.
        var baseUrl = _server.BaseUrl;
        await _server.Server.StopAsync();

        var records = new HttpCloudRecords(baseUrl) { TitleId = "42" };
        // Nothing listens at the address any more. The client must turn the failed connection into
        // a ServiceException and not let the HTTP error through.
        var error = await Assert.ThrowsAsync<ServiceException>(() => records.LoginWithDeviceIdAsync("d", createAccount: true));

        Assert.Contains("could not be reached", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Valid only after a successful login, since the token is null before it.
    /// </summary>
    private static string TokenOf(HttpCloudRecords records) => records.SessionToken!;
}
