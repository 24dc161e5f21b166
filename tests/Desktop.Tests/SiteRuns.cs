namespace Pilgrimage.Desktop.Tests;

/// <summary>One run of the real program per pilgrimage site, one after the other, each ending with a picture from its spawn point.</summary>
public sealed class SiteRuns : IDisposable
{
    public static readonly string[] Sites = ["Sai", "Mina", "Arafah", "Muzdalifah"];

    private readonly TempFolder _folder = new();

    public SiteRuns()
    {
        // One at a time: the window tests of other classes run beside these.
        Runs = Sites.ToDictionary(s => s, s =>
            ProgramRun.Start(window: true, "--data", _folder["data-" + s], "--scene", s, "--frames", "420", "--screenshot", Shot(s)));
    }

    public IReadOnlyDictionary<string, ProgramRun> Runs { get; }

    public string Shot(string site) => _folder[site + ".png"];

    public void Dispose() => _folder.Dispose();
}
