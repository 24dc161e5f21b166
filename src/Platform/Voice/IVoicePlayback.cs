namespace Pilgrimage.Platform.Voice;

/// <summary>Where other players' voices are heard: one output per speaking player.</summary>
public interface IVoicePlayback
{
    /// <summary>An output for the player with this actor number in the room.</summary>
    IVoiceOutput Open(int actorNumber);

    /// <summary>Called once per frame with the frame's length.</summary>
    void Update(float dt);
}
