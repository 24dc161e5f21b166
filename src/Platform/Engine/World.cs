using System.Collections.Concurrent;
using System.Numerics;
using Pilgrimage.Platform.Logging;
using Pilgrimage.Platform.Scenes;

namespace Pilgrimage.Platform.Engine;

/// <summary>
/// The scene graph and its frame loop. One frame: queued main-thread work, starts, physics steps at the fixed step,
/// pointer events, frame callbacks, routines, after-frame callbacks, then the objects destroyed in the frame are removed.
/// </summary>
public sealed partial class World
{
    /// <summary>At most this many physics steps run in one frame, so a slow frame cannot spiral.</summary>
    public const int MaxStepsPerFrame = 5;

    private readonly List<GameObject> _roots = [];
    private readonly List<Component> _pendingStart = [];
    private readonly List<GameObject> _pendingDestroy = [];
    private readonly List<(double At, GameObject Obj)> _delayedDestroy = [];
    private readonly ConcurrentQueue<Action> _mainThread = new();
    private readonly List<Action<float>> _frameHooks = [];
    private readonly List<Component> _liveBuffer = [];
    private readonly Dictionary<Type, Array> _allOfType = [];
    private GameObject[]? _allObjects;
    private Component[]? _activeComponents;
    private bool _liveBufferInUse;
    private double _accumulator;

    public World(GameServices? services = null, SceneCatalogue? catalogue = null)
    {
        Services = services ?? new GameServices();
        Catalogue = catalogue ?? SceneCatalogue.Empty;
        Routines = new RoutineRunner(this);
        Physics = new Physics.PhysicsWorld(this);
        Ui = new Ui.UiSystem(this);
        Audio = new Audio.AudioSystem(this);
        Scenes = new SceneManager(this);
        Services.Application.PauseChanged += SetApplicationPaused;
    }

    public GameServices Services { get; }
    public GameLog Log => Services.Log;
    public SceneCatalogue Catalogue { get; }
    public RoutineRunner Routines { get; }
    public Physics.PhysicsWorld Physics { get; }
    public Ui.UiSystem Ui { get; }
    public Audio.AudioSystem Audio { get; }
    public SceneManager Scenes { get; }
    public GameTime Time { get; private set; }

    /// <summary>The room service (made on first use).</summary>
    public Net.RoomService Room => _room ??= new Net.RoomService(this);
    private Net.RoomService? _room;

    /// <summary>The root objects, in order.</summary>
    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>Every object in the graph, parents before children, active or not (a snapshot, kept until the graph changes).</summary>
    public IReadOnlyList<GameObject> AllObjects => Objects;

    // The kept arrays themselves: a loop over an array needs no enumerator object.
    private GameObject[] Objects => _allObjects ??= [.. _roots.SelectMany(r => r.SelfAndDescendants())];
    private Component[] Active => _activeComponents ??= BuildActiveComponents();

    /// <summary>Every component of objects that are active in the hierarchy and not on their way out, in graph order.</summary>
    public IReadOnlyList<Component> ActiveComponents => Active;

    private Component[] BuildActiveComponents()
    {
        var list = new List<Component>();
        foreach (var o in Objects)
            if (o.IsAlive && o.ActiveInHierarchy) list.AddRange(o.Components);
        return [.. list];
    }

    /// <summary>Every component of the type on any object of the graph, active or not, in graph order (kept until the graph changes).</summary>
    internal T[] AllOfType<T>() where T : class
    {
        if (_allOfType.TryGetValue(typeof(T), out var cached)) return (T[])cached;
        var list = new List<T>();
        foreach (var o in Objects)
            foreach (var c in o.Components)
                if (c is T t) list.Add(t);
        T[] built = [.. list];
        _allOfType[typeof(T)] = built;
        return built;
    }

    /// <summary>The graph's shape, an object's activity or its components changed: the kept lists are built again on use.</summary>
    internal void GraphChanged()
    {
        _allObjects = null;
        _activeComponents = null;
        _allOfType.Clear();
        Physics.Invalidate();
    }

    // ---------- objects

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new GameObject(this, name);
        Attach(obj, parent);
        return obj;
    }

    /// <summary>An object that is not in the graph yet (scene building); attach it with <see cref="Attach"/>.</summary>
    internal GameObject CreateDetached(string name) => new(this, name);

    internal void Attach(GameObject obj, Transform? parent)
    {
        if (parent is null) { _roots.Add(obj); }
        else obj.Transform.SetParent(parent, worldPositionStays: false);
        foreach (var o in obj.SelfAndDescendants())
        {
            o.World = this;
            o.IsInWorld = true;
            foreach (var c in o.Components) QueueStart(c);
        }
        GraphChanged();
    }

    internal int RootIndex(GameObject obj) => _roots.IndexOf(obj);

    internal void OnReparented(GameObject obj, bool wasRoot, bool isRoot)
    {
        if (!obj.IsInWorld) return;
        GraphChanged();
        if (wasRoot && !isRoot) _roots.Remove(obj);
        if (!wasRoot && isRoot) _roots.Add(obj);
        if (obj.Transform.Parent?.GameObject.IsPersistent == true) obj.IsPersistent = true;
    }

    internal void OnComponentAdded(Component c)
    {
        if (c.GameObject.IsInWorld) QueueStart(c);
        GraphChanged();
    }

    internal void OnActiveChanged(GameObject obj) => GraphChanged();

    private void QueueStart(Component c)
    {
        if (!c.IsStarted && !_pendingStart.Contains(c)) _pendingStart.Add(c);
    }

    /// <summary>The first active, live object with exactly this name, in graph order.</summary>
    public GameObject? Find(string name)
    {
        foreach (var o in Objects)
            if (o.Name == name && o.IsAlive && o.ActiveInHierarchy) return o;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in Objects)
            if (o.Tag == tag && o.IsAlive && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>Active, live objects with the tag, in graph order.</summary>
    public IReadOnlyList<GameObject> FindAllWithTag(string tag)
    {
        var found = new List<GameObject>();
        FindAllWithTag(tag, found);
        return found;
    }

    /// <summary>Fills the list with the active, live objects with the tag, in graph order (for callers that keep a list).</summary>
    public void FindAllWithTag(string tag, List<GameObject> into)
    {
        into.Clear();
        foreach (var o in Objects)
            if (o.Tag == tag && o.IsAlive && o.ActiveInHierarchy) into.Add(o);
    }

    /// <summary>The first component of the type on an active, live object, persistent objects included.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var c in AllOfType<T>())
            if (c is Component { GameObject: { IsAlive: true, ActiveInHierarchy: true } }) return c;
        return null;
    }

    public IReadOnlyList<T> FindObjectsOfType<T>() where T : class
    {
        var found = new List<T>();
        FindObjectsOfType(found);
        return found;
    }

    /// <summary>Fills the list with the components of the type on active, live objects (for callers that keep a list).</summary>
    public void FindObjectsOfType<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (var c in AllOfType<T>())
            if (c is Component { GameObject: { IsAlive: true, ActiveInHierarchy: true } }) into.Add(c);
    }

    /// <summary>Keeps the object (with its children) across scene loads. Only a root object can be kept; a child is moved to the root.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "A world's own object is kept by its world.")]
    public void DontDestroyOnLoad(GameObject obj)
    {
        if (obj.Transform.Parent is not null) obj.Transform.SetParent(null);
        foreach (var o in obj.SelfAndDescendants()) o.IsPersistent = true;
    }

    /// <summary>A new copy of the template, at its own pose or the one given, under the parent or at the root.</summary>
    public GameObject Instantiate(string templateName, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        var template = Catalogue.GetTemplate(templateName)
            ?? throw new SceneDataException($"Unknown template '{templateName}'.");
        return Instantiate(template, position, rotation, parent);
    }

    public GameObject Instantiate(Template template, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        var obj = SceneBuilder.BuildTemplate(this, template);
        return Place(obj, position, rotation, parent);
    }

    /// <summary>A copy of an existing object with its children and components; references inside it point at the copy.</summary>
    public GameObject Instantiate(GameObject original, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        var copy = ObjectCloner.Clone(this, original);
        if (parent is null && position is null && rotation is null)
        {
            // At the root, the copy stands where the original stands in the world.
            copy.Transform.LocalPosition = original.Transform.Position;
            copy.Transform.LocalRotation = original.Transform.Rotation;
            copy.Transform.LocalScale = original.Transform.LossyScale;
        }
        return Place(copy, position, rotation, parent);
    }

    private GameObject Place(GameObject obj, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        if (position is not null) obj.Transform.LocalPosition = position.Value;
        if (rotation is not null) obj.Transform.LocalRotation = rotation.Value;
        if (parent is null)
        {
            Attach(obj, null);
        }
        else
        {
            // The pose given is a world pose; without one, the template's pose counts under the parent.
            var worldPos = obj.Transform.LocalPosition;
            var worldRot = obj.Transform.LocalRotation;
            Attach(obj, parent);
            if (position is not null) obj.Transform.Position = worldPos;
            if (rotation is not null) obj.Transform.Rotation = worldRot;
        }
        return obj;
    }

    /// <summary>Removes the object (and its children) at the end of this frame, or of the frame in which the delay ends.</summary>
    public void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed || obj.IsPendingDestroy) return;
        if (delay > 0)
        {
            _delayedDestroy.Add((Time.Now + delay, obj));
            return;
        }
        foreach (var o in obj.SelfAndDescendants()) o.IsPendingDestroy = true;
        _pendingDestroy.Add(obj);
        GraphChanged();
    }

    /// <summary>Queues work for the main thread; safe from any thread. It runs at the start of the next frame.</summary>
    public void Post(Action action) => _mainThread.Enqueue(action);

    /// <summary>Delivers a task's outcome on the main thread.</summary>
    public void Await<T>(Task<T> task, Action<T> onSuccess, Action<Exception> onError)
    {
        task.ContinueWith(t => Post(() =>
        {
            if (t.IsCompletedSuccessfully) onSuccess(t.Result);
            else onError(t.Exception?.InnerException ?? (Exception?)t.Exception ?? new OperationCanceledException());
        }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public void Await(Task task, Action onSuccess, Action<Exception> onError) =>
        Await(task.ContinueWith(t => { t.GetAwaiter().GetResult(); return true; }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default), _ => onSuccess(), onError);

    /// <summary>A task as an operation a routine can wait on, completed on the main thread.</summary>
    public TaskOperation<T> Operation<T>(Task<T> task)
    {
        var op = new TaskOperation<T>();
        Await(task, op.Complete, op.Fail);
        return op;
    }

    /// <summary>Calls every live, active component that implements the interface.</summary>
    public void Broadcast<T>(Action<T> call) where T : class
    {
        foreach (var c in ActiveComponents.OfType<T>().ToArray())
        {
            if (c is Component comp && !comp.Enabled) continue;
            Guard(c, () => call(c));
        }
    }

    /// <summary>Work run once per frame before the frame callbacks (services that need the clock).</summary>
    public void AddFrameHook(Action<float> hook) => _frameHooks.Add(hook);

    /// <summary>Raises the application's pause (true) or resume (false) on every active component.</summary>
    public void SetApplicationPaused(bool paused)
    {
        foreach (var c in ActiveComponents)
            if (c.IsStarted && c.Enabled) Guard(c, () => c.OnApplicationPause(paused));
    }

    // ---------- the frame

    /// <summary>Runs one frame of the given length.</summary>
    public void Step(float dt)
    {
        if (!(dt >= 0) || float.IsInfinity(dt)) dt = 0;
        Time = Time.Advance(dt);
        Services.Input.BeginFrame(dt);

        while (_mainThread.TryDequeue(out var action)) Guard(null, action);
        for (var i = 0; i < _frameHooks.Count; i++)
        {
            try { _frameHooks[i](dt); }
            catch (Exception e) { LogFailure(null, e); }
        }
        Scenes.Tick();
        RunStarts();

        _accumulator += dt;
        var steps = 0;
        while (_accumulator >= GameTime.FixedStep - 1e-7 && steps < MaxStepsPerFrame)
        {
            _accumulator -= GameTime.FixedStep;
            steps++;
            RunStarts();
            CallLive(Callback.FixedUpdate, GameTime.FixedStep);
            Physics.Step(GameTime.FixedStep);
        }
        if (steps == MaxStepsPerFrame && _accumulator > GameTime.FixedStep) _accumulator = 0;

        RunStarts();
        Ui.ProcessPointer();
        CallLive(Callback.Update, dt);
        Routines.StepAll();
        RunStarts();
        CallLive(Callback.LateUpdate, dt);
        Audio.Sync(dt);
        Services.Audio.Update(dt);

        EndFrame();
    }

    private enum Callback { FixedUpdate, Update, LateUpdate }

    /// <summary>Calls one frame callback on the components that are live as the pass begins, in graph order.</summary>
    private void CallLive(Callback callback, float dt)
    {
        // The pass works on a snapshot, so what the callbacks add or remove takes effect from the next pass.
        var nested = _liveBufferInUse;
        var live = nested ? new List<Component>() : _liveBuffer;
        live.Clear();
        foreach (var c in Active)
            if (c.IsStarted && c.Enabled && c.GameObject.IsAlive) live.Add(c);
        _liveBufferInUse = true;
        try
        {
            foreach (var c in live)
            {
                try
                {
                    switch (callback)
                    {
                        case Callback.FixedUpdate: c.FixedUpdate(dt); break;
                        case Callback.Update: c.Update(dt); break;
                        default: c.LateUpdate(dt); break;
                    }
                }
                catch (Exception e) { LogFailure(c, e); }
            }
        }
        finally
        {
            if (!nested)
            {
                _liveBufferInUse = false;
                live.Clear();
            }
        }
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        // A start may create objects; those start in the same pass, after it has returned.
        for (var guard = 0; guard < 100; guard++)
        {
            var ready = _pendingStart.Where(c => c.GameObject.IsInWorld && c.GameObject.IsAlive && c.GameObject.ActiveInHierarchy && c.Enabled).ToList();
            if (ready.Count == 0) break;
            foreach (var c in ready)
            {
                // An earlier start of this pass may have switched the object off: it starts once it is on again.
                if (!c.IsStarted && c.GameObject.IsAlive && (!c.GameObject.ActiveInHierarchy || !c.Enabled)) continue;
                _pendingStart.Remove(c);
                if (c.IsStarted || !c.GameObject.IsAlive) continue;
                c.IsStarted = true;
                Guard(c, c.Start);
            }
        }
        _pendingStart.RemoveAll(c => c.GameObject.IsDestroyed);
    }

    private void EndFrame()
    {
        for (var i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroy[i].At <= Time.Now + 1e-5)
            {
                var obj = _delayedDestroy[i].Obj;
                _delayedDestroy.RemoveAt(i);
                Destroy(obj);
            }
        }
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var obj in batch) RemoveNow(obj);
        }
        if (Services.Preferences.IsDirty) Services.Preferences.Save();
    }

    /// <summary>Removes an object and its children from the graph at once, with their destroy callbacks.</summary>
    internal void RemoveNow(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        var all = obj.SelfAndDescendants().ToList();
        foreach (var o in all) o.IsPendingDestroy = true;
        foreach (var o in all)
            foreach (var c in o.Components.ToArray())
                if (c.IsStarted) Guard(c, c.OnDestroy);
        foreach (var o in all) Routines.StopAllOf(o);
        Physics.OnDestroyed(all);
        if (obj.Transform.Parent is null) _roots.Remove(obj);
        obj.Transform.DetachForDestroy();
        foreach (var o in all)
        {
            o.IsDestroyed = true;
            o.IsInWorld = false;
        }
        _pendingStart.RemoveAll(c => c.GameObject.IsDestroyed);
        GraphChanged();
    }

    /// <summary>Removes every object that is not kept across loads (a single-mode scene load).</summary>
    internal void ClearScene()
    {
        foreach (var root in _roots.ToArray())
            if (!root.IsPersistent) RemoveNow(root);
        _delayedDestroy.RemoveAll(d => d.Obj.IsDestroyed);
    }

    internal void Guard(object? who, Action action)
    {
        try { action(); }
        catch (Exception e) { LogFailure(who, e); }
    }

    private void LogFailure(object? who, Exception e) =>
        LogFailure($"{(who is null ? "Engine" : who.ToString())}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    /// <summary>Raised with the log line of each exception from game code that the engine caught and went on.</summary>
    public event Action<string>? Failed;

    internal void LogFailure(string message)
    {
        Log.Error(message);
        Failed?.Invoke(message);
    }
}
