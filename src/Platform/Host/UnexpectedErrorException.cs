namespace Pilgrimage.Platform.Host;

/// <summary>Game code threw in a headless run that did not expect it; the engine had logged the lines and gone on.</summary>
public sealed class UnexpectedErrorException(IReadOnlyList<string> lines)
    : Exception($"The world logged {lines.Count} unexpected error(s):\n{string.Join("\n", lines)}")
{
    public IReadOnlyList<string> Lines { get; } = lines;
}
