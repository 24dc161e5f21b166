/*
 * Enters a player into a fresh loopback room for each id, triggers a button of that name and reads
 * the flag in two places: MyPlayer.CurrentAction and the avatar's Animator.
 */
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Room;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Net;
using Pilgrimage.Platform.Rendering;

namespace Pilgrimage.Game.Tests.Room;

/// <summary>The action panel's buttons are named by id; each id plays its own action on the avatar.</summary>
public sealed class ActionIdTests
{
    [Theory]
    [InlineData("1", "ActionClapping")]
    [InlineData("2", "ActionWaving")]
    [InlineData("3", "ActionPray")]
    [InlineData("4", "ActionProstrate")]
    [InlineData("5", "ActionSit")]
    [InlineData("6", "ActionBersila")]
    [InlineData("7", "ActionSitPray")]
    [InlineData("8", "ActionBersilaPray")]
    [InlineData("9", "ActionRaiseHand")]
    [InlineData("10", "ActionClapping")] // no tenth action: an unknown id claps
    [InlineData("Wave", "ActionClapping")]
    public void A_pressed_action_button_plays_the_action_of_its_id(string id, string flag)
    {
        var amina = LobbyClient.Enter(new LoopbackRoomHub(), "Amina");
        // The avatar body is reached as child 3 of the rig, so this lookup depends on the order of
        // the rig's children.
        var own = amina.Rig!.Transform.GetChild(3).Find("Character")!.GameObject.GetComponent<Animator>()!;

        // The object's name is the id, so a bare object with the component is enough, without
        // opening the panel.
        amina.World.CreateObject(id).AddComponent<ActionsButton>().TriggerAction();

        Assert.Equal(flag, amina.Rig.Transform.GetChild(3).GameObject.GetComponent<Pilgrimage.Game.Player.MyPlayer>()!.CurrentAction);
        Assert.True(own.GetBool(flag));
    }
}
