/*
 * Checks how the wallet's two balances, Quelbit (Coins) and Noor (Noors), change through the
 * currency popup, the store and direct credits and debits, and how an unpushed profile outlives a
 * restart. The tests start from Returning(), whose player is Amina with 10 Quelbit and 50 Noor
 * unless a test supplies other state, and step the host by hand to move the popup, store and
 * pushes along. A confirmed purchase reaches the wallet first and the cloud record only when a
 * push goes through. Tests that model a restart hand the same preferences, and where needed the
 * same journal or FakeCloud, to another harness.
 */
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Menu;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Services.Store;
using Pilgrimage.Platform.Ui;
using static Pilgrimage.Game.Tests.Support.MenuScene;

namespace Pilgrimage.Game.Tests.Menu;

public sealed class CurrencyAndStoreTests
{
    /// <summary>
    /// Takes the last root of that name, since an earlier popup may still be open when a test asks
    /// for another. It does not step the host, so a caller that needs the popup's start-up work
    /// done steps afterwards.
    /// </summary>
    private static GameObject OpenCurrencies(GameHarness h, bool isnoor)
    {
        TheMenu(h).OpenCurrencies(isnoor);
        return h.World.Roots.Last(r => r.Name == "Currencies");
    }

    /// <summary>
    /// 999 is one short of the price and changes nothing; 1000 leaves 0 and lifts Quelbit from 10
    /// to 110; 2500 leaves 1500, because a press converts one batch of 1000 and not the two that
    /// would fit.
    /// </summary>
    [Theory]
    [InlineData(999, 999, 10)]
    [InlineData(1000, 0, 110)]
    [InlineData(2500, 1500, 110)]
    public void One_press_converts_1000_Noor_into_100_Quelbit_at_most_once(int noors, int noorsAfter, int coinsAfter)
    {
        var h = Returning();
        h.World.Get<Wallet>().Noors = noors;
        var popup = OpenCurrencies(h, false);
        h.Host.Step();
        // Counted once the popup is open, so the later comparison covers just the press, which
        // adds no one-shot sound whether or not it converts.
        var sounds = h.Audio.OneShots.Count;

        popup.GetComponentsInChildren<CurrencyButton>().Single(b => b.GameObject.Name == "Convert").ConvertNoorToQuelbits();

        Assert.Equal((noorsAfter, coinsAfter), (h.World.Get<Wallet>().Noors, h.World.Get<Wallet>().Coins));
        Assert.Equal(sounds, h.Audio.OneShots.Count);
    }

    [Fact]
    public void The_popup_opens_on_the_asked_panel_toggles_and_buys_Noor_with_Quelbit_or_shows_the_alert()
    {
        var h = Returning();
        var popup = OpenCurrencies(h, false);
        h.Host.Step();
        var c = popup.GetComponent<Currencies>()!;
        Assert.Equal((false, true), (c.PanelNoor!.ActiveSelf, c.PanelQuelbit!.ActiveSelf));
        c.TogglePanel();
        Assert.Equal((true, false), (c.PanelNoor.ActiveSelf, c.PanelQuelbit.ActiveSelf));
        c.TogglePanel();
        Assert.Equal((false, true), (c.PanelNoor.ActiveSelf, c.PanelQuelbit.ActiveSelf));

        var hundred = popup.GetComponentsInChildren<CurrencyButton>().Single(b => b.GameObject.Name == "Noor100");
        // Exactly the price of the Noor100 offer: the press takes all 10 Quelbit and adds 100 to
        // the starting 50 Noor, giving 150. The second press then finds 0 Quelbit and has to be
        // refused.
        h.World.Get<Wallet>().Coins = 10;
        hundred.BuyNow();
        Assert.Equal((150, 0), (h.World.Get<Wallet>().Noors, h.World.Get<Wallet>().Coins));
        Assert.Equal("buyquelbitnoor", h.Audio.OneShots[^1]);
        // With the key gone, finding it again after the refused press shows that it was written on
        // that path.
        h.Prefs.DeleteKey("sfxvol");
        hundred.BuyNow();
        Assert.Equal((150, 0), (h.World.Get<Wallet>().Noors, h.World.Get<Wallet>().Coins));
        Assert.NotNull(h.World.Find("SimpleAlertMoney"));
        Assert.True(h.Prefs.HasKey("sfxvol"));
        // The balance label is brought up to date as frames run, so it is read after stepping.
        h.Host.Step(2);
        Assert.Equal("0", popup.Transform.Find("Window/PQuelbit/Balance")!.GameObject.GetComponent<Label>()!.Text);

        c.CloseMe();
        h.Host.Step();
        Assert.True(popup.IsDestroyed);
        Assert.True(OpenCurrencies(h, true).GetComponent<Currencies>()!.IsNoor);
    }

    [Fact]
    public void Pack_3_adds_350_Quelbit_once_its_purchase_is_confirmed_in_the_dialog_and_the_record_holds_it()
    {
        var h = Returning();
        var popup = OpenCurrencies(h, false);
        h.Host.Step(2);
        Assert.True(h.Logged("In-app store initialized successfully"));
        Assert.Equal("USD5.99", popup.Transform.Find("Window/PQuelbit/Packs/Paket3/Price")!.GameObject.GetComponent<Label>()!.Text);

        // Asking for the pack only opens the dialog. The balance stays 10 until Buy is clicked and
        // a step has run, and then it is 10 + 350 = 360.
        popup.GetComponent<PurchaseManager>()!.BuyPackage3();
        var dialog = h.Store.Dialog!;
        Assert.Contains("350 Quelbit", dialog.Transform.Find("Box/Message")!.GameObject.GetComponent<Label>()!.Text);
        Assert.Equal(10, h.World.Get<Wallet>().Coins);
        h.Host.Click(dialog.Transform.Find("Box/Buy")!.GameObject);
        h.Host.Step();

        Assert.Equal(360, h.World.Get<Wallet>().Coins);
        var lines = h.Host.Log.Entries.Select(e => e.Message).ToList();
        var okay = lines.IndexOf("Purchase Okay: Paket 3");
        // IndexOf gives -1 for a missing line, so the first condition guards the second: without
        // it, a missing "Okay" line would pass against any "Complete" line.
        Assert.True(okay >= 0 && lines.IndexOf("Purchase Complete - Product: paket3") > okay);
        // Pending until a push carries the credit: the menu's own push holds the cool-down.
        var pending = Assert.Single(h.Store.PendingPurchases);
        // The wallet remembers the transaction id while the purchase is pending. Once a push has
        // put 360 in the record, the pending purchase and the remembered id must both be gone.
        Assert.True(h.World.Get<Wallet>().IsCredited(pending.TransactionId));
        h.Host.StepSeconds(Game.Core.Profile.PushCoolDown + 1);
        Assert.Equal("360", h.Cloud!.Record!["Coins"]);
        Assert.Empty(h.Store.PendingPurchases);
        Assert.False(h.World.Get<Wallet>().IsCredited(pending.TransactionId));
    }

    [Fact]
    public void A_pack_credited_and_killed_before_its_push_is_in_the_balance_after_the_restart_and_never_credited_twice()
    {
        // The journal and the preferences play the part of what survives on the device, so both
        // starts share them while each gets its own LocalStore.
        var journal = new MemoryStoreJournal();
        var catalogue = StoreCatalogue.Load(Path.Combine(GameHarness.AssetsFolder, "store.json"));
        var prefs = new Platform.Prefs.MemoryPreferences();
        var first = Returning(prefs: prefs, store: new LocalStore(catalogue, journal));
        var popup = OpenCurrencies(first, false);
        first.Host.Step(2);
        popup.GetComponent<PurchaseManager>()!.BuyPackage3();
        first.Host.Click(first.Store.Dialog!.Transform.Find("Box/Buy")!.GameObject);
        first.Host.Step();
        Assert.Equal(360, first.World.Get<Wallet>().Coins);
        // The record still says 10, so the 360 that the second start shows before its popup opens
        // must come from the device.
        Assert.Equal("10", first.Cloud!.Record!["Coins"]);

        // The program ends here: no push has carried the credit. The next start finds it saved on the device.
        var second = Returning(prefs: prefs, store: new LocalStore(catalogue, journal), cloud: first.Cloud);
        Assert.Equal(360, second.World.Get<Wallet>().Coins);
        // Opening the popup starts the store, whose journal still holds the purchase. A second
        // credit would make 360 + 350 = 710, so the balance has to stay 360 while the push goes
        // out and the journal empties.
        OpenCurrencies(second, false);
        second.Host.Step(3);
        Assert.True(second.Host.StepUntil(() => second.Cloud!.Record!["Coins"] == "360", maxFrames: 3000));
        second.Host.StepSeconds(Game.Core.Profile.PushCoolDown + 1);
        Assert.Equal(360, second.World.Get<Wallet>().Coins);
        Assert.Empty(journal.Load());
        // What the push carried is in the record, so the device no longer holds it as unpushed.
        Assert.Equal("", prefs.GetString("unpushedProfile", ""));
    }

    [Fact]
    public void A_purchase_the_store_hands_over_again_is_not_credited_twice()
    {
        var h = Returning();
        var pm = OpenCurrencies(h, false).GetComponent<PurchaseManager>()!;
        h.Host.Step(2);
        var purchase = new StorePurchase(new StoreProduct("paket1", "50 Quelbit", "USD", 0.99m), "tx-1");

        // Both calls carry the id tx-1, so the pack's 50 is added once: 10 + 50 = 60, not 110. The
        // repeat is still answered with Pending, as no push has carried the credit yet.
        pm.ProcessPurchase(purchase);
        Assert.Equal(PurchaseProcessingResult.Pending, pm.ProcessPurchase(purchase));
        Assert.Equal(60, h.World.Get<Wallet>().Coins);
    }

    [Fact]
    public void Unknown_products_a_buy_before_the_store_is_ready_a_cancel_and_a_failed_start_credit_nothing()
    {
        var h = Returning();
        var popup = OpenCurrencies(h, false);
        var pm = popup.GetComponent<PurchaseManager>()!;
        // Changed before the first step, ahead of the store's start, so that the price lookup
        // already runs with an id the catalogue lacks.
        pm.Package2 = "paket9";
        h.Host.Step();
        // After a single step the store is not ready, so the press raises the alert instead of a
        // dialog. Two more steps finish the start and fill in the prices.
        pm.BuyPackage1();
        Assert.Equal("Store Not Ready", h.World.FindObjectOfType<Game.Core.SimpleAlert>()!.Title!.Text);
        h.Host.Step(2);
        // The product the store lacks keeps its label; the packs after it still get their prices.
        Assert.Equal(["USD0.99", "...", "USD5.99", "USD11.99", "USD24.99"], new[] { pm.PricePackage1, pm.PricePackage2, pm.PricePackage3, pm.PricePackage4, pm.PricePackage5 }.Select(l => l!.Text));
        Assert.True(h.Logged("The store has no product 'paket9'"));

        // A product outside the packs credits nothing, and the answer is Pending rather than a
        // completion, so no "Purchase Complete" line may appear for it.
        Assert.Equal(PurchaseProcessingResult.Pending, pm.ProcessPurchase(new StorePurchase(new StoreProduct("other", "x", "USD", 1m), "tx-9")));
        Assert.True(h.Logged("Purchase of 'other' matches no Quelbit pack"));
        Assert.False(h.Logged("Purchase Complete - Product: other"));

        pm.BuyPackage2();
        h.Host.Step();
        Assert.True(h.Logged("Purchase failed - Product: 'paket9', Purchase failure reason: ProductUnavailable, Purchase failure details: "));

        pm.BuyPackage4();
        h.Host.Click(h.Store.Dialog!.Transform.Find("Box/Cancel")!.GameObject);
        h.Host.Step();
        Assert.True(h.Logged("Purchase failed - Product: 'paket4', Purchase failure reason: UserCancelled,"));
        Assert.Null(h.Store.Dialog);
        Assert.Equal(10, h.World.Get<Wallet>().Coins);
        Assert.Empty(h.Store.PendingPurchases);

        // Has to be set before the next popup opens, because opening it starts the store again and
        // that start is the one meant to fail.
        h.Store.FailInitialization = (InitializationFailureReason.PurchasingUnavailable, null);
        OpenCurrencies(h, false);
        h.Host.Step(2);
        Assert.Contains(h.Host.Log.Entries, e => e.Message == "In-app store failed to initialize. Reason: PurchasingUnavailable");
    }

    // Ops: "+c"/"-c" credit/debit Quelbit, "+n"/"-n" Noor; each starts from the balance given.
    [Theory]
    [InlineData("+c", 10, 0, true, 10)]
    [InlineData("+c", 10, -1, false, 10)]
    [InlineData("+c", int.MaxValue - 5, 5, true, int.MaxValue)]
    [InlineData("+c", int.MaxValue - 5, 6, false, int.MaxValue - 5)]
    [InlineData("-c", 10, 10, true, 0)]
    [InlineData("-c", 10, 11, false, 10)]
    [InlineData("-c", 10, 0, true, 10)]
    [InlineData("-c", 10, -1, false, 10)]
    [InlineData("+n", int.MaxValue - 5, 5, true, int.MaxValue)]
    [InlineData("+n", int.MaxValue - 5, 6, false, int.MaxValue - 5)]
    [InlineData("-n", 10, 10, true, 0)]
    [InlineData("-n", 10, 11, false, 10)]
    [InlineData("-n", 10, -3, false, 10)]
    public void A_balance_takes_what_fits_and_refuses_a_negative_amount_an_overdraft_or_an_overflow(string op, int balance, int amt, bool ok, int after)
    {
        var h = Returning();
        // The second character of op picks the currency and the first the direction, so "-n"
        // debits Noor.
        var noor = op[1] == 'n';
        if (noor) h.World.Get<Wallet>().Noors = balance; else h.World.Get<Wallet>().Coins = balance;

        var done = op switch { "+c" => h.World.Get<Wallet>().CreditCoins(amt), "-c" => h.World.Get<Wallet>().DebitCoins(amt), "+n" => h.World.Get<Wallet>().CreditNoors(amt), _ => h.World.Get<Wallet>().DebitNoors(amt) };

        Assert.Equal((ok, after), (done, noor ? h.World.Get<Wallet>().Noors : h.World.Get<Wallet>().Coins));
        // The refusal line must appear exactly when the call returns false, and an amount of 0 is
        // accepted. A negative debit let through would raise the balance, as 10 - (-3) is 13. From
        // int.MaxValue - 5, adding 5 just reaches the limit while 6 would overflow.
        Assert.Equal(!ok, h.Logged($"Refused to {(op[0] == '+' ? "add" : "take")} {amt} {(noor ? "Noor" : "Quelbit")}"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("tx-1,tx-2")]
    public void A_transaction_id_that_cannot_be_kept_apart_credits_nothing(string id)
    {
        var h = Returning();
        // An empty id and one containing a comma are both refused before any Quelbit is added. The
        // refusal does not hinder later credits: 10 + 50 + 5 = 65, with tx-3 and tx-4 each
        // remembered separately.
        Assert.False(h.World.Get<Wallet>().CreditTransaction(id, 50));
        Assert.Equal(10, h.World.Get<Wallet>().Coins);
        Assert.True(h.World.Get<Wallet>().CreditTransaction("tx-3", 50));
        Assert.True(h.World.Get<Wallet>().CreditTransaction("tx-4", 5));
        Assert.Equal((65, true, true), (h.World.Get<Wallet>().Coins, h.World.Get<Wallet>().IsCredited("tx-3"), h.World.Get<Wallet>().IsCredited("tx-4")));
    }

    /// <summary>
    /// In the first row the saved values replace the record's, and the character it omits stays as
    /// it was. In the second, an empty name, an unknown character, a negative number and a number
    /// with a leading space are each turned down. The third shows that a plus sign is turned down
    /// too. Only text that is no profile at all logs the unreadable message.
    /// </summary>
    [Theory]
    [InlineData("""{"Nickname":"Bilal","Coins":"70","Noors":"7"}""", "Bilal", 70, 7)]
    [InlineData("""{"Nickname":"","ChosenChar":"ZevodazOvovuvuzo99999","Coins":"-5","Noors":" 7"}""", "Amina", 10, 50)]
    [InlineData("""{"ChosenChar":"ZevodazOvovuvuzo9999","Coins":"+5"}""", "Amina", 10, 50)]
    [InlineData("not a profile", "Amina", 10, 50)]
    public void A_profile_saved_on_the_device_wins_only_with_values_it_may_hold(string saved, string nickname, int coins, int noors)
    {
        var prefs = new Platform.Prefs.MemoryPreferences();
        prefs.SetString("unpushedProfile", saved);
        var h = Returning(prefs: prefs);
        Assert.Equal((nickname, "ZevodazOvovuvuzo1", coins, noors), (h.World.Get<Profile>().Nickname, h.World.Get<Profile>().ChosenCharacter, h.World.Get<Wallet>().Coins, h.World.Get<Wallet>().Noors));
        Assert.Equal(saved == "not a profile", h.Logged("The profile saved on this device is unreadable"));
    }

    /// <summary>
    /// The account in play is player-1, so the first row restores Bilal and pushes him to the
    /// record, while a profile owned by player-2 leaves Amina in both places. The last row adds an
    /// unreadable store of other accounts' profiles, which is logged and left in the preferences
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("player-1", "", "Bilal")]
    [InlineData("player-2", "", "Amina")]
    [InlineData("player-2", "not a map", "Amina")]
    public void An_unpushed_profile_with_its_account_is_restored_only_into_that_account(string owner, string others, string nickname)
    {
        var prefs = new Platform.Prefs.MemoryPreferences();
        prefs.SetString("unpushedProfile", """{"Nickname":"Bilal","Coins":"70","Noors":"7"}""");
        prefs.SetString("unpushedProfilePlayer", owner);
        prefs.SetString("unpushedProfilesOfOtherAccounts", others);
        var h = Returning(prefs: prefs);
        Assert.Equal(nickname, h.World.Get<Profile>().Nickname);
        Assert.Equal(nickname, h.Cloud!.Record!["Nickname"]);
        Assert.Equal(others.Length > 0, h.Logged("The profiles of other accounts saved on this device are unreadable"));
        if (others.Length > 0) Assert.Equal(others, prefs.GetString("unpushedProfilesOfOtherAccounts", ""));
    }

    // A Noor saved while server A is down, a start on another server's account (whose menu saves its own profile on
    // the device), with or without a push there, then A again.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_profile_saved_on_the_device_reaches_only_the_account_it_was_saved_from(bool pushedOnOther)
    {
        var prefs = new Platform.Prefs.MemoryPreferences();
        var a = new FakeCloud { Record = new Dictionary<string, string> { ["Nickname"] = "Amina Test", ["ChosenChar"] = "ZevodazOvovuvuzo1", ["Coins"] = "10", ["Noors"] = "60" }, FailPushes = true };
        var first = Returning(prefs: prefs, cloud: a);
        // The push fails, so 61 Noor exists on the device alone and A's record keeps its 60.
        first.World.Get<Wallet>().CreditNoors(1);
        first.Gm.SaveSettings();
        Assert.Equal("60", a.Record!["Noors"]);

        // HoldPushes keeps the push on this account from finishing in the false case, so its own
        // change also stays unpushed when A is started again.
        var other = new FakeCloud { PlayerId = "player-2", Record = new Dictionary<string, string> { ["Nickname"] = "Bilal", ["ChosenChar"] = "ZevodazOvovuvuzo1", ["Coins"] = "5", ["Noors"] = "7" }, HoldPushes = !pushedOnOther };
        var second = Returning(prefs: prefs, cloud: other);
        Assert.Equal(("Bilal", 7), (second.World.Get<Profile>().Nickname, second.World.Get<Wallet>().Noors));
        second.World.Get<Wallet>().CreditNoors(1);
        second.Gm.SaveSettings();
        // Neither A's name nor A's 61 Noor may turn up in this account's pushes. Both checks also
        // pass on an empty list, as when no push was recorded.
        Assert.All(other.Pushes, p => Assert.Equal("Bilal", p["Nickname"]));
        Assert.DoesNotContain(other.Pushes, p => p["Noors"] == "61");

        a.FailPushes = false;
        // The 61 saved earlier must win over the 60 in A's record, and with pushes working again
        // it reaches that record.
        var third = Returning(prefs: prefs, cloud: a);
        third.Gm.SaveSettings();
        Assert.Equal(("Amina Test", 61), (third.World.Get<Profile>().Nickname, third.World.Get<Wallet>().Noors));
        Assert.Equal(("Amina Test", "61"), (a.Record!["Nickname"], a.Record["Noors"]));

        // Back on the other account, its own unpushed Noor is there, set aside while A was played.
        var fourth = Returning(prefs: prefs, cloud: other);
        Assert.Equal(("Bilal", 8), (fourth.World.Get<Profile>().Nickname, fourth.World.Get<Wallet>().Noors));
    }
}
