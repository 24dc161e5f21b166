/*
 * Checks how JSON scenes and templates become live objects, and how mistakes in them are reported.
 * InlineAssets collects the scene list, scenes and templates that a test writes, and yields either
 * a catalogue to validate or a host to start. Tests of good data start the host and inspect or
 * click the resulting objects. Tests of bad data expect the problem text to name the file, the
 * object's path and often the field. Faults in the JSON itself surface from Load, while faults in
 * its meaning surface from Validate and again when the host starts.
 */
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Host;
using Pilgrimage.Platform.Scenes;
using Pilgrimage.Platform.Tests.Support;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Platform.Tests.Scenes;

[Collection("journal")]
public sealed class LoaderTests : IDisposable
{
    /// <summary>
    /// The assembly that holds Probe is passed in because the scenes below name Probe as a
    /// component type.
    /// </summary>
    private readonly InlineAssets _assets = new(typeof(Pilgrimage.Platform.Tests.Support.Probe).Assembly);

    public LoaderTests() => Probe.Journal.Clear();

    public void Dispose()
    {
        _assets.Dispose();
        Probe.Journal.Clear();
    }

    [Fact]
    public void Fields_references_templates_with_overrides_and_bindings_load()
    {
        // The list also declares the tag Noor, which the template uses; a tag that is not declared
        // is a problem, as the "Nonsense" case shows. The template's target is written with the
        // template's own name, "@/Marker/Dot", although its copies are called M1 and M2.
        _assets.SceneList(["Main"], "Noor")
            .Template("Marker", """
                { "name": "Marker", "tag": "Noor", "position": [1, 2, 3],
                  "components": [ { "type": "Probe", "label": "marker", "number": 1, "target": "@/Marker/Dot" } ],
                  "children": [ { "name": "Dot" } ] }
                """)
            .Scene("Main", """
                [
                  { "template": "Marker", "name": "M1", "set": { "Probe.number": 5, "Probe.label": "m1" } },
                  { "template": "Marker", "name": "M2", "position": [9, 0, 0] },
                  { "name": "Canvas", "ui": { "canvas": [1280, 720] }, "children": [
                    { "name": "Go", "ui": { "anchor": [0.5, 0.5], "size": [200, 80] }, "image": { "color": "#2e7d32" },
                      "button": { "onClick": [ { "call": "@/M1:Probe.Hello" }, { "call": "@/M1:Probe.Count", "arg": 3 },
                                               { "call": "@/M1:Probe.Point", "arg": "@/M2" } ] } },
                    { "name": "Volume", "slider": { "onValueChanged": [ { "call": "@/M1:Probe.Slide" } ] } }
                  ] }
                ]
                """);
        var host = _assets.Host().Start();
        host.Step();

        var m1 = host.FindOrThrow("M1").GetComponent<Probe>()!;
        var m2 = host.FindOrThrow("M2");
        Assert.Equal(5, m1.number);
        Assert.Equal("m1", m1.label);
        // The reference must follow the renamed copy: M1's target is M1's own Dot, not an object
        // looked up under the name Marker.
        Assert.Same(m1.GameObject.Transform.GetChild(0).GameObject, m1.target);
        Assert.Equal("Noor", m2.Tag);
        // A position given where the template is placed replaces the template's [1, 2, 3] as a
        // whole.
        Assert.Equal(new System.Numerics.Vector3(9, 0, 0), m2.Transform.Position);

        host.Click(host.FindOrThrow("Go"));
        // The button's calls must run in the order they are listed, with the number and the object
        // reference passed as arguments. The filter drops the entries that Probe writes for its
        // ordinary life cycle, which would otherwise sit among them.
        Assert.Equal(["m1.hello", "m1.count:3", "m1.point:M2"], m1.Mine().Where(j => !j.Contains("update") && !j.Contains("late") && !j.Contains("fixed") && !j.Contains("start")));

        // Setting the value from code must raise the event too. The binding has no "arg", so the
        // method receives the slider's new value.
        host.FindOrThrow("Volume").GetComponent<Slider>()!.Value = 0.25f;
        Assert.Contains("m1.slide:0.25", m1.Mine());
    }

    /// <summary>
    /// A case gives the scene's objects and a piece of the expected message. Where the piece ends
    /// in a colon, as for "number": "three", the file, object and field are fixed but the wording
    /// of the reason is left open.
    /// </summary>
    [Theory]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Nope" } ] } ]""", "scenes/Bad.json: A: unknown component type 'Nope'")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Probe", "nubmer": 3 } ] } ]""", "scenes/Bad.json: A: Probe.nubmer: Probe has no field 'nubmer'")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Probe", "target": "@/Missing/X" } ] } ]""", "scenes/Bad.json: A: Probe.target: reference '@/Missing/X' names no object")]
    [InlineData("""[ { "name": "A", "children": [ { "template": "Ghost" } ] } ]""", "scenes/Bad.json: A/Ghost: unknown template 'Ghost'")]
    [InlineData("""[ { "name": "A", "tag": "Nonsense" } ]""", "scenes/Bad.json: A: unknown tag 'Nonsense'")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Probe", "number": "three" } ] } ]""", "scenes/Bad.json: A: Probe.number:")]
    [InlineData("""[ { "name": "A", "button": { "onClick": [ { "call": "@/A:Probe.Hello" } ] } } ]""", "scenes/Bad.json: A: Button.onClick: call '@/A:Probe.Hello': 'A' has no Probe")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Probe" } ], "button": { "onClick": [ { "call": "@/A:Probe.Vanish" } ] } } ]""", "Probe has no public method Vanish")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Probe", "content": "" } ] } ]""", "scenes/Bad.json: A: Probe.content: a content address must not be empty")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Probe", "content": 7 } ] } ]""", "scenes/Bad.json: A: Probe.content:")]
    public void A_broken_file_names_the_file_the_object_and_the_field(string objects, string expected)
    {
        _assets.SceneList(["Bad"]).Scene("Bad", objects);
        // These files are well-formed JSON, so Load returns a catalogue and the mistakes come out
        // of Validate as a list.
        var catalogue = _assets.Load();
        var problems = catalogue.Validate();
        Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));

        var host = new HeadlessHost(catalogue);
        // Starting without heeding Validate must fail with the same text, so a broken scene cannot
        // start half built.
        var e = Assert.Throws<SceneDataException>(() => host.Start());
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Syntax_errors_and_a_scene_list_naming_a_missing_scene_are_reported_together()
    {
        _assets.SceneList(["Main", "Gone"]);
        // The array is never closed, which makes Main a syntax error, while "Gone" is listed
        // without a file. One exception must carry both problems, so loading cannot stop at the
        // first.
        File.WriteAllText(Path.Combine(_assets.Folder, "scenes", "Main.json"), "{ \"scene\": \"Main\", \"objects\": [ ");
        var e = Assert.Throws<SceneDataException>(() => _assets.Load());
        Assert.Contains(e.Problems, p => p.StartsWith("scenes/Main.json:", StringComparison.Ordinal));
        Assert.Contains(e.Problems, p => p.Contains("'Gone'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_key_written_twice_is_a_problem_with_the_file_and_the_object_path()
    {
        _assets.SceneList(["Main"])
            .Scene("Main", """
                [ { "name": "Canvas", "children": [
                    { "name": "Title", "label": { "text": "a", "size": 20, "text": "b" } },
                    { "template": "Marker", "name": "M1", "name": "M2" } ] } ]
                """)
            .Template("Marker", """{ "name": "Marker", "components": [ { "type": "Probe", "number": 1, "number": 2 } ] }""");

        var e = Assert.Throws<SceneDataException>(() => _assets.Load());

        Assert.Contains("scenes/Main.json: Canvas/Title: label: the key \"text\" appears more than once", e.Problems);
        // When the repeated key is the name itself, the path uses the first value, M1 and not M2.
        Assert.Contains("scenes/Main.json: Canvas/M1: the key \"name\" appears more than once", e.Problems);
        // Components have no name to put in the path, so they are identified by their index,
        // counted from zero.
        Assert.Contains("templates/Marker.json: Marker: components[0]: the key \"number\" appears more than once", e.Problems);

        const string package = """{ "package": "p", "templates": [ { "template": "T", "object": { "name": "T", "tag": "x", "tag": "y" } } ] }""";
        // For a package the parser returns null and hands back the error text instead of throwing,
        // and that text has the same shape of path as for scene files.
        Assert.Null(TemplatePackage.TryParse(package, "content/p.json", out var error));
        Assert.Equal("content/p.json: T: the key \"tag\" appears more than once", error);
    }

    [Fact]
    public void A_template_can_place_another_template_with_fields_of_its_own()
    {
        // RedBox places Box and overrides two fields. "Probe.label" addresses the placed object
        // itself, and "Inner:Label.text" addresses a component on its child Inner. Main has no
        // objects but is written because the scene list names it.
        _assets.SceneList(["Main"])
            .Template("Box", """
                { "name": "Box", "components": [ { "type": "Probe", "label": "plain", "target": "@/Box/Inner" } ],
                  "children": [ { "name": "Inner", "label": { "text": "plain" } } ] }
                """)
            .Template("RedBox", """{ "template": "Box", "name": "RedBox", "set": { "Probe.label": "red", "Inner:Label.text": "red" } }""")
            .Scene("Main", "[]");
        var host = _assets.Host().Start();

        var copy = host.World.Instantiate("RedBox");
        var probe = copy.GetComponent<Probe>()!;
        Assert.Equal("RedBox", copy.Name);
        Assert.Equal("red", probe.label);
        // The reference written inside Box as "@/Box/Inner" must still resolve when the object is
        // placed through RedBox and carries that name.
        Assert.Same(copy.Transform.GetChild(0).GameObject, probe.target);
        Assert.Equal("red", copy.Transform.GetChild(0).GameObject.GetComponent<Label>()!.Text);
        // A plain Box made afterwards still has its own label, so RedBox's overrides have not
        // leaked into the template it builds on.
        Assert.Equal("plain", host.World.Instantiate("Box").GetComponent<Probe>()!.label);
    }

    [Fact]
    public void A_template_that_places_itself_is_reported()
    {
        // The scene is empty, so the problem must be found by checking the template on its own.
        // Following Loop into itself has to end in a reported problem instead of endless
        // recursion.
        _assets.SceneList(["Main"]).Template("Loop", """{ "template": "Loop", "name": "Loop" }""").Scene("Main", "[]");
        Assert.Contains(_assets.Load().Validate(), p => p.Contains("nest too deeply", StringComparison.Ordinal));
    }

    [Fact]
    public void A_canvas_takes_its_sort_order_from_the_ui_block()
    {
        // The sort order stands beside "canvas" in the ui block, and the loader has to carry it
        // over to the Canvas component.
        _assets.SceneList(["Main"])
            .Scene("Main", """[ { "name": "Over", "ui": { "canvas": [1280, 720], "sortOrder": 100 } } ]""");
        var host = _assets.Host().Start();
        Assert.Equal(100, host.FindOrThrow("Over").GetComponent<Canvas>()!.SortOrder);
    }
}
