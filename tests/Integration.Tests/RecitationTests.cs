/*
 * Plays a recitation from a real server in a headless lobby, from opening the list to the start of
 * the audio. The test serves an enlarged audio file, clicks the first chapter and notes the shown
 * percentage at each check until the play button appears. It then checks that the values ran from
 * 0 to 100 without falling and that the file was started once.
 */
using Pilgrimage.Game.Recitation;
using Pilgrimage.Platform.Audio;
using Pilgrimage.Platform.Host;

namespace Pilgrimage.Integration.Tests;

public sealed class RecitationTests
{
    [Fact]
    public async Task In_the_lobby_a_surah_downloads_from_the_game_server_with_its_percentage_rising_then_plays()
    {
        // A large file for the first chapter, so that the download takes a number of frames.
        using var folder = new TempFolder();
        var audio = folder["audio"];
        Directory.CreateDirectory(audio);
        var standIn = await File.ReadAllBytesAsync(Path.Combine(GameOnServer.Assets, "recitations", "001.mp3"));
        // Repeats the file as often as it fits into 16 MiB: 40,000 bytes would give 419 copies, or
        // 16,760,000 bytes. It must be neither empty nor larger than 16 MiB, which would give no
        // copies.
        await File.WriteAllBytesAsync(Path.Combine(audio, "001.mp3"), [.. Enumerable.Repeat(standIn, 16 * 1024 * 1024 / standIn.Length).SelectMany(b => b)]);
        await using var env = await GameOnServer.StartAsync(folder.Path, audioFolder: audio);

        var game = env.Game("listener").Start("Lobby");
        game.Step();
        game.Click(game.FindOrThrow("OpenButton"));
        var list = game.World.Get<PlaylistQuran>();
        Assert.True(list.PlaylistQuranView!.ActiveInHierarchy);
        game.Click(list.ButtonContainer!.Transform.GetChild(0).GameObject);

        var player = game.FindOrThrow(PlaylistQuran.ReciterName).GetComponent<Reciter>()!;
        Assert.Equal(env.Server.BaseUrl + "download/Tarlen/Almusshaf-Al-Mojawwad/001.mp3", player.SurahLink);
        var shown = new List<int>();
        // The condition also gathers data: each check notes the percentage before looking at the
        // play button, so the last value belongs to the moment it appeared.
        Assert.True(GameOnServer.Until(game, () =>
        {
            shown.Add(int.Parse(player.Percent!.Text.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture));
            return player.PlayButton!.ActiveInHierarchy;
        }), "the recitation never played:\n" + string.Join("\n", game.Log.Entries.TakeLast(5)));

        Assert.Equal(0, shown[0]);
        // Equal to its own sorted copy means the percentage never fell; repeated values are
        // allowed.
        Assert.Equal(shown.Order(), shown);
        // How many steps the loopback download shows depends on the machine's speed; it starts at 0 and ends full.
        Assert.Equal(100, shown[^1]);
        Assert.False(player.Loading!.ActiveInHierarchy);
        Assert.Equal(["001.mp3"], ((HeadlessAudioDevice)game.World.Services.Audio).Started);
        Assert.True(game.Log.Contains("Download success"));
    }
}
