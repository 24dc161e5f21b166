namespace Pilgrimage.Desktop.Tests;

/// <summary>The tests that play in real windows for long, run one after the other so that their frame rates hold up.</summary>
[CollectionDefinition(Name)]
public sealed class PlayingWindows
{
    public const string Name = "playing windows";
}
