/*
 * Tests key shortcuts on buttons, the grid layout and the animator's open flag prefix, all on a
 * bare World without a host. KeyButton builds a button with its shortcut and hint, and Press taps
 * a key through the input service over two steps. The shortcut tests then read the list of clicked
 * names, while the grid and animator tests call their component directly and need no step.
 */
using System.Numerics;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Input;
using Pilgrimage.Platform.Rendering;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Platform.Tests.Ui;

/// <summary>Keys of on-screen buttons, the grid that lays out a panel, and flags an animator takes on by their prefix.</summary>
public sealed class KeyShortcutTests
{
    private readonly World _world = new();

    /// <summary>
    /// The hint label is made first under the button, so tests find it as child 0. Buttons given
    /// the same list log into it together, which shows which of them was clicked and in what order.
    /// </summary>
    private (GameObject Obj, List<string> Clicks) KeyButton(string name, Key key, List<string>? clicks = null)
    {
        clicks ??= [];
        var list = clicks;
        var o = _world.CreateObject(name);
        var button = o.AddComponent<Button>();
        button.OnClick.AddListener(() => list.Add(name));
        var hint = _world.CreateObject("Hint", o.Transform).AddComponent<Label>();
        o.AddComponent(new KeyShortcut { Key = key, Hint = hint });
        return (o, list);
    }

    /// <summary>
    /// Down and up each get a step of their own, so the key is up again at the end and the next
    /// Press counts as a new one.
    /// </summary>
    private void Press(Key key)
    {
        _world.Services.Input.SetKey(key, true);
        _world.Step(0.02f);
        _world.Services.Input.SetKey(key, false);
        _world.Step(0.02f);
    }

    [Fact]
    public void A_key_clicks_the_first_shown_interactable_button_that_has_it_and_only_that_one()
    {
        var clicks = new List<string>();
        var (first, _) = KeyButton("First", Key.Q, clicks);
        var (second, _) = KeyButton("Second", Key.Q, clicks);
        KeyButton("Other", Key.E, clicks);
        _world.Step(0.02f);
        Assert.Equal("Q", first.Transform.GetChild(0).GameObject.GetComponent<Label>()!.Text);

        Press(Key.Q);
        Assert.Equal(["First"], clicks);
        // With First hidden, Q falls to Second. Once Second is not interactable either, the third
        // press clicks nothing, so the list ends with two names after three more presses.
        first.SetActive(false);
        Press(Key.Q);
        second.GetComponent<Button>()!.Interactable = false;
        Press(Key.Q);
        Assert.Equal(["First", "Second"], clicks);

        // A shortcut without a key has nothing to show, so the next step hides its hint.
        second.GetComponent<KeyShortcut>()!.Key = Key.None;
        _world.Step(0.02f);
        Assert.False(second.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.Equal("Esc", KeyShortcut.NameOf(Key.Escape));
        Assert.Equal("0", KeyShortcut.NameOf(Key.Alpha0));
    }

    [Fact]
    public void No_key_acts_while_a_text_field_has_the_focus()
    {
        var (_, clicks) = KeyButton("Interact", Key.E);
        var field = _world.CreateObject("Field").AddComponent<InputField>();
        _world.Step(0.02f);
        _world.Ui.Focus(field);
        Press(Key.E);
        Assert.Empty(clicks);
    }

    [Fact]
    public void The_grid_lays_out_the_shown_children_in_rows_from_the_top_left()
    {
        var panel = _world.CreateObject("Panel");
        // One column is 100 + 10 = 110 wide and one row 50 + 5 = 55 high, starting 8 in from the
        // corner. The shown cells C0, C2 and C3 fill the first three places: (8, -8), (118, -8)
        // and, on the second row, (8, -63). Y is negative because it runs down from the top.
        var grid = panel.AddComponent(new GridLayout { CellSize = new Vector2(100, 50), Spacing = new Vector2(10, 5), Padding = 8, Columns = 2 });
        var cells = Enumerable.Range(0, 4).Select(i =>
        {
            var c = _world.CreateObject("C" + i, panel.Transform);
            return c.AddComponent<RectTransform>();
        }).ToList();
        cells[1].GameObject.SetActive(false);
        grid.Arrange();
        // The hidden cell is compared with itself, so it only keeps the list's length; its
        // position is not checked.
        Assert.Equal([new Vector2(8, -8), cells[1].Position, new Vector2(118, -8), new Vector2(8, -63)], cells.Select(c => c.Position));
        Assert.All(cells.Where(c => c.GameObject.ActiveSelf), c => Assert.Equal((new Vector2(0, 1), new Vector2(100, 50)), (c.AnchorMin, c.Size)));
    }

    [Fact]
    public void An_animator_takes_on_flags_of_its_open_prefix_when_set_true_up_to_its_limit()
    {
        var animator = _world.CreateObject("Figure").AddComponent(new Animator { Parameters = ["Walking"], OpenPrefix = "Action" });
        // None of these three adds a name: the first is set false, the second lacks the prefix,
        // and the third is the bare prefix with nothing after it.
        animator.SetBool("ActionSpot", false);
        animator.SetBool("Other", true);
        animator.SetBool("Action", true);
        Assert.Equal(["Walking"], animator.Parameters);
        animator.SetBool("ActionSpot", true);
        Assert.True(animator.GetBool("ActionSpot"));
        // Two names are present already and 100 more are offered, so the check holds only while
        // MaxParameters is at most 102.
        for (var i = 0; i < 100; i++) animator.SetBool("ActionFlood" + i, true);
        Assert.Equal(Animator.MaxParameters, animator.Parameters.Count);
    }
}
