using Pilgrimage.Platform.Voice;
using Raylib_cs;

namespace Pilgrimage.Desktop.Voice;

/// <summary>Other players' voices through one Raylib audio stream each; silent without an audio device.</summary>
public sealed class RaylibVoicePlayback(bool hasDevice) : IVoicePlayback, IDisposable
{
    private readonly List<RaylibVoiceOutput> _outputs = [];

    public IVoiceOutput Open(int actorNumber)
    {
        var output = new RaylibVoiceOutput(hasDevice, _outputs.Remove);
        _outputs.Add(output);
        return output;
    }

    public void Update(float dt)
    {
        foreach (var o in _outputs) o.Feed();
    }

    public void Dispose()
    {
        foreach (var o in _outputs.ToList()) o.Dispose();
    }
}
