using System.Collections;
using Pilgrimage.Platform.Logging;

namespace Pilgrimage.Platform.Engine;

/// <summary>
/// A behaviour on a game object. The engine calls the life-cycle methods; a component starts before its first
/// update, after the code that created it has returned, and only once its object is active.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World ?? throw new InvalidOperationException("The object is not in a world.");
    public ILog Log => World.Log;
    public GameServices Services => World.Services;

    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    public bool IsStarted { get; internal set; }

    /// <summary>True while the component is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && GameObject.ActiveInHierarchy && !GameObject.IsDestroyed;

    /// <summary>True while the component's object is in the world and not on its way out.</summary>
    public bool IsLive => GameObject is { IsInWorld: true, IsAlive: true };

    public string Name => GameObject.Name;

    protected internal virtual void Start() { }
    protected internal virtual void Update(float dt) { }
    protected internal virtual void LateUpdate(float dt) { }
    protected internal virtual void FixedUpdate(float dt) { }
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }
    protected internal virtual void OnTriggerExit(Physics.Collider other) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a timed routine owned by this component; its first pass runs now.</summary>
    public Routine StartCoroutine(IEnumerator routine) => World.Routines.Start(this, routine);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Pairs with StartCoroutine on the component.")]
    public void StopCoroutine(Routine? routine) => routine?.Stop();

    public void StopAllCoroutines() => World.Routines.StopAll(this);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>() where T : class => GameObject.GetComponentInChildren<T>();
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public override string ToString() => $"{GetType().Name} on '{GameObject?.Name}'";
}
