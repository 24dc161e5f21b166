/*
 * Loads the repository's scene catalogue once and builds worlds from it on a headless device, so
 * no window is opened. Text is measured with the layout of the shared font fixture and compared
 * with the box it has to fit. The popup and signboard tests walk a fixed list of sites, while the
 * spelling test takes its scenes and templates from the catalogue. Problems are gathered into a
 * list and asserted at the end, so one run reports them together.
 */
using System.Text.RegularExpressions;
using Pilgrimage.Desktop.Hosting;
using Pilgrimage.Desktop.Rendering;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Physics;
using Pilgrimage.Platform.Rendering;
using Pilgrimage.Platform.Scenes;
using Pilgrimage.Platform.Services;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Desktop.Tests;

/// <summary>
/// What the places teach, over every scene: each information zone's popup and each signboard has its text, in the one
/// spelling of the game's own texts, and the text fits its box as the window lays it out and wraps it.
/// </summary>
public sealed class TeachingTextTests(MeasuringFonts fonts) : IClassFixture<MeasuringFonts>
{
    private static readonly SceneCatalogue Catalogue = SceneCatalogue.Load(ProgramRun.RepoAssets, [.. GameAssemblies.All]);

    /// <summary>
    /// A scene left out of this list is not looked at by the popup and signboard tests.
    /// </summary>
    private static readonly string[] Sites = ["Lobby", "Gates", "Masjidil Haram", "Sai", "Mina", "Arafah", "Muzdalifah"];

    private static World NewWorld(int width = 1280, int height = 720) =>
        new(new GameServices { Device = new HeadlessDevice { ScreenWidth = width, ScreenHeight = height } }, Catalogue);

    private static World Build(string scene)
    {
        var world = NewWorld();
        world.Scenes.LoadScene(scene);
        return world;
    }

    /// <summary>
    /// The query is lazy and builds a new world for each site whenever it is enumerated, which is
    /// why callers turn it into a list once.
    /// </summary>
    private static IEnumerable<(string Scene, GameObject Zone)> Zones() =>
        Sites.SelectMany(s => Build(s).AllObjects.Where(o => o.Tag == "PopupTrigger").Select(o => (s, o)));

    /// <summary>Every signpost: an object named "Sign..." with a board.</summary>
    private static IEnumerable<(string Scene, GameObject Sign)> Signs() =>
        Sites.SelectMany(s => Build(s).AllObjects.Where(o => o.Name.StartsWith("Sign", StringComparison.Ordinal) && o.Transform.Parent is null).Select(o => (s, o)));

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(DesktopOptions.MinWidth, DesktopOptions.MinHeight)]
    public void Every_information_popup_shows_its_title_on_one_line_and_its_whole_text_without_scrolling(int width, int height)
    {
        var layout = fonts.Layout;
        var failures = new List<string>();
        var zones = Zones().ToList();
        // With no zones found the loop would check nothing and the test would pass, so an empty
        // list is a failure.
        Assert.NotEmpty(zones);
        foreach (var (scene, zone) in zones)
        {
            // The zones were found in worlds of the default size; only their names are used here,
            // and the popup is laid out afresh at the size under test.
            var world = NewWorld(width, height);
            var popup = world.Instantiate("PopupInfo");
            // Label sizes are in canvas units and ScreenRect is in pixels, so text sizes are
            // multiplied by this factor before they are measured.
            var scale = popup.GetComponent<Canvas>()!.ScaleFactor;
            var title = popup.Transform.Find("Box/Title")!;
            var titleLabel = title.GameObject.GetComponent<Label>()!;
            var titleRect = title.GameObject.GetComponent<RectTransform>()!.ScreenRect;
            // A zone's name serves twice: without "PT-" it is the title, and whole it names the
            // template that holds the popup's text.
            var titleText = zone.Name.Replace("PT-", "", StringComparison.Ordinal);
            var titleLines = layout.Wrap(titleText, titleLabel.Size * scale, titleRect.Width).Count;
            if (titleLines != 1) failures.Add($"{scene}: the title '{titleText}' takes {titleLines} lines");

            var content = world.Instantiate(zone.Name, parent: popup.Transform.Find("Box/Panel")!);
            var label = content.GetComponent<Label>();
            if (label is null || label.Text.Trim().Length == 0)
            {
                failures.Add($"{scene}: '{zone.Name}' has no text");
                continue;
            }
            var rect = content.GetComponent<RectTransform>()!.ScreenRect;
            // The height is that of the text once wrapped to the box's width, so a narrower box
            // needs more of it.
            var needed = layout.Height(label.Text, label.Size * scale, rect.Width);
            if (needed > rect.Height) failures.Add($"{scene}: '{zone.Name}' needs {needed:0.0} of {rect.Height:0.0} px");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void Every_signboard_names_its_place_in_english_and_arabic_fits_its_board_and_is_solid()
    {
        var failures = new List<string>();
        var signs = Signs().ToList();
        Assert.NotEmpty(signs);
        foreach (var (scene, sign) in signs)
        {
            var board = sign.Transform.Find("Board")?.GameObject;
            var label = board?.GetComponent<Label>();
            var shape = board?.GetComponent<Shape>();
            if (board is null || shape is null || label is null || !SignBoards.IsBoard(label))
            {
                failures.Add($"{scene}: '{sign.Name}' has no board with text");
                continue;
            }
            var lines = label.Text.Split('\n');
            // The first line needs a capital and at least one more letter, space, hyphen or
            // apostrophe; the second takes only spaces and characters from U+0621 to U+064A, so
            // vowel marks, digits and Latin letters are refused.
            if (lines.Length < 2 || !Regex.IsMatch(lines[0], "^[A-Z][A-Za-z' -]+$") || !Regex.IsMatch(lines[1], @"^[\u0621-\u064A ]+$"))
                failures.Add($"{scene}: '{sign.Name}' does not start with the English and the Arabic name: '{label.Text}'");
            var area = SignBoards.TextArea(shape, label);
            var needed = fonts.Layout.Height(label.Text, area.TextSize, area.Width);
            if (needed > area.Height) failures.Add($"{scene}: '{sign.Name}' needs {needed:0} of {area.Height:0} px of its board");
            // Triggers don't count as solid. The one remaining collider must be a box at least as
            // large as the board's shape in X and Z.
            if (board.GetComponents<Collider>().SingleOrDefault(c => !c.IsTrigger) is not BoxCollider { } solid || solid.Size.X < shape.Size.X || solid.Size.Z < shape.Size.Z)
                failures.Add($"{scene}: the board of '{sign.Name}' is not solid all over");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    // The game's own spellings, and what they replace.
    public static TheoryData<string, string> Spellings => new()
    {
        { @"\bSai\b|\bSa'y\b|\bSaa?'?ee?\b", "Sa'i" },
        { @"Masjidil Haram|Masjid Al-Haram|Masjid-al-Haram", "Masjid al-Haram" },
        { @"Jamarat al-Aqaba|Jamarah al-Aqaba|Jamrat al-Aqaba\b", "Jamrat al-Aqabah" },
        { @"Labbaik|Labaik|Labbayka Allahumma", "Labbayk" },
        { @"\b(Marwa|Kaaba|qibla|kiswa|Umra|talbiya|Aqaba|Muzdalifa|Arafa|Makka|niyya|Tarwiya|Rahma)\b", "-ah for the closing ta marbuta" },
        { @"\bMecca\b|\bArafat\b", "Makkah, Arafah" },
    };

    [Theory]
    [MemberData(nameof(Spellings))]
    public void The_games_own_texts_keep_one_spelling(string wrong, string right)
    {
        // Matching is case-sensitive, and the word boundaries matter: "Marwa" is caught but
        // "Marwah" is not, because the word must end right after the last "a".
        var pattern = new Regex(wrong);
        var objects = Catalogue.Scenes.SelectMany(s => Build(s.Name).AllObjects.Select(o => (Where: s.Name, o)))
            .Concat(Catalogue.Templates.SelectMany(t => new World(catalogue: Catalogue).Instantiate(t).SelfAndDescendants().Select(o => (Where: $"template {t.Name}", o))));
        // An object without a label counts as empty text, which none of the patterns match.
        // Repeated messages are merged, so the same text under the same name is listed once per
        // place.
        var texts = objects.Select(p => (p.Where, p.o.Name, Text: p.o.GetComponent<Label>()?.Text ?? ""))
            .Where(t => pattern.IsMatch(t.Text)).Select(t => $"{t.Where}/{t.Name}: {t.Text}").Distinct().ToList();
        Assert.True(texts.Count == 0, $"write {right}:\n" + string.Join("\n", texts));
    }
}
