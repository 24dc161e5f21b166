using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Core;

public sealed partial class GameManager
{
    public const string AlertTemplate = "SimpleAlert";
    public const string EarlyAccessAlert = "SimpleAlertEarlyAccess";
    public const string UnreadablePurchaseTitle = "Purchase Not Read";

    /// <summary>The alert's message for purchase files the store could not read, with where each was kept.</summary>
    public static string UnreadablePurchaseMessage(IReadOnlyList<string> files) =>
        $"A purchase could not be read. Its file was kept as {string.Join(" and ", files)}.";

    /// <summary>Tells the player, once, of purchase files the store could not read.</summary>
    private void TellUnreadablePurchases()
    {
        if (Services.Store?.TakeUnreadablePurchaseFiles() is not { Count: > 0 } files) return;
        Log.Warning($"The player is told that a purchase could not be read: {string.Join(", ", files)}.");
        // Over the alerts the new scene opens with (early access, the content update): this one must be read.
        if (ShowAlertBox(UnreadablePurchaseTitle, UnreadablePurchaseMessage(files))?.GetComponent<Canvas>() is { } canvas) canvas.SortOrder += 10;
    }

    /// <summary>The generic alert box with a title and a message; it closes itself after 10 s.</summary>
    public void ShowAlert(string title, string message) => ShowAlertBox(title, message);

    private GameObject? ShowAlertBox(string title, string message)
    {
        var box = CreateAlert(AlertTemplate);
        var alert = box?.GetComponent<SimpleAlert>();
        if (box is null) return null;
        if (alert is null)
        {
            Log.Error($"The template '{AlertTemplate}' carries no SimpleAlert.");
            return box;
        }
        if (alert.Title is not null) alert.Title.Text = title;
        if (alert.Message is not null) alert.Message.Text = message;
        return box;
    }

    /// <summary>Opens a link in the browser; where the device cannot, an alert names the address instead.</summary>
    public void OpenLink(string url)
    {
        if (Services.Device.OpenUrl(url)) return;
        ShowAlert("Could not open the link", $"Open this address in your browser: {url}");
    }

    /// <summary>A ready-made alert template by its name.</summary>
    public void ShowCustomAlert(string alert) => CreateAlert(alert);

    /// <summary>The early-access alert, the first time on this installation only.</summary>
    public void ShowEarlyAccessPopup()
    {
        var key = "EarlyAccessPopup" + PreferenceVersion;
        if (Services.Preferences.GetInt(key, 0) != 0) return;
        ShowCustomAlert(EarlyAccessAlert);
        Services.Preferences.SetInt(key, 1);
    }

    private GameObject? CreateAlert(string templateName)
    {
        if (World.Catalogue.GetTemplate(templateName) is null)
        {
            Log.Error($"No alert template named '{templateName}'.");
            return null;
        }
        return World.Instantiate(templateName);
    }
}
