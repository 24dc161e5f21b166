using System.Collections;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Services;

namespace Pilgrimage.Game.Content;

/// <summary>One content reference, its load and the loaded object; it loads at most once however often it is asked.</summary>
public class StreamableObject<T> where T : class
{
    protected readonly ContentReference? contentReference;
    protected ContentLoad? handle;
    protected T? obj;
    private readonly World _world;

    public StreamableObject(ContentReference? contentReference, World world)
    {
        this.contentReference = contentReference;
        _world = world;
    }

    protected World World => _world;

    /// <summary>The loaded object; null until the first load has ended, and after a failed load.</summary>
    public T? LoadedObject => obj;

    /// <summary>The load; null until the first one starts.</summary>
    public ContentLoad? Handle => handle;

    /// <summary>Run it to its end: then the object is loaded. A second run only waits for the first load.</summary>
    public virtual IEnumerator LoadAssetAsync()
    {
        if (handle is { IsValid: true })
        {
            yield return handle;
            yield break;
        }
        handle = ContentLoad.Start(_world, contentReference);
        yield return handle;
        obj = handle.Result as T;
        yield return handle;
    }

    /// <summary>Frees the load; copies made from the object stay.</summary>
    public void Release()
    {
        handle?.Release();
        obj = null;
    }
}
