using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Platform.Audio;

/// <summary>Keeps the sounds of audio sources in step with their objects being shown or hidden.</summary>
public sealed class AudioSystem
{
    private readonly World _world;

    internal AudioSystem(World world) => _world = world;

    internal void Sync(float dt)
    {
        foreach (var source in _world.AllOfType<AudioSource>())
        {
            if (!source.IsStarted) continue;
            try { source.Sync(); }
            catch (Exception e) { _world.Log.Error($"{source}: {e.GetType().Name}: {e.Message}"); }
        }
    }
}
