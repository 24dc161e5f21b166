namespace Pilgrimage.Platform.Engine;

// The world's single objects: one live component per type, registered when it starts, reached by type.
public sealed partial class World
{
    private readonly Dictionary<Type, Component> _singles = [];

    /// <summary>
    /// Makes the component the world's one <typeparamref name="T"/>. When another live one is registered already, the
    /// newcomer's object is removed with a log line, the first stays, and the result is false.
    /// </summary>
    public bool Register<T>(T service) where T : Component
    {
        ArgumentNullException.ThrowIfNull(service);
        if (_singles.TryGetValue(typeof(T), out var running) && !ReferenceEquals(running, service) && running.IsLive)
        {
            Log.Warning($"A {typeof(T).Name} is already running; the new one removes itself. Its object: '{service.GameObject.Path}'.");
            Destroy(service.GameObject);
            return false;
        }
        _singles[typeof(T)] = service;
        return true;
    }

    /// <summary>Forgets the component as the world's <typeparamref name="T"/>; another registered in its place stays.</summary>
    public void Unregister<T>(T service) where T : Component
    {
        if (_singles.TryGetValue(typeof(T), out var running) && ReferenceEquals(running, service)) _singles.Remove(typeof(T));
    }

    /// <summary>The world's live <typeparamref name="T"/>, or null when none runs (never started, or gone).</summary>
    public T? TryGet<T>() where T : Component =>
        _singles.TryGetValue(typeof(T), out var single) && single.IsLive ? (T)single : null;

    /// <summary>The world's live <typeparamref name="T"/>; throws when none runs.</summary>
    public T Get<T>() where T : Component =>
        TryGet<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} runs in this world.");
}
