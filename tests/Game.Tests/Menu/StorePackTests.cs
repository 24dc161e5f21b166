/*
 * Runs pack purchases through the currencies screen and the wallet, then reads the coin balance
 * and the log. The first tests hand a made-up purchase straight to ProcessPurchase, or make the
 * store fail as it starts. The later ones work with a store that keeps purchases pending, and
 * check that each transaction is credited once across a restart and that a finished purchase
 * leaves the store.
 */
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Menu;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Services.Store;
using static Pilgrimage.Game.Tests.Support.MenuScene;

namespace Pilgrimage.Game.Tests.Menu;

/// <summary>The Quelbit packs: what each credits, fields that share a product, a failed start, credits kept apart.</summary>
public sealed class StorePackTests
{
    /// <summary>
    /// The product string fills both of the first two product fields; the currency and price are
    /// fixed because no assertion reads them.
    /// </summary>
    private static StorePurchase Purchase(string product, string transaction) =>
        new(new StoreProduct(product, product, "USD", 1m), transaction);

    private static StorePurchase Purchase(string transaction) => Purchase("paket1", transaction);

    [Theory]
    [InlineData(1, 50)]
    [InlineData(2, 200)]
    [InlineData(3, 350)]
    [InlineData(4, 750)]
    [InlineData(5, 1800)]
    public void Each_pack_credits_its_quelbit_and_says_so_in_two_lines(int pack, int credit)
    {
        var h = Returning();
        var pm = OpenCurrencies(h);

        // The player starts with 10 coins, so pack 3 must end at 10 + 350 = 360.
        pm.ProcessPurchase(Purchase($"paket{pack}", "tx-1"));

        Assert.Equal(10 + credit, h.World.Get<Wallet>().Coins);
        var lines = h.Host.Log.Entries.Select(e => e.Message).ToList();
        // IndexOf gives -1 for a missing line, so the check for 0 or more comes first; without it
        // the order check could pass with no okay line at all.
        var okay = lines.IndexOf($"Purchase Okay: Paket {pack}");
        Assert.True(okay >= 0);
        Assert.True(lines.IndexOf($"Purchase Complete - Product: paket{pack}") > okay);
    }

    [Fact]
    public void Two_pack_fields_naming_one_product_both_credit_it()
    {
        var h = Returning();
        var pm = OpenCurrencies(h);
        // Fields 2 and 4 now both name paket2, so one purchase credits 200 and 750 and the balance
        // ends at 960.
        pm.Package4 = "paket2";

        pm.ProcessPurchase(Purchase("paket2", "tx-1"));

        Assert.Equal(10 + 200 + 750, h.World.Get<Wallet>().Coins);
        Assert.True(h.Logged("Purchase Okay: Paket 2") && h.Logged("Purchase Okay: Paket 4"));
    }

    [Fact]
    public void A_failed_start_of_the_store_logs_its_details()
    {
        var h = Returning();
        // Set before the screen opens, because the log is read straight after opening.
        h.Store.FailInitialization = (InitializationFailureReason.AppNotKnown, "no such app");
        OpenCurrencies(h);
        Assert.True(h.Logged("Reason: AppNotKnown More details: no such app"));
    }

    [Fact]
    public void Credits_made_while_a_push_is_out_stay_apart_and_are_not_credited_again_after_a_restart()
    {
        var prefs = new Platform.Prefs.MemoryPreferences();
        // The store holds the three purchases until each is confirmed, and hands over again what it still holds.
        var journal = new MemoryStoreJournal();
        journal.Save([Purchase("tx-1"), Purchase("tx-2"), Purchase("tx-3")]);
        var catalogue = StoreCatalogue.Load(Path.Combine(GameHarness.AssetsFolder, "store.json"));
        var h = Returning(prefs: prefs, store: new LocalStore(catalogue, journal));
        // From here a push stays unanswered until AnswerPush, which lets the test credit coins
        // while one is out.
        h.Cloud!.HoldPushes = true;
        h.Host.StepSeconds(Game.Core.Profile.PushCoolDown + 1);
        // The pushes of the start go first, so the next one carries tx-1.
        while (h.Cloud.HeldPushes > 0) h.Cloud.AnswerPush();
        h.Host.StepSeconds(Game.Core.Profile.PushCoolDown + 1);
        Assert.True(h.World.Get<Wallet>().CreditTransaction("tx-1", 50));
        h.Host.Step(2);
        Assert.True(h.Cloud.HeldPushes > 0);
        // These two credits come too late for the push that is already out.
        Assert.True(h.World.Get<Wallet>().CreditTransaction("tx-2", 50));
        Assert.True(h.World.Get<Wallet>().CreditTransaction("tx-3", 50));
        while (h.Cloud.HeldPushes > 0) h.Cloud.AnswerPush();
        h.Host.Step(2);
        // Once its push is answered, tx-1 is no longer on the wallet's list of credited
        // transactions.
        Assert.False(h.World.Get<Wallet>().IsCredited("tx-1"));

        // The second game shares the preferences, cloud and journal of the first, so a refused
        // credit shows that tx-2 and tx-3 were remembered through them.
        var again = Returning(prefs: prefs, cloud: h.Cloud, store: new LocalStore(catalogue, journal));
        Assert.False(again.World.Get<Wallet>().CreditTransaction("tx-2", 50));
        Assert.False(again.World.Get<Wallet>().CreditTransaction("tx-3", 50));
    }

    [Fact]
    public void Without_a_player_record_service_a_credited_pack_is_done_with_the_store_at_once()
    {
        var h = new GameHarness().StartInMenu();
        // Read before buying, so the check depends only on the 50 coins added.
        var coins = h.World.Get<Wallet>().Coins;
        OpenCurrencies(h).BuyPackage1();
        h.Host.Click(h.Store.Dialog!.Transform.Find("Box/Buy")!.GameObject);
        h.Host.Step();

        Assert.Equal(coins + 50, h.World.Get<Wallet>().Coins);
        Assert.Empty(h.Store.PendingPurchases);
    }
}
