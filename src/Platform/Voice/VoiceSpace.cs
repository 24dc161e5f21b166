using System.Numerics;

namespace Pilgrimage.Platform.Voice;

/// <summary>Where a voice is heard from: full within a couple of metres, falling with distance, gone far away.</summary>
public static class VoiceSpace
{
    public const float Near = 2f;
    public const float Far = 40f;

    public static float Gain(float distance) =>
        !float.IsFinite(distance) || distance >= Far ? 0 : distance <= Near ? 1 : Near / distance * (1 - ((distance - Near) / (Far - Near)));

    /// <summary>Volume and pan of a speaker at <paramref name="speaker"/> for a listener at <paramref name="listener"/> whose right is <paramref name="right"/>.</summary>
    public static (float Volume, float Pan) Place(Vector3 speaker, Vector3 listener, Vector3 right, float master)
    {
        var offset = speaker - listener;
        var distance = offset.Length();
        var pan = distance > 1e-3f ? Math.Clamp(Vector3.Dot(offset / distance, right), -1, 1) : 0;
        return (Math.Clamp(master, 0, 1) * Gain(distance), float.IsFinite(pan) ? pan : 0);
    }
}
