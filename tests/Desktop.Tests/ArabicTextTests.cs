using Pilgrimage.Desktop.Rendering;
using Pilgrimage.Desktop.Text;

namespace Pilgrimage.Desktop.Tests;

public sealed class ArabicTextTests
{
    [Theory]
    // Meem initial, hah medial, meem medial, dal final; drawn right to left.
    [InlineData("محمد", "\uFEAA\uFEE4\uFEA4\uFEE3")]
    // Two words: each word reversed, the words in right-to-left order.
    [InlineData("محمد علي", "\uFEF2\uFEE0\uFECB \uFEAA\uFEE4\uFEA4\uFEE3")]
    // Alef joins only the letter before it, so the lam after it starts anew; lam with alef is one sign.
    [InlineData("الله", "\uFEEA\uFEE0\uFEDF\uFE8D")]
    [InlineData("سلام", "\uFEE1\uFEFC\uFEB3")]
    // Latin around an Arabic run keeps its place and order.
    [InlineData("Ali علي-42", "Ali \uFEF2\uFEE0\uFECB-42")]
    [InlineData("Amina", "Amina")]
    [InlineData("", "")]
    public void Arabic_letters_take_their_joined_forms_and_run_right_to_left(string text, string shown) =>
        Assert.Equal(shown, ArabicText.Visual(text));

    [Fact]
    public void The_font_holds_every_form_the_shaping_writes()
    {
        var font = UiAssets.Codepoints().ToHashSet();
        foreach (var c in ArabicText.Visual("ءآأؤإئابةتثجحخدذرزسشصضطظعغفقكلمنهوىي لا لآ لأ لإ").Where(c => c != ' '))
            Assert.Contains(c, font);
    }
}
