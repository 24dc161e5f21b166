/*
 * Copies the nickname from the world's Profile into the label on every update, so a changed name
 * shows without any notification.
 */
using Pilgrimage.Game.Core;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Room;

/// <summary>Shows the local player's own nickname.</summary>
public sealed class CurrentPlayerNickname : Component
{
    protected override void Update(float dt)
    {
        var label = GetComponent<Label>();
        if (label is not null && World.TryGet<Profile>() is { } profile) label.Text = profile.Nickname;
    }
}
