using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Core;

/// <summary>The information popup: the zone's title over the content template named like the zone.</summary>
public sealed class PopupInfo : Component
{
    public Label? Title;
    public Transform? PanelParent;

    /// <summary>The zone the popup shows, handed over when it is made; empty: the popup manager's current zone.</summary>
    public string PopupName = "";

    protected override void Start()
    {
        var zone = PopupName.Length > 0 ? PopupName : World.TryGet<PopupManager>()?.CurrentPopup ?? "";
        if (Title is not null) Title.Text = zone.Replace("PT-", string.Empty, StringComparison.Ordinal);
        var content = World.Catalogue.GetTemplate(zone);
        if (content is null)
        {
            Log.Warning($"No content template named '{zone}'; the popup shows its title only.");
            return;
        }
        var copy = World.Instantiate(content);
        if (PanelParent is null) return;
        copy.Transform.SetParent(PanelParent, worldPositionStays: true);
        copy.Transform.LocalScale = System.Numerics.Vector3.One;
        copy.Transform.LocalPosition = System.Numerics.Vector3.Zero;
    }

    /// <summary>The close button.</summary>
    public void ClosePopupInfo() => World.Destroy(GameObject);
}
