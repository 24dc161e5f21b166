using System.Numerics;
using Pilgrimage.Game.Player;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Host;
using Pilgrimage.Platform.Mathx;
using Pilgrimage.Platform.Net;
using Pilgrimage.Platform.Rendering;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Tests.Scenes;

/// <summary>
/// Every button that stands on the 3D scene (not on a panel of its own) stays readable on every site: its face or its
/// outline (a light line with a dark edge) contrasts at least 3:1 with every large surface and the sky of the scene.
/// </summary>
public sealed class ButtonContrastTests
{
    private const float MinContrast = 3f;

    // The floors, carpets and walls a button can stand against: faces of at least 40 square metres.
    private const float LargeFace = 40f;

    [Theory]
    [MemberData(nameof(Sites.All), MemberType = typeof(Sites))]
    public void Every_button_on_the_scene_contrasts_with_the_scenes_large_surfaces_and_sky(string scene)
    {
        var host = new HeadlessHost(GameHarness.LoadCatalogue(), new Platform.Engine.GameServices { RoomTransport = new LoopbackRoomHub().CreateTransport });
        host.Start(scene);
        host.Step(3);

        var backgrounds = Backgrounds(host.World);
        Assert.NotEmpty(backgrounds);
        var buttons = host.World.AllObjects.Where(o => o.IsAlive && o.GetComponent<Button>() is not null && StandsOnScene(o)).ToList();
        Assert.Contains(buttons, b => b.Name == "ChatButton");
        foreach (var button in buttons)
            foreach (var face in Faces(button))
                foreach (var (name, bg) in backgrounds)
                {
                    var fill = Contrast(Over(face.Color, bg), bg);
                    var line = face.Outline.A > 0 ? MathF.Max(Contrast(Over(face.Outline, bg), bg), Contrast(Over(Image.OutlineEdge, bg), bg)) : 1f;
                    Assert.True(MathF.Max(fill, line) >= MinContrast,
                        $"'{button.Name}' ({face.GameObject.Name}) has {fill:F2}:1 with its face and {line:F2}:1 with its outline against '{name}' in {scene}");
                }
    }

    [Theory]
    [InlineData("#ffffff", "#000000", 21f)]
    [InlineData("#2f7d4f", "#2f7d4f", 1f)]
    [InlineData("#777777", "#ffffff", 4.48f)]
    public void Contrast_is_the_ratio_of_relative_luminances(string a, string b, float expected)
    {
        Assert.True(Color.TryParse(a, out var ca));
        Assert.True(Color.TryParse(b, out var cb));
        Assert.Equal(expected, Contrast(ca, cb), 2);
    }

    private static List<(string Name, Color Color)> Backgrounds(World world)
    {
        var list = new List<(string, Color)>();
        foreach (var shape in world.FindObjectsOfType<Shape>())
        {
            if (!shape.Enabled || shape.Layer.Length > 0 || shape.Color.A < 0.5f) continue;
            var s = shape.Size * Vector3.Abs(shape.Transform.LossyScale);
            if (MathF.Max(s.X * s.Z, MathF.Max(s.X * s.Y, s.Y * s.Z)) >= LargeFace) list.Add((shape.GameObject.Name, shape.Color));
        }
        if (world.FindObjectOfType<SceneSky>() is { } sky) list.Add(("sky", sky.Sky));
        return list;
    }

    // Under its canvas, no panel of its own lies behind it.
    private static bool StandsOnScene(GameObject button)
    {
        for (var t = button.Transform.Parent; t is not null && t.GameObject.GetComponent<Canvas>() is null; t = t.Parent)
            if (t.GameObject.GetComponent<Image>() is { Color.A: >= 0.5f }) return false;
        return button.GetComponentInParent<Canvas>() is not null;
    }

    // What the button shows: its own picture, or the pictures of its states (a switch's off and on).
    private static IEnumerable<Image> Faces(GameObject button) =>
        button.GetComponent<Image>() is { Color.A: > 0 } own
            ? [own]
            : button.Transform.Children.Select(c => c.GameObject.GetComponent<Image>()).OfType<Image>()
                .Where(i => i.Color.A > 0 && i.GameObject.GetComponent<RectTransform>() is { AnchorMin: var min, AnchorMax: var max } && min == Vector2.Zero && max == Vector2.One);

    private static Color Over(Color fg, Color bg) =>
        new(fg.R * fg.A + bg.R * (1 - fg.A), fg.G * fg.A + bg.G * (1 - fg.A), fg.B * fg.A + bg.B * (1 - fg.A));

    private static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    private static float Luminance(Color c)
    {
        static float Linear(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);
    }
}
