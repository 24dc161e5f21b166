using System.Text.Json.Nodes;

namespace Pilgrimage.Desktop.Tests;

/// <summary>A signboard in the window: the avatar starts beside Mina's sign, and the board shows its lines of text.</summary>
[Collection(PlayingWindows.Name)]
public sealed class SignBoardTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Minas_sign_shows_its_english_and_arabic_names_on_the_board()
    {
        var assets = ProgramRun.CopyAssets(_folder["assets"]);
        // A little right of the sign and behind it: the board stands left of the avatar, clear of its name tag.
        var objects = ProgramRun.EditScene(assets, "Mina.json",
            scene => scene.Single(o => (string?)o!["name"] == "SpawnPoint-Mina")!["position"] = JsonNode.Parse("[-0.8, 0, -18.5]"));
        var board = objects.Single(o => (string?)o!["name"] == "SignMina")!["children"]!.AsArray().Single(c => (string?)c!["name"] == "Board")!;

        var shot = _folder["sign.png"];
        var run = ProgramRun.Start(window: true, "--assets", assets, "--scene", "Mina", "--data", _folder["data"], "--frames", "420", "--screenshot", shot);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        var png = PngImage.Load(shot);

        // The board: its cream face, left of the avatar.
        static bool Cream((byte R, byte G, byte B) c) => Math.Abs(c.R - 0xfb) < 10 && Math.Abs(c.G - 0xf5) < 10 && Math.Abs(c.B - 0xe6) < 12;
        int left = int.MaxValue, right = -1, top = int.MaxValue, bottom = -1;
        for (var x = 300; x < 620; x++)
            for (var y = 150; y < 420; y++)
                if (Cream(png[x, y])) (left, right, top, bottom) = (Math.Min(left, x), Math.Max(right, x), Math.Min(top, y), Math.Max(bottom, y));
        Assert.True(right - left > 60 && bottom - top > 30, $"no board in the picture: {left}-{right} x {top}-{bottom}");

        // Its text: brown letters between the face's cream edges, the English line above the middle of the face and
        // the Arabic one below it, with clear margins above and below.
        static bool Ink((byte R, byte G, byte B) c) => c.R < 200 && c.R - c.B > 20;
        var inkRows = new List<int>();
        int ink = 0, face = 0;
        for (var y = top; y <= bottom; y++)
        {
            int from = right, to = left, n = 0;
            for (var x = left; x <= right; x++)
                if (Cream(png[x, y])) (from, to) = (Math.Min(from, x), Math.Max(to, x));
            for (var x = from; x < to; x++)
                if (Ink(png[x, y])) n++;
            face += Math.Max(0, to - from);
            ink += n;
            if (n > 0) inkRows.Add(y);
        }
        var text = (string)board["label"]!["text"]!;
        Assert.Equal(2, text.Split('\n').Length);
        var height = bottom - top;
        var middle = top + height / 2;
        Assert.Contains(inkRows, y => y < middle - 2);
        Assert.Contains(inkRows, y => y > middle + 2);
        Assert.DoesNotContain(inkRows, y => y < top + height / 10 || y > bottom - height / 10);
        Assert.InRange((double)ink / face, 0.01, 0.3);
    }
}
