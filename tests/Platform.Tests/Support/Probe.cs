/*
 * Records which engine callbacks and public methods ran on a component, and in what order. Each of
 * them appends its label, a dot and the event to one static Journal, so entries of several probes
 * stand there in the order of the calls. Mine picks one label's entries out again.
 */
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Physics;

namespace Pilgrimage.Platform.Tests.Support;

/// <summary>Writes every life-cycle call it gets into a shared journal, tagged with its label.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// Static and so common to all probes in the process; Probe never clears it, so entries of an
    /// earlier test stay until a test removes them.
    /// </summary>
    public static readonly List<string> Journal = [];

    public string label = "";
    public int number;
    public float speed;
    public GameObject? target;
    public Transform? targetTransform;
    public Probe? peer;
    public List<GameObject> items = [];
    public Pilgrimage.Platform.Services.ContentReference? content;

    /// <summary>
    /// Stays -1 until Start copies number, which shows whether number was set before Start ran or
    /// only afterwards.
    /// </summary>
    public int StartedWithNumber { get; private set; } = -1;

    protected internal override void Start()
    {
        StartedWithNumber = number;
        Journal.Add($"{label}.start");
    }

    protected internal override void Update(float dt) => Journal.Add($"{label}.update");
    protected internal override void LateUpdate(float dt) => Journal.Add($"{label}.late");
    protected internal override void FixedUpdate(float dt) => Journal.Add($"{label}.fixed");
    protected internal override void OnDestroy() => Journal.Add($"{label}.destroy");
    protected internal override void OnTriggerEnter(Collider other) => Journal.Add($"{label}.enter:{other.GameObject.Name}");
    protected internal override void OnTriggerExit(Collider other) => Journal.Add($"{label}.exit:{other.GameObject.Name}");
    protected internal override void OnApplicationPause(bool paused) => Journal.Add($"{label}.pause:{paused}");

    public void Hello() => Journal.Add($"{label}.hello");
    public void Say(string text) => Journal.Add($"{label}.say:{text}");
    public void Count(int n) => Journal.Add($"{label}.count:{n}");
    public void Slide(float v) => Journal.Add($"{label}.slide:{v}");
    public void Point(GameObject o) => Journal.Add($"{label}.point:{o.Name}");

    /// <summary>
    /// The dot belongs to the prefix, so label "a" does not also collect the entries of "ab".
    /// </summary>
    public List<string> Mine() => Journal.Where(j => j.StartsWith(label + ".", StringComparison.Ordinal)).ToList();
}
