using System.Collections;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Services;

namespace Pilgrimage.Game.Content;

/// <summary>One content reference, its load and the loaded object; it loads at most once however often it is asked.</summary>
public class StreamableObject<T> where T : class
{
    private readonly World _world;
    private ContentLoad? _handle;
    private T? _loaded;

    public StreamableObject(ContentReference? contentReference, World world)
    {
        ContentReference = contentReference;
        _world = world;
    }

    protected World World => _world;

    /// <summary>The reference this object loads.</summary>
    protected ContentReference? ContentReference { get; }

    /// <summary>The loaded object; null until the first load has ended, and after a failed load.</summary>
    public T? LoadedObject => _loaded;

    /// <summary>The load; null until the first one starts.</summary>
    public ContentLoad? Handle => _handle;

    /// <summary>Run it to its end: then the object is loaded. A second run only waits for the first load.</summary>
    public virtual IEnumerator LoadAssetAsync()
    {
        if (_handle is { IsValid: true })
        {
            yield return _handle;
            yield break;
        }
        _handle = ContentLoad.Start(_world, ContentReference);
        yield return _handle;
        _loaded = _handle.Result as T;
        yield return _handle;
    }

    /// <summary>Frees the load; copies made from the object stay.</summary>
    public void Release()
    {
        _handle?.Release();
        _loaded = null;
    }
}
