using System.Reflection;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Platform.Ui;

/// <summary>A call bound in scene data: a public method of a component, with a constant argument or the event's own value.</summary>
public sealed class BoundCall(Component target, MethodInfo method, object? argument, bool passesEventValue)
{
    public Component Target { get; } = target;
    public MethodInfo Method { get; } = method;
    public object? Argument { get; } = argument;
    public bool PassesEventValue { get; } = passesEventValue;

    internal BoundCall Remap(Func<object?, object?> map) => new((Component)map(Target)!, Method, map(Argument), PassesEventValue);

    internal void Invoke(object? eventValue)
    {
        if (Target.GameObject.IsDestroyed) return;
        var parameters = Method.GetParameters();
        object?[] args = parameters.Length == 0 ? [] : [PassesEventValue ? eventValue : Argument];
        Method.Invoke(Target, args);
    }

    public override string ToString() => $"{Target.GetType().Name}.{Method.Name}";
}

/// <summary>An event of a UI element: calls bound in scene data first, then listeners added in code.</summary>
public class UiEvent
{
    private readonly List<Action> _listeners = [];

    public List<BoundCall> Bound { get; } = [];
    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var call in Bound.ToArray()) Run(call.Target.World, () => call.Invoke(null), call.ToString());
        foreach (var l in _listeners.ToArray()) l();
    }

    internal static void Run(World world, Action action, string what)
    {
        try { action(); }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            world.Log.Error($"{what}: {e.InnerException.GetType().Name}: {e.InnerException.Message}\n{e.InnerException.StackTrace}");
        }
    }
}

/// <summary>An event that carries a value (a slider's value, an input field's text).</summary>
public class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = [];

    public List<BoundCall> Bound { get; } = [];
    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var call in Bound.ToArray()) UiEvent.Run(call.Target.World, () => call.Invoke(value), call.ToString());
        foreach (var l in _listeners.ToArray()) l(value);
    }
}
