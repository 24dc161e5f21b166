using System.Collections;
using System.Globalization;
using Pilgrimage.Game.Content;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Services;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Core;

/// <summary>
/// Logs into the player-record backend with the device id at start-up, applies the player's record to the state
/// record, starts the content update and opens the menu. The game does not go on without the login: a failed login
/// or record read is tried again after a delay that doubles up to <see cref="MaxRetryDelay"/>, and the status line
/// tells the player why it waits.
/// </summary>
public sealed class CloudLogin : Component
{
    public const string DefaultTitleId = "42";
    public const string MenuScene = "Menu";
    public const float FirstRetryDelay = 2f;
    public const float MaxRetryDelay = 30f;
    private const int MaxReasonLength = 140;

    /// <summary>The line that tells the player what the start-up is doing; optional.</summary>
    public Label? Status;
    /// <summary>The line under it that gives the reason of a failure; optional.</summary>
    public Label? Reason;

    private int _failures;
    private bool _contentStarted;

    protected override void Start()
    {
        var cloud = Services.Cloud;
        if (cloud is null)
        {
            StartCoroutine(GoOnWithoutBackend());
            return;
        }
        if (string.IsNullOrEmpty(cloud.TitleId)) cloud.TitleId = DefaultTitleId;
        Login();
    }

    private void Login()
    {
        var cloud = Services.Cloud!;
        Show("Connecting...", "");
        Task<CloudLoginResult> login;
        try { login = cloud.LoginWithDeviceIdAsync(Services.Device.DeviceId, createAccount: true); }
        catch (Exception e) { login = Task.FromException<CloudLoginResult>(e); }
        World.Await(login, OnLoginSuccess, OnLoginFailure);
    }

    private IEnumerator GoOnWithoutBackend()
    {
        // After every component of the first scene has started, as a login answer would be.
        yield return null;
        Log.Warning("No player-record backend; the game goes on with the local profile.");
        World.TryGet<Profile>()?.RestoreUnpushed();
        StartContentUpdate();
        World.Scenes.LoadSceneAsync(MenuScene);
    }

    private void OnLoginSuccess(CloudLoginResult result)
    {
        GetUserData(result.PlayerId);
        // A login tried again after a failed record read does not start the update a second time.
        if (_contentStarted) return;
        _contentStarted = true;
        StartContentUpdate();
    }

    private void OnLoginFailure(Exception error)
    {
        Log.Warning("Something went wrong with your first API call.  :(");
        Log.Error("Here's some debug information:");
        Log.Error(error.Message);
        RetryLater("Could not log in", error);
    }

    private void GetUserData(string id)
    {
        var cloud = Services.Cloud!;
        Task<IReadOnlyDictionary<string, string>?> read;
        try { read = cloud.GetRecordAsync(id); }
        catch (Exception e) { read = Task.FromException<IReadOnlyDictionary<string, string>?>(e); }
        World.Await(read, record =>
        {
            if (World.TryGet<GameManager>() is { } gameManager)
            {
                var profile = World.Get<Profile>();
                profile.PlayerId = id;
                ApplyRecord(profile, World.Get<Wallet>(), record);
                profile.RestoreUnpushed();
            }
            else Log.Error("No GameManager to take the player's record.");
            World.Scenes.LoadSceneAsync(MenuScene);
        }, e =>
        {
            Log.Error("Got error retrieving user data:");
            Log.Error(e.Message);
            RetryLater("Could not load your profile", e);
        });
    }

    private void RetryLater(string what, Exception error)
    {
        _failures++;
        var delay = Math.Min(MaxRetryDelay, FirstRetryDelay * MathF.Pow(2, _failures - 1));
        Log.Info($"{what}; trying again in {delay.ToString(CultureInfo.InvariantCulture)} s (failure {_failures}).");
        var why = error.Message.Length > MaxReasonLength ? error.Message[..(MaxReasonLength - 3)] + "..." : error.Message;
        StartCoroutine(RetryAfter(delay, what, why));
    }

    private IEnumerator RetryAfter(float delay, string what, string why)
    {
        // The wait counts down in whole seconds on the status line; the delays are whole seconds.
        for (var left = (int)MathF.Ceiling(delay); left > 0; left--)
        {
            Show($"{what}. Retrying in {left} s...", why);
            yield return new WaitForSeconds(1f);
        }
        Login();
    }

    private void Show(string line, string why)
    {
        if (GameObject.Exists(Status?.GameObject)) Status!.Text = line;
        if (GameObject.Exists(Reason?.GameObject)) Reason!.Text = why;
    }

    private void ApplyRecord(Profile profile, Wallet wallet, IReadOnlyDictionary<string, string>? record)
    {
        Log.Info("Got user data:");
        if (record is null || !record.TryGetValue("Nickname", out var nickname))
        {
            Log.Info("No Nickname");
            return;
        }
        profile.Nickname = nickname ?? "";
        profile.ChosenCharacter = KnownAvatar(record.GetValueOrDefault("ChosenChar") ?? "");
        profile.MasjidilHaramExplored = ReadInt(record, "MHExplorer", profile.MasjidilHaramExplored);
        wallet.Coins = ReadInt(record, "Coins", wallet.Coins);
        wallet.Noors = ReadInt(record, "Noors", wallet.Noors);
    }

    private int ReadInt(IReadOnlyDictionary<string, string> record, string key, int current)
    {
        if (record.TryGetValue(key, out var text) && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            return value;
        Log.Warning($"The player's record holds no whole number under '{key}'; it stays {current}.");
        return current;
    }

    /// <summary>The avatar id when it names an avatar template of the build; otherwise empty (a first-run player).</summary>
    private string KnownAvatar(string id)
    {
        if (id.Length == 0) return id;
        if (Profile.IsAvatar(World, id)) return id;
        Log.Warning($"The player's record names an unknown avatar '{id}'; it is treated as none.");
        return "";
    }

    private void StartContentUpdate()
    {
        var updater = World.TryGet<DownloadManager>();
        if (updater is not null)
        {
            updater.StartDownload();
            return;
        }
        Log.Error("No content updater in the first scene; the content update is skipped.");
        if (World.TryGet<GameManager>() is { } gameManager) gameManager.GameIsUpdated = true;
    }
}
