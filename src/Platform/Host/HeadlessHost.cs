using System.Diagnostics;
using System.Numerics;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Input;
using Pilgrimage.Platform.Logging;
using Pilgrimage.Platform.Scenes;

namespace Pilgrimage.Platform.Host;

/// <summary>
/// Runs a world without a window: starts the first scene of the scene list and steps frames on the game clock without
/// sleeping. Tests drive it: step, inject input, read the log and the objects.
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultStep = 1f / 60f;

    private readonly List<string> _expectedErrors = [];
    private readonly List<string> _unexpected = [];

    public HeadlessHost(SceneCatalogue catalogue, GameServices? services = null)
    {
        Catalogue = catalogue;
        World = new World(services, catalogue);
        World.Failed += line =>
        {
            lock (_unexpected)
                if (!_expectedErrors.Any(text => line.Contains(text, StringComparison.Ordinal))) _unexpected.Add(line);
        };
    }

    public SceneCatalogue Catalogue { get; }
    public World World { get; }
    public GameLog Log => World.Log;
    public InputState Input => World.Services.Input;
    public string ActiveScene => World.Scenes.ActiveSceneName;

    /// <summary>
    /// Declares that game code may throw in this run, caught and logged by the engine with a line holding the text.
    /// Any other such failure ends the next step with an <see cref="UnexpectedErrorException"/>.
    /// </summary>
    public HeadlessHost ExpectError(string text)
    {
        lock (_unexpected) _expectedErrors.Add(text);
        return this;
    }

    /// <summary>Loads the given scene, else the first of the scene list.</summary>
    public HeadlessHost Start(string? scene = null)
    {
        var first = scene ?? (Catalogue.SceneList.Count > 0 ? Catalogue.SceneList[0] : null) ?? throw new SceneDataException("The scene list is empty.");
        World.Scenes.LoadScene(first);
        ThrowOnUnexpectedErrors();
        return this;
    }

    public void Step(int frames = 1, float dt = DefaultStep)
    {
        for (var i = 0; i < frames; i++) StepOnce(dt);
    }

    private void StepOnce(float dt)
    {
        World.Step(dt);
        ThrowOnUnexpectedErrors();
    }

    private void ThrowOnUnexpectedErrors()
    {
        string[] lines;
        lock (_unexpected)
        {
            if (_unexpected.Count == 0) return;
            lines = [.. _unexpected];
            _unexpected.Clear();
        }
        throw new UnexpectedErrorException(lines);
    }

    /// <summary>Steps frames until this much game time has passed.</summary>
    public void StepSeconds(float seconds, float dt = DefaultStep)
    {
        var end = World.Time.Now + seconds - 1e-6;
        while (World.Time.Now < end) StepOnce(dt);
    }

    /// <summary>
    /// Steps frames until the condition holds; false if it never did within the frames or the wall-clock limit. The limit
    /// is for work outside the game (a real server answering), never for game timers.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000, float dt = DefaultStep, TimeSpan? wallLimit = null)
    {
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (wallLimit is not null && watch.Elapsed > wallLimit) return false;
            StepOnce(dt);
            if (wallLimit is not null) Thread.Sleep(1); // let outside work arrive
        }
        return condition();
    }

    public GameObject? Find(string name) => World.Find(name);

    public GameObject FindOrThrow(string name) => World.Find(name) ?? throw new InvalidOperationException($"No active object named '{name}'.");

    /// <summary>A click of the pointer at a screen point (origin at the bottom left): down in one frame, up in the next.</summary>
    public void Click(Vector2 screenPoint)
    {
        Input.SetMouse(screenPoint, true);
        Step();
        Input.SetMouse(screenPoint, false);
        Step();
    }

    /// <summary>A click in the middle of a UI element.</summary>
    public void Click(GameObject uiElement)
    {
        var rect = uiElement.GetComponent<Ui.RectTransform>()?.ScreenRect ?? throw new InvalidOperationException($"'{uiElement.Name}' is no UI element.");
        Click(rect.Min + rect.Size / 2);
    }
}
