using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Menu;

/// <summary>Shows the application's version on its object's label.</summary>
public sealed class VersionInfo : Component
{
    protected override void Start()
    {
        if (GetComponent<Label>() is { } label) label.Text = "Version " + Services.Device.AppVersion;
        else Log.Warning("VersionInfo has no label to write on.");
    }
}
