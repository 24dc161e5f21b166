/*
 * Buys an avatar in the menu's shop, drops the game one frame later, and checks that a second game
 * under the same name still has the avatar and the lower balance. The server's record is then read
 * through a separate HttpCloudRecords client, so the last check does not rely on what the game
 * itself says. The purchase needs the menu open and its content update finished.
 */
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Menu;
using Pilgrimage.Net.Clients;

namespace Pilgrimage.Integration.Tests;

public sealed class ShopTests
{
    [Fact]
    public async Task An_avatar_bought_with_Noor_is_still_owned_after_a_restart_and_the_record_holds_the_lower_balance()
    {
        await using var env = await GameOnServer.StartAsync();
        var first = env.Game("noor").Start();
        Assert.True(GameOnServer.Until(first, () => first.ActiveScene == "Menu" && first.World.Get<GameManager>().GameIsUpdated), "the menu never opened");
        first.Step(2);
        var gm = first.World.Get<GameManager>();
        Assert.Equal(50, gm.World.Get<Wallet>().Noors);

        var selector = first.World.FindObjectOfType<CharacterSelector>()!;
        var bilal = selector.TargetParentShop!.Transform.Children.Single(c => c.GameObject.Name == "ZevodazOvovuvuzo2").GameObject;
        // The choice has to come first: PurchaseAvatar takes no argument and buys whatever was
        // chosen.
        bilal.GetComponent<AvatarButton>()!.ChooseThisAvatar();
        first.World.AllObjects.Single(o => o.Name == "PageShop").GetComponent<PageShop>()!.PurchaseAvatar();
        // The balance goes from 50 to 20, so this avatar costs 30 Noor.
        Assert.Equal((20, true), (gm.World.Get<Wallet>().Noors, gm.World.Get<OwnedItems>().Characters.Contains("ZevodazOvovuvuzo2")));
        // The program ends after this frame, inside the cool-down of the menu's own push.
        first.Step();

        var second = env.Game("noor").Start();
        Assert.True(GameOnServer.Until(second, () => second.ActiveScene == "Menu"), "the menu never opened again");
        second.Step(2);
        gm = second.World.Get<GameManager>();
        // The avatar is not only owned after the restart but is also the current character,
        // without being chosen again.
        Assert.Equal((20, "ZevodazOvovuvuzo2"), (gm.World.Get<Wallet>().Noors, gm.World.Get<Profile>().CurrentCharacter));
        Assert.True(gm.World.Get<OwnedItems>().Characters.Contains("ZevodazOvovuvuzo2"));
        Assert.Equal("Char2", second.Find("CPlaceholder")!.Transform.GetChild(0).GameObject.Name);

        using var http = new HttpClient();
        var records = new HttpCloudRecords(env.Server.BaseUrl, http) { TitleId = CloudLogin.DefaultTitleId };
        // With createAccount off, a wrong device id cannot quietly open a new account whose record
        // would then be read.
        var login = await records.LoginWithDeviceIdAsync("device-noor", createAccount: false);
        string? noors = null;
        // Each try reads the record afresh, because the second game may push it only after some
        // frames. A missing record or key gives null, which keeps the wait going.
        Assert.True(GameOnServer.Until(second, () =>
        {
            noors = records.GetRecordAsync(login.PlayerId).GetAwaiter().GetResult()?.GetValueOrDefault("Noors");
            return noors == "20";
        }), $"the record holds {noors} Noor");
    }
}
