using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Mathx;

namespace Pilgrimage.Platform.Ui;

/// <summary>A picture by sprite name, or a coloured panel where the picture is missing.</summary>
public sealed class Image : Component
{
    public string Sprite { get; set; } = string.Empty;
    public Color Color { get; set; } = Color.White;

    /// <summary>
    /// A line drawn around the picture (none while transparent), edged outside with <see cref="OutlineEdge"/>: a light
    /// line and a dark edge, so that one of the two stands out from any scene behind it.
    /// </summary>
    public Color Outline { get; set; } = new(0, 0, 0, 0);

    /// <summary>The dark edge outside every outline.</summary>
    public static readonly Color OutlineEdge = new(0.05f, 0.05f, 0.05f, 0.9f);

    /// <summary>Takes the pointer (false: clicks pass through to what is below).</summary>
    public bool RaycastTarget { get; set; } = true;
}

public enum TextAlign { Left, Center, Right }

/// <summary>A line or block of text.</summary>
public sealed class Label : Component
{
    public string Text { get; set; } = string.Empty;
    public float Size { get; set; } = 24;
    public Color Color { get; set; } = Color.Black;
    public TextAlign Align { get; set; } = TextAlign.Center;
}

/// <summary>A button: a click (press and release over it) while interactable runs its event.</summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public bool Interactable { get; set; } = true;
    public UiEvent OnClick { get; set; } = new();

    /// <summary>Held down by the pointer right now (drawn pressed).</summary>
    public bool IsPressed { get; private set; }

    public void OnPointerDown(PointerEvent e) => IsPressed = Interactable;
    public void OnPointerUp(PointerEvent e) => IsPressed = false;

    public void OnPointerClick(PointerEvent e)
    {
        if (Interactable && IsActiveAndEnabled) OnClick.Invoke();
    }

    /// <summary>Clicks it from code, as a press would.</summary>
    public void Click() => OnPointerClick(new PointerEvent(default, default, default));
}

/// <summary>A slider from its minimum to its maximum (0-1 by default). Its listeners hear every change, also one set from code.</summary>
public sealed class Slider : Component, IPointerDownHandler, IDragHandler
{
    private float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public UiEvent<float> OnValueChanged { get; set; } = new();

    public float Value
    {
        get => _value;
        set
        {
            var v = Clamp(value);
            if (v == _value) return;
            _value = v;
            if (GameObject is not null && GameObject.IsInWorld) OnValueChanged.Invoke(v);
        }
    }

    public float NormalizedValue => MaxValue == MinValue ? 0 : (_value - MinValue) / (MaxValue - MinValue);

    /// <summary>Sets the value without telling the listeners.</summary>
    public void SetValueWithoutNotify(float value) => _value = Clamp(value);

    public void OnPointerDown(PointerEvent e) => SetFromPointer(e);
    public void OnDrag(PointerEvent e) => SetFromPointer(e);

    private void SetFromPointer(PointerEvent e)
    {
        if (!Interactable) return;
        var rect = GameObject.GetComponent<RectTransform>()?.ScreenRect;
        if (rect is null || rect.Value.Width <= 0) return;
        var f = Math.Clamp((e.Position.X - rect.Value.X) / rect.Value.Width, 0f, 1f);
        Value = MinValue + f * (MaxValue - MinValue);
    }

    private float Clamp(float v) => float.IsNaN(v) ? MinValue : Math.Clamp(v, MathF.Min(MinValue, MaxValue), MathF.Max(MinValue, MaxValue));
}

/// <summary>
/// A text input: a click focuses it and selects its text, typing edits it (replacing a selection), Ctrl+A selects all,
/// Enter submits and ends the edit, a click elsewhere ends the edit.
/// </summary>
public sealed class InputField : Component, IPointerClickHandler
{
    private string _text = string.Empty;

    public string Placeholder { get; set; } = string.Empty;
    public int CharacterLimit { get; set; }
    public bool Interactable { get; set; } = true;
    public UiEvent<string> OnValueChanged { get; set; } = new();
    public UiEvent<string> OnEndEdit { get; set; } = new();

    /// <summary>Enter was pressed in the field (after the edit ended).</summary>
    public UiEvent<string> OnSubmit { get; set; } = new();
    public bool IsFocused { get; internal set; }

    /// <summary>The whole text is selected: the next character typed replaces it, Backspace clears it.</summary>
    public bool AllSelected { get; private set; }

    public string Text
    {
        get => _text;
        set
        {
            var v = Limit(value ?? string.Empty);
            if (v == _text) return;
            _text = v;
            if (GameObject is not null && GameObject.IsInWorld) OnValueChanged.Invoke(v);
        }
    }

    public void SetTextWithoutNotify(string value) => _text = Limit(value ?? string.Empty);

    public void SelectAll() => AllSelected = _text.Length > 0;

    internal void Deselect() => AllSelected = false;

    public void OnPointerClick(PointerEvent e)
    {
        if (!Interactable) return;
        var wasFocused = IsFocused;
        World.Ui.Focus(this);
        // A click into the field being edited puts the caret at the end.
        if (wasFocused) AllSelected = false;
    }

    internal void Type(string typed)
    {
        var text = _text;
        foreach (var ch in typed)
        {
            if (ch == '\b')
            {
                if (AllSelected) text = "";
                else if (text.Length > 0) text = text[..^1];
                AllSelected = false;
            }
            else if (ch == '\n' || ch == '\r')
            {
                AllSelected = false;
                Text = text;
                World.Ui.Focus(null);
                OnSubmit.Invoke(_text);
                return;
            }
            else if (!char.IsControl(ch))
            {
                if (AllSelected) text = "";
                AllSelected = false;
                text += ch;
            }
        }
        Text = text;
    }

    private string Limit(string v) => CharacterLimit > 0 && v.Length > CharacterLimit ? v[..CharacterLimit] : v;
}
