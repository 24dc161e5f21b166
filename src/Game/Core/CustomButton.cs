using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Mathx;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Core;

/// <summary>Gives a button its highlighted or its normal picture (and colour, where one is set).</summary>
public sealed class CustomButton : Component
{
    public string ActiveSprite = "";
    public string OriginalSprite = "";
    public Color? ActiveColor;
    public Color? OriginalColor;

    public void ActivateButton(bool bl)
    {
        var image = GetComponent<Image>();
        if (image is null)
        {
            Log.Warning($"{this} has no image to highlight.");
            return;
        }
        image.Sprite = bl ? ActiveSprite : OriginalSprite;
        if ((bl ? ActiveColor : OriginalColor) is { } color) image.Color = color;
    }
}
