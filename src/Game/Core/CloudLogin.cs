using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Pilgrimage.Game.Content;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Services;

namespace Pilgrimage.Game.Core;

/// <summary>
/// Logs into the player-record backend with the device id at start-up, applies the player's record to the state
/// record, starts the content update and opens the menu.
/// </summary>
public sealed partial class CloudLogin : Component
{
    public const string DefaultTitleId = "42";
    public const string MenuScene = "Menu";

    protected override void Start()
    {
        var cloud = Services.Cloud;
        if (cloud is null)
        {
            StartCoroutine(GoOnWithoutBackend());
            return;
        }
        if (string.IsNullOrEmpty(cloud.TitleId)) cloud.TitleId = DefaultTitleId;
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
        StartContentUpdate();
        World.Scenes.LoadSceneAsync(MenuScene);
    }

    private void OnLoginSuccess(CloudLoginResult result)
    {
        GetUserData(result.PlayerId);
        StartContentUpdate();
    }

    private void OnLoginFailure(Exception error)
    {
        Log.Warning("Something went wrong with your first API call.  :(");
        Log.Error("Here's some debug information:");
        Log.Error(error.Message);
    }

    private void GetUserData(string id)
    {
        var cloud = Services.Cloud!;
        Task<IReadOnlyDictionary<string, string>?> read;
        try { read = cloud.GetRecordAsync(id); }
        catch (Exception e) { read = Task.FromException<IReadOnlyDictionary<string, string>?>(e); }
        World.Await(read, record =>
        {
            if (GameManager.instance is { } gm)
            {
                ApplyRecord(gm, record);
                gm.RestoreUnpushedProfile();
            }
            else Log.Error("No GameManager to take the player's record.");
            World.Scenes.LoadSceneAsync(MenuScene);
        }, e =>
        {
            Log.Error("Got error retrieving user data:");
            Log.Error(e.Message);
        });
    }

    private void ApplyRecord(GameManager gm, IReadOnlyDictionary<string, string>? record)
    {
        Log.Info("Got user data:");
        if (record is null || !record.TryGetValue("Nickname", out var nickname))
        {
            Log.Info("No Nickname");
            return;
        }
        gm.nickname = nickname ?? "";
        gm.choosenchar = KnownAvatar(record.GetValueOrDefault("ChosenChar") ?? "");
        gm.mhexplored = ReadInt(record, "MHExplorer", gm.mhexplored);
        gm.coins = ReadInt(record, "Coins", gm.coins);
        gm.noors = ReadInt(record, "Noors", gm.noors);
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
        if (AvatarId().IsMatch(id) && World.Catalogue.GetTemplate(id) is not null) return id;
        Log.Warning($"The player's record names an unknown avatar '{id}'; it is treated as none.");
        return "";
    }

    private void StartContentUpdate()
    {
        var updater = World.FindObjectOfType<DownloadManager>();
        if (updater is not null)
        {
            updater.StartDownload();
            return;
        }
        Log.Error("No content updater in the first scene; the content update is skipped.");
        if (GameManager.instance is { } gm) gm.gameIsUpdated = true;
    }

    [GeneratedRegex("^ZevodazOvovuvuzo[0-9]{1,4}$", RegexOptions.CultureInvariant)]
    private static partial Regex AvatarId();
}
