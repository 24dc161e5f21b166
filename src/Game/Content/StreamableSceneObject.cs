using System.Numerics;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Scenes;
using Pilgrimage.Platform.Services;

namespace Pilgrimage.Game.Content;

/// <summary>A streamed scene-object template, and the placing of copies of it.</summary>
public sealed class StreamableSceneObject(ContentReference? contentReference, World world) : StreamableObject<Template>(contentReference, world)
{
    /// <summary>One copy at the world point, without rotation, at the top of the scene; null when nothing is loaded.</summary>
    public GameObject? Instantiate(Vector3 position)
    {
        if (LoadedObject is not { } loaded)
        {
            World.Log.Warning($"'{ContentReference}' is not loaded; no copy is placed.");
            return null;
        }
        return World.Instantiate(loaded, position, Quaternion.Identity);
    }
}
