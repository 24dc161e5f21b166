namespace Pilgrimage.Desktop.Tests;

/// <summary>One run of the real program on the sample scene, shared by the tests that look at its picture and files.</summary>
public sealed class SampleSceneRun : IDisposable
{
    private readonly TempFolder _folder = new();

    public SampleSceneRun()
    {
        DataFolder = _folder["data"];
        ScreenshotPath = _folder["shot.png"];
        Run = ProgramRun.Start(window: true, "--data", DataFolder, "--scene", "Sample", "--frames", "300", "--screenshot", ScreenshotPath);
    }

    public string DataFolder { get; }
    public string ScreenshotPath { get; }
    public ProgramRun Run { get; }

    public void Dispose() => _folder.Dispose();
}
