using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Core;

/// <summary>A control that opens a screen (the settings panel, say) by creating its template at the top of the scene.</summary>
public sealed class TemplateButton : Component
{
    public void InstantiateTemplate(string templateName)
    {
        SoundEffects.Play(this, "buttonpress");
        if (World.Catalogue.GetTemplate(templateName) is null) Log.Error($"No template named '{templateName}'.");
        else World.Instantiate(templateName);
    }
}
