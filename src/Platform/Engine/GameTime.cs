namespace Pilgrimage.Platform.Engine;

/// <summary>The game clock: seconds since start, the current step's length and the frame number. Advanced only by the host.</summary>
public readonly record struct GameTime(double Now, float Delta, long Frame)
{
    public const float FixedStep = 0.02f;

    public GameTime Advance(float delta) => new(Now + delta, delta, Frame + 1);
}
