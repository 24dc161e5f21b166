using System.Numerics;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Input;

namespace Pilgrimage.Platform.Ui;

/// <summary>
/// Routes the pointer to UI elements: a press goes to the topmost element under it that takes the pointer, and drags
/// and the release go to that same element until the pointer is released, also when released outside it.
/// </summary>
public sealed class UiSystem
{
    private readonly World _world;
    // A drag that moves this far (in screen pixels) from the press on a control that does not drag itself goes to
    // the nearest parent that drags (a list) and is no longer a click.
    private const float DragThreshold = 10f;

    private GameObject? _pressed;
    private GameObject? _dragTarget;
    private bool _clickCancelled;
    private Vector2 _pressPosition;
    private Vector2 _lastPosition;
    private readonly HashSet<Key> _claimedKeys = [];

    internal UiSystem(World world) => _world = world;

    /// <summary>The first control to claim a key pressed this frame acts on it; later ones with the same key do not.</summary>
    internal bool ClaimKey(Key key) => Focused is null && _claimedKeys.Add(key);

    public InputField? Focused { get; private set; }

    /// <summary>True when the pointer went down on a UI element this press (the game may ignore it for the world).</summary>
    public bool PointerOverUi { get; private set; }

    public void Focus(InputField? field)
    {
        if (Focused == field) return;
        var old = Focused;
        Focused = field;
        if (old is not null) { old.IsFocused = false; old.Deselect(); old.OnEndEdit.Invoke(old.Text); }
        if (field is not null) { field.IsFocused = true; field.SelectAll(); }
    }

    /// <summary>
    /// The shown canvases, bottom first: by sort order, then in graph order. A canvas inside another lies by its own
    /// sort order, not its parent's, and its elements belong to it alone.
    /// </summary>
    public IReadOnlyList<Canvas> DrawOrder() =>
        [.. _world.ActiveComponents.OfType<Canvas>().Where(c => c.Enabled).Select((c, i) => (c, i)).OrderBy(p => p.c.SortOrder).ThenBy(p => p.i).Select(p => p.c)];

    /// <summary>The elements that take the pointer, topmost first.</summary>
    public IEnumerable<RectTransform> HitTargets(Vector2 screenPoint)
    {
        var canvases = DrawOrder();
        for (var c = canvases.Count - 1; c >= 0; c--)
        {
            var shown = new List<GameObject>();
            ShownObjects(canvases[c], shown);
            for (var i = shown.Count - 1; i >= 0; i--) // later siblings draw on top
            {
                if (shown[i].GetComponent<RectTransform>() is { } r && TakesPointer(shown[i]) && r.ScreenRect.Contains(screenPoint)) yield return r;
            }
        }
    }

    /// <summary>
    /// A canvas's shown objects in drawing order, each after its parent and later siblings after earlier ones,
    /// leaving out those of canvases inside it (they draw in their own turn); written into <paramref name="into"/>.
    /// </summary>
    public static void ShownObjects(Canvas canvas, List<GameObject> into)
    {
        into.Clear();
        Collect(canvas.GameObject, into);
    }

    private static void Collect(GameObject obj, List<GameObject> into)
    {
        if (!obj.IsAlive || !obj.ActiveInHierarchy) return;
        into.Add(obj);
        foreach (var child in obj.Transform.Children)
        {
            if (child.GameObject.GetComponent<Canvas>() is null) Collect(child.GameObject, into);
        }
    }

    /// <summary>
    /// True when something else takes the pointer at the middle of the element, so a click there would not reach
    /// it; an object that is no element on the screen is never covered.
    /// </summary>
    public bool IsCovered(GameObject element)
    {
        if (element.GetComponent<RectTransform>() is not { } rect || rect.Canvas is null) return false;
        var r = rect.ScreenRect;
        var top = HitTargets(r.Min + r.Size / 2).FirstOrDefault();
        return top is not null && HandlerObject(top.GameObject) != element;
    }

    private static bool TakesPointer(GameObject o)
    {
        if (o.GetComponent<Image>() is { } img) return img.RaycastTarget && img.Enabled;
        return o.Components.Any(c => c is IPointerDownHandler or IPointerClickHandler or IDragHandler or IPointerUpHandler && c.Enabled);
    }

    internal void ProcessPointer()
    {
        _claimedKeys.Clear();
        var input = _world.Services.Input;
        var pos = input.MousePosition;
        // The handlers' closures live in methods of their own, so a frame without a press allocates nothing.
        if (input.GetMouseButtonDown(0)) PressAt(pos);
        else if (input.GetMouseButton(0) && _pressed is not null && pos != _lastPosition) DragTo(pos);
        if (input.GetMouseButtonUp(0)) ReleaseAt(pos);
        if (input.MouseScrollDelta != 0) ScrollAt(pos, input.MouseScrollDelta);
        _lastPosition = pos;

        if (Focused is not null) TypeInto(Focused, input);
    }

    private void TypeInto(InputField focused, InputState input)
    {
        if (!focused.GameObject.IsAlive || !focused.GameObject.ActiveInHierarchy)
        {
            Focus(null);
            return;
        }
        var typed = input.InputString;
        // A chord typed faster than a frame still has Ctrl going down in the frame of its letter.
        if (input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl) || input.GetKeyDown(Key.LeftControl) || input.GetKeyDown(Key.RightControl))
        {
            // A key with Ctrl is a command, never text.
            if (input.GetKeyDown(Key.A)) focused.SelectAll();
            typed = "";
        }
        if (input.GetKeyDown(Key.Backspace) && !typed.Contains('\b')) typed += "\b";
        if (input.GetKeyDown(Key.Enter) && !typed.Contains('\n')) typed += "\n";
        if (typed.Length > 0) _world.Guard(focused, () => focused.Type(typed));
    }

    private void PressAt(Vector2 pos)
    {
        var target = HitTargets(pos).FirstOrDefault()?.GameObject;
        // The handler may sit on the element or on one of its parents.
        _pressed = target is null ? null : HandlerObject(target);
        _dragTarget = target is null ? null : DragObject(target);
        _clickCancelled = false;
        PointerOverUi = target is not null;
        _pressPosition = pos;
        _lastPosition = pos;
        if (Focused is not null && _pressed?.GetComponent<InputField>() != Focused) Focus(null);
        if (_pressed is not null) Send<IPointerDownHandler>(_pressed, h => h.OnPointerDown(Event(pos)));
    }

    private void DragTo(Vector2 pos)
    {
        if (_dragTarget is null) return;
        if (_dragTarget != _pressed && !_clickCancelled)
        {
            if (Vector2.Distance(pos, _pressPosition) < DragThreshold) return;
            // The drag belongs to the list now: the pressed button lets go and will not click. The drag starts
            // from the press, so the list moves by the whole way the pointer went.
            _clickCancelled = true;
            var button = _pressed!;
            Send<IPointerUpHandler>(button, h => h.OnPointerUp(Event(pos)));
            _lastPosition = _pressPosition;
        }
        Send<IDragHandler>(_dragTarget, h => h.OnDrag(Event(pos)));
    }

    private void ReleaseAt(Vector2 pos)
    {
        _dragTarget = null;
        if (_pressed is not null && _clickCancelled) _pressed = null;
        if (_pressed is not null)
        {
            var pressed = _pressed;
            _pressed = null;
            Send<IPointerUpHandler>(pressed, h => h.OnPointerUp(Event(pos)));
            var over = HitTargets(pos).FirstOrDefault()?.GameObject;
            if (over is not null && HandlerObject(over) == pressed)
                Send<IPointerClickHandler>(pressed, h => h.OnPointerClick(Event(pos)));
        }
        PointerOverUi = false;
    }

    // The wheel goes to the nearest element under the pointer, or a parent of it, that scrolls.
    private void ScrollAt(Vector2 pos, float notches)
    {
        for (var t = HitTargets(pos).FirstOrDefault()?.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.Components.Any(c => c is IScrollHandler))
            {
                Send<IScrollHandler>(t.GameObject, h => h.OnScroll(notches));
                return;
            }
            if (t.GameObject.GetComponent<Canvas>() is not null) return;
        }
    }

    private PointerEvent Event(Vector2 pos)
    {
        var e = new PointerEvent(pos, pos - _lastPosition, _pressPosition);
        return e;
    }

    // The element itself or its nearest parent that takes drags, within its canvas.
    private static GameObject? DragObject(GameObject target)
    {
        for (var t = target.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.Components.Any(c => c is IDragHandler)) return t.GameObject;
            if (t.GameObject.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    private static GameObject HandlerObject(GameObject target)
    {
        for (var t = target.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.Components.Any(c => c is IPointerDownHandler or IPointerClickHandler or IDragHandler or IPointerUpHandler)) return t.GameObject;
            if (t.GameObject.GetComponent<Canvas>() is not null) break;
        }
        return target;
    }

    private void Send<T>(GameObject target, Action<T> call) where T : class
    {
        if (!target.IsAlive) return;
        foreach (var h in target.Components.OfType<T>().ToArray())
            if (h is Component { Enabled: true, IsStarted: true } c) _world.Guard(c, () => call(h));
    }
}
