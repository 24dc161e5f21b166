using System.Numerics;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Player;

/// <summary>
/// The on-screen stick on its background image. The value runs from -1 to 1 on x (right) and z (up); an axis that reads
/// exactly 0 falls back to the keyboard axis of the same name.
/// </summary>
public sealed class MyJoystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private Image? _backgroundImage;
    private Image? _joystickImage;
    private Vector3 _inputVector;

    public Vector3 InputVector => _inputVector;

    protected override void Start()
    {
        _backgroundImage = GameObject.GetComponent<Image>();
        _joystickImage = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject.GetComponent<Image>() : null;
    }

    public void OnPointerDown(PointerEvent e) => OnDrag(e);

    public void OnDrag(PointerEvent e)
    {
        var rect = (_backgroundImage?.GameObject ?? GameObject).GetComponent<RectTransform>();
        if (rect is null || !rect.ScreenPointToLocal(e.Position, out var p)) return;
        var w = rect.Width;
        var h = rect.Height;
        if (w <= 0 || h <= 0) return;

        var v = new Vector3(2 * p.X / w + 1, 0, 2 * p.Y / h - 1);
        if (v.Length() > 1) v = Vector3.Normalize(v);
        _inputVector = v;
        SetKnob(new Vector2(v.X * w / 2, v.Z * h / 2));
    }

    public void OnPointerUp(PointerEvent e)
    {
        _inputVector = Vector3.Zero;
        SetKnob(Vector2.Zero);
    }

    public float Horizontal() => _inputVector.X != 0 ? _inputVector.X : Services.Input.GetAxis("Horizontal");

    public float Vertical() => _inputVector.Z != 0 ? _inputVector.Z : Services.Input.GetAxis("Vertical");

    private void SetKnob(Vector2 position)
    {
        var knob = _joystickImage?.GameObject.GetComponent<RectTransform>();
        if (knob is not null) knob.Position = position;
    }
}
