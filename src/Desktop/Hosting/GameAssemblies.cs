using System.Reflection;

namespace Pilgrimage.Desktop.Hosting;

/// <summary>The assemblies whose components the scene files may name.</summary>
public static class GameAssemblies
{
    public static IReadOnlyList<Assembly> All { get; } =
    [
        typeof(Platform.Engine.World).Assembly,
        typeof(Game.Core.GameManager).Assembly,
    ];
}
