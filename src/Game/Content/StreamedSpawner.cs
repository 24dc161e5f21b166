using System.Collections;
using System.Numerics;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Services;

namespace Pilgrimage.Game.Content;

/// <summary>Loads one streamed object when it starts, then places a copy at each of its points, one per frame.</summary>
public sealed class StreamedSpawner : Component
{
    public ContentReference? ContentReference;
    public Vector3[] Positions = [];
    private StreamableSceneObject? _streamableSceneObject;

    protected override void Start() => StartCoroutine(Spawn());

    private IEnumerator Spawn()
    {
        _streamableSceneObject = new StreamableSceneObject(ContentReference, World);
        yield return _streamableSceneObject.LoadAssetAsync();
        yield return InstantiateAll();
    }

    private IEnumerator InstantiateAll()
    {
        var points = Positions ?? [];
        var holder = _streamableSceneObject!;
        if (!GameObject.IsAlive) yield break;
        if (holder.LoadedObject is null)
        {
            Log.Warning($"{this}: '{ContentReference}' could not be loaded ({holder.Handle?.Error}); nothing is placed.");
            yield break;
        }
        foreach (var point in points)
        {
            // Destroyed in this frame: nothing more is placed.
            if (!GameObject.IsAlive) yield break;
            holder.Instantiate(point);
            yield return null;
        }
    }

    // The copies belong to the scene; only the load is freed.
    protected override void OnDestroy() => _streamableSceneObject?.Release();
}
