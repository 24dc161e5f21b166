/*
 * Drives canvas layout, pointer routing, buttons, sliders and text fields without a window. xUnit
 * builds the class anew for each test, so each starts with a fresh world and a canvas that doubles
 * its units on the screen. Element hangs a rectangle with an image under that canvas. A test then
 * sets mouse or keys on the world's input service and calls Step, which turns the input into
 * events; assertions about input come after the step. Tracker and DragRecorder are components that
 * write down which events reached them.
 */
using System.Numerics;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Input;
using Pilgrimage.Platform.Tests.Support;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Platform.Tests.Ui;

public sealed class UiTests
{
    private readonly World _world = new();
    private readonly GameObject _canvas;

    public UiTests()
    {
        _canvas = _world.CreateObject("Canvas");
        _canvas.AddComponent(new Canvas { ReferenceResolution = new Vector2(640, 360) }); // the 1280x720 screen doubles it
        _canvas.AddComponent<RectTransform>();
    }

    /// <summary>
    /// Position and size are in canvas units, while the mouse is set in screen pixels, so an
    /// element's numbers must be doubled before they are compared with a mouse position.
    /// </summary>
    private GameObject Element(string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var o = _world.CreateObject(name, _canvas.Transform);
        o.AddComponent(new RectTransform { Anchor = anchor, Pivot = pivot, Position = position, Size = size });
        o.AddComponent<Image>();
        return o;
    }

    [Fact]
    public void Rectangles_follow_anchors_pivot_position_and_the_canvas_scale()
    {
        // The anchor lies at x 0.5 * 1280 = 640 and y 0. The offset of 20 units lifts it to y 40,
        // the size becomes 200 x 60, and the centred pivot moves the left edge to 640 - 100 = 540.
        var e = Element("e", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(100, 30));
        Assert.Equal(new ScreenRect(540, 40, 200, 60), e.GetComponent<RectTransform>()!.ScreenRect);

        // Local points count from the pivot, in canvas units: (640, 100) less the pivot at (640,
        // 40) is (0, 60) pixels, or (0, 30) units.
        Assert.True(e.GetComponent<RectTransform>()!.ScreenPointToLocal(new Vector2(640, 100), out var local));
        Assert.Equal(new Vector2(0, 30), local);
    }

    [Fact]
    public void A_press_is_delivered_to_the_pressed_element_until_release_even_outside_it()
    {
        var pad = Element("pad", new Vector2(0, 0), Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        var tracker = pad.AddComponent<Tracker>();
        _world.Step(0.016f);
        var input = _world.Services.Input;

        input.SetMouse(new Vector2(50, 50), true); _world.Step(0.016f);
        // The pad covers only 0 to 200 pixels each way, so this point is well outside it. The drag
        // and the release still belong to the element that took the press.
        input.SetMouse(new Vector2(900, 600), true); _world.Step(0.016f);
        input.SetMouse(new Vector2(900, 600), false); _world.Step(0.016f);

        Assert.Equal(["down", "drag", "up"], tracker.Events);
    }

    [Fact]
    public void A_button_clicks_only_when_released_over_it_and_interactable()
    {
        // On the screen the button spans 590 to 690 by 310 to 410, so the centre hits it and (10,
        // 10) misses.
        var b = Element("b", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50));
        var button = b.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        _world.Step(0.016f);
        var input = _world.Services.Input;
        var centre = new Vector2(640, 360);

        input.SetMouse(centre, true); _world.Step(0.016f);
        input.SetMouse(centre, false); _world.Step(0.016f);
        Assert.Equal(1, clicks);

        input.SetMouse(centre, true); _world.Step(0.016f);
        input.SetMouse(new Vector2(10, 10), false); _world.Step(0.016f);
        Assert.Equal(1, clicks);

        button.Interactable = false;
        input.SetMouse(centre, true); _world.Step(0.016f);
        input.SetMouse(centre, false); _world.Step(0.016f);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_still_clicks_once()
    {
        var b = Element("b", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50));
        var tracker = b.AddComponent<Tracker>();
        var clicks = 0;
        b.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        _world.Step(0.016f);
        var input = _world.Services.Input;

        // Places the pointer with the button up. Press and release then both come before the step,
        // so the state at the step is already "up" and the click can only come from the recorded
        // presses.
        input.SetMouse(new Vector2(640, 360), false);
        input.PressMouseButton(0);
        input.ReleaseMouseButton(0);
        _world.Step(0.016f);
        Assert.Equal(1, clicks);
        Assert.Equal(["down", "up"], tracker.Events);
        Assert.False(input.GetMouseButton(0));

        // A second step without input shows that the tap was used up and is not delivered again.
        _world.Step(0.016f);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_key_tapped_between_two_frames_goes_down_and_up_in_one_frame()
    {
        var input = _world.Services.Input;
        // PressKey alone stands for a whole tap: with no release call, the next step reports the
        // key as gone down and up, and not as held.
        input.PressKey(Input.Key.Space);
        _world.Step(0.016f);
        Assert.Equal((true, true, false), (input.GetKeyDown(Input.Key.Space), input.GetKeyUp(Input.Key.Space), input.GetKey(Input.Key.Space)));
        _world.Step(0.016f);
        Assert.False(input.GetKeyDown(Input.Key.Space) || input.GetKeyUp(Input.Key.Space));
    }

    /// <summary>
    /// The expected scale is the smaller of width / 1280 and height / 720. For 400 x 700 these are
    /// 0.3125 and about 0.97, so 0.3125 wins; the larger one would push part of the reference off
    /// the screen.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(400, 700, 0.3125f)]   // narrow: the width decides
    [InlineData(1920, 600, 0.8333333f)] // wide: the height decides
    [InlineData(320, 180, 0.25f)]
    public void The_canvas_scale_fits_the_whole_reference_into_the_screen(int width, int height, float scale) =>
        Assert.Equal(scale, Canvas.FitScale(new Vector2(width, height), new Vector2(1280, 720)), 5);

    [Fact]
    public void A_slider_tells_its_listeners_of_code_changes_unless_set_silently()
    {
        var s = Element("s", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 10)).AddComponent<Slider>();
        var heard = new List<float>();
        s.OnValueChanged.AddListener(heard.Add);
        // Of these four changes two are heard: 0.5 once, since setting the same value again is no
        // change, and 7 as 1, since the value is clamped before listeners are told.
        s.Value = 0.5f;
        s.Value = 0.5f;
        s.SetValueWithoutNotify(0.1f);
        s.Value = 7f;
        Assert.Equal([0.5f, 1f], heard);
        Assert.Equal(1f, s.Value);
    }

    [Fact]
    public void An_input_field_takes_typing_once_focused_and_ends_the_edit_on_enter()
    {
        var f = Element("f", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 20)).AddComponent<InputField>();
        f.CharacterLimit = 5;
        var changes = new List<string>();
        string? ended = null;
        f.OnValueChanged.AddListener(changes.Add);
        f.OnEndEdit.AddListener(v => ended = v);
        _world.Step(0.016f);
        var input = _world.Services.Input;

        // Text typed while no field has the focus is dropped, not kept for the field that is
        // focused next.
        input.Type("ignored"); _world.Step(0.016f);
        Assert.Equal("", f.Text);

        input.SetMouse(new Vector2(640, 360), true); _world.Step(0.016f);
        input.SetMouse(new Vector2(640, 360), false); _world.Step(0.016f);
        // The limit of 5 cuts the "!", and the whole step's typing is reported as one change, not
        // one for each letter.
        input.Type("Ahmad!"); _world.Step(0.016f);
        // Characters act in the order typed: Backspace removes the "d" first, so the edit that
        // Enter ends already holds "Ahma".
        input.Type("\b\n"); _world.Step(0.016f);

        Assert.Equal("Ahma", f.Text);
        Assert.Equal(["Ahmad", "Ahma"], changes);
        Assert.Equal("Ahma", ended);
        Assert.False(f.IsFocused);
    }

    [Theory]
    [InlineData(4f, true, 0f)]
    [InlineData(30f, false, 30f)]
    public void A_drag_from_a_button_in_a_list_goes_to_the_list_once_it_moves_and_then_clicks_nothing(float moved, bool clicked, float dragged)
    {
        // The list spans 440 to 840 by 160 to 560 on the screen, so the pointer stays over it for
        // the whole drag, which ends at y 390 at most.
        var list = Element("list", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        var drags = new List<float>();
        list.AddComponent(new DragRecorder(drags));
        var row = _world.CreateObject("row", list.Transform);
        row.AddComponent(new RectTransform { Size = new Vector2(180, 40) });
        row.AddComponent<Image>();
        var button = row.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        _world.Step(0.016f);
        var input = _world.Services.Input;
        var at = new Vector2(640, 360);

        input.SetMouse(at, true); _world.Step(0.016f);
        // Moves in four equal parts, 1 or 7.5 pixels a step. The smaller total remains a click;
        // the larger one passes to the list.
        for (var i = 1; i <= 4; i++) { input.SetMouse(at + new Vector2(0, moved * i / 4), true); _world.Step(0.016f); }
        // The button must lose its press during the drag, before the release, or the release could
        // still click it.
        Assert.Equal(!clicked, !button.IsPressed);
        input.SetMouse(at + new Vector2(0, moved), false); _world.Step(0.016f);

        Assert.Equal(clicked ? 1 : 0, clicks);
        // The list receives the full 30 pixels, including the part moved before the drag was
        // recognised. The deltas are in screen pixels, not halved to canvas units.
        Assert.Equal(dragged, drags.Sum(), 3);
    }

    private sealed class DragRecorder(List<float> drags) : Component, IDragHandler
    {
        public void OnDrag(PointerEvent e) => drags.Add(e.Delta.Y);
    }

    // Steps: "click" (a click on the field), "ctrl+a", "quick ctrl+a" (the whole chord between two frames), "type:TEXT" ("\b" is Backspace, "\n" Enter).
    [Theory]
    [InlineData("Amina", "click|type:B", "B", true)]
    [InlineData("Amina", "click|click|type:x", "Aminax", true)]
    [InlineData("Amina", "click|type:\b", "", true)]
    [InlineData("Amina", "click|type:xy|ctrl+a|type:Bilal", "Bilal", true)]
    [InlineData("Amina", "click|type:xy|ctrl+a|type:\b\bz", "z", true)]
    [InlineData("Amina", "click|type:x|ctrl+a|type:\n", "x", false)]
    [InlineData("", "click|ctrl+a|type:ab", "ab", true)]
    [InlineData("Amina", "click|click|quick ctrl+a|type:Bilal", "Bilal", true)]
    public void Focusing_a_field_selects_its_text_ctrl_a_selects_all_and_typing_replaces_the_selection(string start, string steps, string expected, bool focused)
    {
        // Each step acts on what the one before left. In "click|type:xy|ctrl+a|type:\b\bz" the
        // click selects "Amina", "xy" replaces it, Ctrl+A selects "xy", the first Backspace
        // deletes it, the second finds nothing to delete, and "z" remains. A second click drops
        // the selection, so "x" is appended to "Amina".
        var f = Element("f", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 20)).AddComponent<InputField>();
        f.SetTextWithoutNotify(start);
        var submitted = new List<string>();
        f.OnSubmit.AddListener(submitted.Add);
        _world.Step(0.016f);
        var input = _world.Services.Input;
        foreach (var step in steps.Split('|'))
        {
            if (step == "click")
            {
                input.SetMouse(new Vector2(640, 360), true); _world.Step(0.016f);
                input.SetMouse(new Vector2(640, 360), false); _world.Step(0.016f);
            }
            else if (step == "ctrl+a")
            {
                // The window types the letter too; with Ctrl down it is a command, not text.
                input.SetKey(Key.LeftControl, true);
                input.PressKey(Key.A);
                input.Type("a");
                _world.Step(0.016f);
                // Ctrl has to be up again before the next step types, or its letters would count
                // as commands too.
                input.SetKey(Key.LeftControl, false);
                _world.Step(0.016f);
            }
            else if (step == "quick ctrl+a")
            {
                // Both keys are mere taps, so Ctrl is no longer held after the step; the field
                // must recognise the chord from presses within one frame.
                input.PressKey(Key.LeftControl);
                input.PressKey(Key.A);
                _world.Step(0.016f);
            }
            else
            {
                // Whatever is no other step is taken as typing, its first five characters cut off
                // unchecked. A "|" cannot be typed, as it separates the steps.
                input.Type(step["type:".Length..]);
                _world.Step(0.016f);
            }
        }

        Assert.Equal(expected, f.Text);
        Assert.Equal(focused, f.IsFocused);
        // Only Enter submits, and it also takes the focus away, so a field still focused at the
        // end must have submitted nothing.
        Assert.Equal(focused ? [] : [expected], submitted);
    }

    public sealed class Tracker : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
    {
        public List<string> Events { get; } = [];
        public void OnPointerDown(PointerEvent e) => Events.Add("down");
        public void OnPointerUp(PointerEvent e) => Events.Add("up");
        public void OnDrag(PointerEvent e) => Events.Add("drag");
    }
}
