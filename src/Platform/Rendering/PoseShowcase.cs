using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Platform.Rendering;

/// <summary>Shows a figure's poses in turn for demo scenes and benchmarks: sets one animator flag at a time, each for a while.</summary>
public sealed class PoseShowcase : Component
{
    private Animator? _animator;
    private float _elapsed;
    private int _index = -1;

    /// <summary>The flags to show, in order; the list repeats.</summary>
    public List<string> Flags { get; set; } = [];

    /// <summary>Seconds per flag.</summary>
    public float Seconds { get; set; } = 3f;

    /// <summary>Where in the list to begin (figures side by side can start apart).</summary>
    public int StartIndex { get; set; }

    protected internal override void Start()
    {
        _animator = GetComponent<Animator>() ?? GetComponentInParent<Animator>();
        Show(StartIndex);
    }

    protected internal override void Update(float dt)
    {
        _elapsed += dt;
        if (Seconds > 0 && _elapsed >= Seconds)
        {
            _elapsed -= Seconds;
            Show(_index + 1);
        }
    }

    private void Show(int index)
    {
        if (_animator is null || Flags.Count == 0) return;
        if (_index >= 0) _animator.SetBool(Flags[_index], false);
        _index = ((index % Flags.Count) + Flags.Count) % Flags.Count;
        _animator.SetBool(Flags[_index], true);
    }
}
