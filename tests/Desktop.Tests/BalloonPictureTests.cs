namespace Pilgrimage.Desktop.Tests;

/// <summary>What the two pictures of <see cref="BalloonRuns"/> show over the avatar.</summary>
public sealed class BalloonPictureTests(BalloonRuns runs) : IClassFixture<BalloonRuns>
{
    // Beside the avatar's head, on its right as the camera behind it sees it, below its name tag: the avatar stands in
    // the middle. Above the head a balloon would show where the heads of players farther ahead are.
    private const int Left = 685, Right = 880, Top = 305, Bottom = 430;

    private static int Count(PngImage png, Func<(byte R, byte G, byte B), bool> test) => png.Count(Left, Top, Right, Bottom, test);

    private static bool Near((byte R, byte G, byte B) c, int r, int g, int b, int tolerance) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;

    private static bool FaceYellow((byte R, byte G, byte B) c) => Near(c, 0xff, 0xd2, 0x3f, 30);
    private static bool EyeBrown((byte R, byte G, byte B) c) => Near(c, 0x3b, 0x2a, 0x14, 30);
    private static bool BubbleWhite((byte R, byte G, byte B) c) => c.R > 245 && c.G > 245 && c.B > 245;
    private static bool PhraseGreen((byte R, byte G, byte B) c) => Near(c, 0x1f, 0x4d, 0x33, 45);

    [Fact]
    public void The_emoji_balloon_shows_its_smiling_face_over_the_avatar()
    {
        var yellow = Count(runs.Emoji, FaceYellow);
        var eyes = Count(runs.Emoji, EyeBrown);
        Assert.True(yellow > 800, $"{yellow} pixels of the face's yellow over the avatar");
        Assert.True(eyes > 40, $"{eyes} pixels of the eyes and smile");
        Assert.True(Count(runs.Chat, FaceYellow) < 50, "no face over the avatar that sent a phrase");
    }

    [Fact]
    public void The_chat_balloon_shows_its_phrase_in_a_white_bubble_over_the_avatar()
    {
        var white = Count(runs.Chat, BubbleWhite);
        var text = Count(runs.Chat, PhraseGreen);
        Assert.True(white > 4000, $"{white} pixels of the bubble's white over the avatar");
        Assert.True(text > 150, $"{text} pixels of the phrase's letters in the bubble");
        Assert.True(Count(runs.Emoji, BubbleWhite) < 500, "no bubble over the avatar that sent an emoji");
    }
}
