/*
 * Runs whole scene changes in the test harness and watches the loading figure and the loading
 * screen from outside. Both tests start in the menu, create the screen before calling ChangeScene,
 * then step the host by hand. SceneChange publishes the percentage and Transition shows it as
 * text, so the first test samples both after every step.
 */
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Tests.Support;

namespace Pilgrimage.Game.Tests.Core;

/// <summary>The loading screen through whole scene changes: a figure that climbs, and a failure after an earlier change.</summary>
public sealed class LoadProgressTests
{
    [Fact]
    public void The_percentage_climbs_frame_by_frame_while_a_large_scene_loads()
    {
        var harness = new GameHarness().StartInMenu();
        var screen = harness.World.Instantiate(SceneChange.LoadingScreen).GetComponent<Transition>()!;
        harness.World.Get<SceneChange>().ChangeScene("Mina");
        var figures = new List<float>();
        var texts = new HashSet<string>();
        // The frame cap turns a load that never finishes into a failed assertion below instead of
        // an endless loop.
        while (harness.Host.ActiveScene != "Mina" && figures.Count < 120)
        {
            harness.Host.Step();
            figures.Add(harness.World.Get<SceneChange>().LoadingPercent);
            if (screen.GameObject.IsAlive) texts.Add(screen.LoadingPercent!.Text);
        }

        Assert.Equal("Mina", harness.Host.ActiveScene);
        // Comparing the list with its sorted self allows repeats but no fall: 0, 5, 5, 9 would
        // pass and 0, 5, 4 would fail.
        Assert.Equal(figures.Order(), figures);
        Assert.True(figures.Distinct().Count() >= 10, $"the figure took only {string.Join(", ", figures.Distinct())}");
        Assert.True(figures.Max() >= 85, $"the figure stopped at {figures.Max()}");
        Assert.True(texts.Count >= 10, $"the screen showed only {string.Join(", ", texts)}");
    }

    [Fact]
    public void A_failed_change_after_a_successful_one_still_takes_its_screen_down()
    {
        var harness = new GameHarness().StartInMenu();
        harness.World.Get<SceneChange>().ChangeScene("Sample");
        Assert.True(harness.Host.StepUntil(() => harness.Host.ActiveScene == "Sample", maxFrames: 60));
        harness.Host.Step(2);

        harness.World.Instantiate(SceneChange.LoadingScreen);
        harness.World.Get<SceneChange>().ChangeScene("Nowhere");
        harness.Host.Step(3);

        Assert.Equal("Sample", harness.Host.ActiveScene);
        Assert.Empty(harness.World.FindObjectsOfType<Transition>());
    }
}
