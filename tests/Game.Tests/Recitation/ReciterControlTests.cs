/*
 * Presses the player's controls through the headless host, then reads the AudioSource, the icons
 * and the device channel to see what took effect. Each test builds its own fixture.
 */
using Pilgrimage.Platform.Audio;

namespace Pilgrimage.Game.Tests.Recitation;

/// <summary>The player's starting volume and its toggles pressed again and again.</summary>
public sealed class ReciterControlTests
{
    private static AudioSource Source(RecitationFixture f) => f.Player!.GetComponent<AudioSource>()!;

    [Fact]
    public void The_player_starts_at_full_volume_whatever_its_slider_shows()
    {
        var f = new RecitationFixture();
        f.List.PlayByIndex(0);
        // No step has run since the player opened, so the slider already reads 0.4 when the
        // starting volume is settled.
        f.Player!.SelfAndDescendants().Select(o => o.GetComponent<Platform.Ui.Slider>()).First(s => s is not null)!.Value = 0.4f;
        f.Host.Step(2);

        Assert.Equal(1f, Source(f).Volume);
        Assert.Equal(1f, f.Channel.Volume);
    }

    [Theory]
    [InlineData("Mute")]
    [InlineData("Pause")]
    public void After_undoing_a_toggle_the_next_press_sets_it_again(string button)
    {
        var f = new RecitationFixture().Press(0);
        f.Host.Step();
        // Sound and icon must agree before a toggle counts as set: volume 0 with the mute icon, or
        // a stopped source with the play triangle.
        bool Set() => button == "Mute" ? Source(f).Volume == 0 && RecitationFixture.Shown(f.Reciter.MuteIcon) : !Source(f).IsPlaying && RecitationFixture.Shown(f.Reciter.PlayTriangle);

        var seen = new List<bool>();
        for (var i = 0; i < 4; i++)
        {
            f.PressPlayer(button);
            f.Host.Step();
            seen.Add(Set());
        }

        Assert.Equal([true, false, true, false], seen);
    }
}
