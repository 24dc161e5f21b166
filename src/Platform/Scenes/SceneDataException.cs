namespace Pilgrimage.Platform.Scenes;

/// <summary>Scene or template data that cannot be used, with every problem found (file, object path, field).</summary>
public sealed class SceneDataException : Exception
{
    public SceneDataException(string message) : base(message) => Problems = [message];

    public SceneDataException(IReadOnlyList<string> problems)
        : base(problems.Count == 1 ? problems[0] : $"{problems.Count} problems:\n  " + string.Join("\n  ", problems)) => Problems = problems;

    public SceneDataException() : this("Scene data error.") { }
    public SceneDataException(string message, Exception inner) : base(message, inner) => Problems = [message];

    public IReadOnlyList<string> Problems { get; }
}
