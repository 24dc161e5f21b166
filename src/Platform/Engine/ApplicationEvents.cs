namespace Pilgrimage.Platform.Engine;

/// <summary>
/// What the application as a whole goes through, as its window reports it: paused when minimised, resumed when restored.
/// The desktop raises it; headless tests raise it by hand.
/// </summary>
public sealed class ApplicationEvents
{
    /// <summary>True: the application was paused; false: it was resumed.</summary>
    public event Action<bool>? PauseChanged;

    public void RaisePause(bool paused) => PauseChanged?.Invoke(paused);
}
