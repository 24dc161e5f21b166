namespace Pilgrimage.Platform.Services;

/// <summary>The analytics service; the game only initialises it.</summary>
public interface IAnalytics
{
    void Initialize();
}

public sealed class NullAnalytics : IAnalytics
{
    public bool Initialized { get; private set; }
    public void Initialize() => Initialized = true;
}
