using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Platform.Audio;

/// <summary>Keeps the sounds of audio sources in step with their objects being shown or hidden.</summary>
public sealed class AudioSystem
{
    private readonly World _world;

    internal AudioSystem(World world) => _world = world;

    internal void Sync(float dt)
    {
        foreach (var source in _world.AllObjects.SelectMany(o => o.Components).OfType<AudioSource>().ToArray())
            if (source.IsStarted) _world.Guard(source, source.Sync);
    }
}
