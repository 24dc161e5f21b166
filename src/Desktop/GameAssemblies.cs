using System.Reflection;

namespace Pilgrimage.Desktop;

/// <summary>The assemblies whose components the scene files may name. Add the game's assembly here when it lands.</summary>
public static class GameAssemblies
{
    public static IReadOnlyList<Assembly> All { get; } =
    [
        typeof(Platform.Engine.World).Assembly,
    ];
}
