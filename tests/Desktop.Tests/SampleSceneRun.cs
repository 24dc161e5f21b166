namespace Pilgrimage.Desktop.Tests;

/// <summary>One run of the real program on the sample scene, shared by the tests that look at its picture and files.</summary>
public sealed class SampleSceneRun : IDisposable
{
    public SampleSceneRun()
    {
        Folder = Path.Combine(Path.GetTempPath(), "pilgrimage-desktop-tests", Guid.NewGuid().ToString("N"));
        DataFolder = Path.Combine(Folder, "data");
        ScreenshotPath = Path.Combine(Folder, "shot.png");
        Run = ProgramRun.Start(window: true, "--data", DataFolder, "--frames", "200", "--screenshot", ScreenshotPath);
    }

    public string Folder { get; }
    public string DataFolder { get; }
    public string ScreenshotPath { get; }
    public ProgramRun Run { get; }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
