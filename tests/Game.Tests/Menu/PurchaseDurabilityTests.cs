/*
 * Follows one purchase of pack 3, worth 350 coins, through failing writes and restarts. A restart
 * is a new GameHarness and LocalStore over the same journal and the same preferences, so what the
 * next run knows is what the last one managed to write. The store's journal holds a purchase until
 * its confirmation is written, and the wallet remembers the transaction id meanwhile; together
 * they tell a repeated hand-over from a new purchase. The last test covers a journal that cannot
 * be read at all.
 */
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Menu;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Prefs;
using Pilgrimage.Platform.Services.Store;
using static Pilgrimage.Game.Tests.Support.MenuScene;

namespace Pilgrimage.Game.Tests.Menu;

/// <summary>A paid pack against a failing disk: credited exactly once whatever write fails, and never lost in silence.</summary>
public sealed class PurchaseDurabilityTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own folder,
    /// and Dispose gives it back.
    /// </summary>
    private readonly TempFolder _temp = new();
    private readonly string _folder;
    private static readonly IReadOnlyList<StoreProduct> Catalogue = StoreCatalogue.Load(Path.Combine(GameHarness.AssetsFolder, "store.json"));

    public PurchaseDurabilityTests() => _folder = _temp.Path;

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Starts a player without a cloud, so the balance can come from the device alone. The
    /// preferences are filled in before the menu starts, with the marks and the avatar of someone
    /// who has been here before. Passing the same prefs, or a new object over the same folder,
    /// continues the earlier run.
    /// </summary>
    private static GameHarness Offline(MemoryPreferences prefs, LocalStore store)
    {
        prefs.SetInt("EarlyAccessPopup2", 1);
        prefs.SetInt("tutorialshown2", 1);
        prefs.SetString("choosenchar", "ZevodazOvovuvuzo1");
        return new GameHarness(cloud: null, prefs: prefs, store: store).StartInMenu();
    }

    /// <summary>Buys pack 3 in the dialog; the store hands the purchase over on the frame after the click.</summary>
    private static void BuyPack3(GameHarness h, PurchaseManager pm)
    {
        // The call opens the store's dialog, and the click on its Buy button accepts it.
        pm.BuyPackage3();
        h.Host.Click(h.Store.Dialog!.Transform.Find("Box/Buy")!.GameObject);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_crash_between_the_credit_and_the_frames_end_credits_the_pack_exactly_once_at_the_next_start(bool diskFails)
    {
        var journal = new MemoryStoreJournal();
        var first = Offline(new FilePreferences(_folder, new Platform.Logging.GameLog()), new LocalStore(Catalogue, journal));
        var pm = OpenCurrencies(first);
        var coins = first.World.Get<Wallet>().Coins;
        BuyPack3(first, pm);
        // No frame has run since the click, so nothing is credited yet.
        Assert.Equal(coins, first.World.Get<Wallet>().Coins);
        // A directory under the temporary file's name stands in the way of writing that file,
        // which makes saving the preferences fail without touching what was saved before.
        var blocker = Path.Combine(_folder, FilePreferences.FileName + ".tmp");
        if (diskFails) Directory.CreateDirectory(blocker);

        // The store's hand-over, then the program dies: the frame's end, which writes the preferences, never runs.
        var purchase = Assert.Single(first.Store.PendingPurchases);
        // Called by hand in the store's place, because stepping the host would also run the
        // frame's end. The confirm on the next line depends on the answer, as a purchase still
        // pending must stay in the journal.
        var answer = pm.ProcessPurchase(purchase);
        if (answer == PurchaseProcessingResult.Complete) first.Store.ConfirmPendingPurchase(purchase.TransactionId);
        Assert.Equal(coins + 350, first.World.Get<Wallet>().Coins);
        // The coins are in the wallet in both cases, but with a failed write they exist in memory
        // alone, so the answer is Pending and the store keeps the purchase.
        Assert.Equal(diskFails ? PurchaseProcessingResult.Pending : PurchaseProcessingResult.Complete, answer);

        if (diskFails) Directory.Delete(blocker);
        var second = Offline(new FilePreferences(_folder, new Platform.Logging.GameLog()), new LocalStore(Catalogue, journal));
        OpenCurrencies(second);
        second.Host.Step(5);
        // After a failed write the 350 coins come from the second hand-over; otherwise they were
        // read from the saved preferences. A double credit would show as 700.
        Assert.Equal(coins + 350, second.World.Get<Wallet>().Coins);
        Assert.Empty(journal.Load());

        var third = Offline(new FilePreferences(_folder, new Platform.Logging.GameLog()), new LocalStore(Catalogue, journal));
        OpenCurrencies(third);
        third.Host.Step(5);
        Assert.Equal(coins + 350, third.World.Get<Wallet>().Coins);
        // With the journal empty no hand-over can repeat, and the wallet has let the id go.
        Assert.False(third.World.Get<Wallet>().IsCredited(purchase.TransactionId));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failed_confirm_write_is_retried_and_logged_and_does_not_credit_twice(bool loggedIn)
    {
        var journal = new MemoryStoreJournal();
        var prefs = new MemoryPreferences();
        var first = loggedIn ? Returning(prefs: prefs, store: new LocalStore(Catalogue, journal)) : Offline(prefs, new LocalStore(Catalogue, journal));
        var coins = first.World.Get<Wallet>().Coins;
        var pm = OpenCurrencies(first);
        BuyPack3(first, pm);
        // Set after the click, when the purchase is already in the journal, so the write that
        // fails is the one that would remove it.
        journal.FailWrites = true;
        first.Host.StepSeconds(Profile.PushCoolDown + 1);
        Assert.Equal(coins + 350, first.World.Get<Wallet>().Coins);
        if (loggedIn) Assert.Equal((coins + 350).ToString(System.Globalization.CultureInfo.InvariantCulture), first.Cloud!.Record!["Coins"]);
        Assert.True(first.Logged("Store: the journal of purchases could not be written; it is tried again every 5 s."));
        var purchase = Assert.Single(journal.Load());
        // The wallet has to keep the id for as long as the journal holds the purchase, since that
        // is what stops a second credit at the next start.
        Assert.True(first.World.Get<Wallet>().IsCredited(purchase.TransactionId));

        // The program ends with the confirm unwritten: the next start hands the purchase over again.
        var second = loggedIn
            ? Returning(prefs: prefs, store: new LocalStore(Catalogue, journal), cloud: first.Cloud)
            : Offline(prefs, new LocalStore(Catalogue, journal));
        OpenCurrencies(second);
        second.Host.Step(5);
        Assert.Equal(coins + 350, second.World.Get<Wallet>().Coins);
        // Each harness has its own log, so the missing line shows that this run did not credit the
        // repeated purchase.
        Assert.False(second.Logged("Purchase Okay: Paket 3"));

        // Once the disk takes writes again, the retry clears the journal and the ledger lets the id go.
        journal.FailWrites = false;
        // Long enough for a store retry and a profile push one after the other, with a second to
        // spare.
        second.Host.StepSeconds(Profile.PushCoolDown + LocalStore.RetrySeconds + 1);
        second.Gm.SaveSettings();
        second.Host.StepSeconds(Profile.PushCoolDown + 1);
        Assert.Empty(journal.Load());
        Assert.Equal(coins + 350, second.World.Get<Wallet>().Coins);
        OpenCurrencies(second);
        second.Host.Step(3);
        Assert.False(second.World.Get<Wallet>().IsCredited(purchase.TransactionId));
    }

    /// <summary>
    /// Stands for a journal whose file could not be read: it loads as empty and accepts writes, and
    /// the kept paths are the one sign that something was there.
    /// </summary>
    private sealed class UnreadableJournal(params string[] kept) : IStoreJournal
    {
        public IReadOnlyList<StorePurchase> Load() => [];
        public bool Save(IReadOnlyList<StorePurchase> pending) => true;
        public IReadOnlyList<string> Unreadable => kept;
    }

    [Fact]
    public void The_player_is_told_once_in_the_window_where_an_unreadable_purchase_file_was_kept()
    {
        var kept = "/data/store-pending.json.corrupt-2";
        var h = Returning(store: new LocalStore(Catalogue, new UnreadableJournal(kept)));

        var alert = Assert.Single(h.World.FindObjectsOfType<SimpleAlert>());
        Assert.Equal(("Purchase Not Read", $"A purchase could not be read. Its file was kept as {kept}."), (alert.Title!.Text, alert.Message!.Text));
        // It lies over the alerts a scene opens with, so it is read first.
        h.Gm.ShowAlert("Update in Progress", "Necessary files are being downloaded.");
        var other = h.World.FindObjectsOfType<SimpleAlert>().Single(a => a != alert);
        Assert.True(alert.GetComponent<Platform.Ui.Canvas>()!.SortOrder > other.GetComponent<Platform.Ui.Canvas>()!.SortOrder);
        // The second alert is removed and the menu loaded again, so an alert found afterwards
        // would be the notice shown a second time.
        h.World.Destroy(other.GameObject);
        h.World.Scenes.LoadScene("Menu");
        h.Host.Step(3);
        Assert.Empty(h.World.FindObjectsOfType<SimpleAlert>());
    }
}
