/*
 * Sells five coin packs through the platform store and credits each paid transaction once. Start
 * hands the product ids to the store, which answers through OnInitialized with the controller that
 * Buy needs. A paid purchase arrives in ProcessPurchase, which checks the wallet's transaction
 * ledger, credits the matching pack and lets Answer decide whether the store may close it.
 * Returning Pending leaves the purchase with the store, so the ledger check must come before
 * crediting.
 */
using System.Globalization;
using Pilgrimage.Game.Core;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Services.Store;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Menu;

/// <summary>
/// The five Quelbit packs of the store: registers them, shows their prices, starts purchases and credits a paid pack
/// once per transaction. A credit stays pending with the store until the player's record holds it.
/// </summary>
public sealed class PurchaseManager : Component, IStoreListener
{
    /// <summary>
    /// Matched by position with Ids and Labels: index 2 is Package3, PricePackage3 and 350. All
    /// three must keep the same order and length.
    /// </summary>
    private static readonly int[] Credits = [50, 200, 350, 750, 1800];

    /// <summary>
    /// Null until OnInitialized has run on a living object; until then Buy shows an alert instead
    /// of starting a purchase.
    /// </summary>
    private IStoreController? _storeController;
    public string Package1 = "paket1";
    public string Package2 = "paket2";
    public string Package3 = "paket3";
    public string Package4 = "paket4";
    public string Package5 = "paket5";
    public Label? PricePackage1;
    public Label? PricePackage2;
    public Label? PricePackage3;
    public Label? PricePackage4;
    public Label? PricePackage5;

    /// <summary>
    /// Each read builds a new array from the public fields, so the loops below take one copy first.
    /// </summary>
    private string[] Ids => [Package1, Package2, Package3, Package4, Package5];
    private Label?[] Labels => [PricePackage1, PricePackage2, PricePackage3, PricePackage4, PricePackage5];

    protected override void Start() => InitializeStore();

    private void InitializeStore()
    {
        if (Services.Store is not { } store)
        {
            Log.Warning("No store in this build; the Quelbit packs cannot be bought.");
            return;
        }
        store.Initialize(World, Ids.Select(id => (id, StoreProductType.Consumable)).ToList(), this);
    }

    public void BuyPackage1() => Buy(Package1);
    public void BuyPackage2() => Buy(Package2);
    public void BuyPackage3() => Buy(Package3);
    public void BuyPackage4() => Buy(Package4);
    public void BuyPackage5() => Buy(Package5);

    private void Buy(string productId)
    {
        if (_storeController is null)
        {
            Log.Warning($"The store is not ready; '{productId}' cannot be bought yet.");
            World.TryGet<GameManager>()?.ShowAlert("Store Not Ready", "The store is not ready yet. Please try again in a moment.");
            return;
        }
        _storeController.InitiatePurchase(productId);
    }

    public void OnInitialized(IStoreController controller)
    {
        // The store may answer after the menu scene has gone; the labels must not be touched then.
        if (!GameObject.IsAlive) return;
        Log.Info("In-app store initialized successfully");
        _storeController = controller;
        World.TryGet<Wallet>()?.ForgetConfirmedTransactions();
        var ids = Ids;
        var labels = Labels;
        for (var i = 0; i < ids.Length; i++)
        {
            var product = controller.WithId(ids[i]);
            if (product is null)
            {
                Log.Warning($"The store has no product '{ids[i]}'; its price is not shown.");
                // One unknown product does not stop the others from getting their prices.
                continue;
            }
            if (labels[i] is { } label) label.Text = LocalStore.PriceText(product, CultureInfo.CurrentCulture);
        }
    }

    public void OnInitializeFailed(InitializationFailureReason reason) => OnInitializeFailed(reason, null);

    public void OnInitializeFailed(InitializationFailureReason reason, string? message)
    {
        var line = $"In-app store failed to initialize. Reason: {reason}";
        if (!string.IsNullOrEmpty(message)) line += " More details: " + message;
        Log.Error(line);
    }

    public PurchaseProcessingResult ProcessPurchase(StorePurchase purchase)
    {
        var gameManager = World.TryGet<GameManager>();
        var id = purchase.Product.Id;
        // Without a living object or a GameManager nothing is credited, and Pending keeps the paid
        // purchase available for a later delivery.
        if (!GameObject.IsAlive || gameManager is null) return PurchaseProcessingResult.Pending;
        // A purchase left pending can be delivered again. It skips the credit but still goes
        // through Answer, so it can be completed once the save succeeds.
        if (World.Get<Wallet>().IsCredited(purchase.TransactionId))
        {
            Log.Info($"The transaction {purchase.TransactionId} of '{id}' was credited before; it is not credited again.");
            return Answer(id);
        }
        var ids = Ids;
        var credit = 0;
        for (var i = 0; i < ids.Length; i++)
        {
            if (id != ids[i]) continue;
            Log.Info($"Purchase Okay: Paket {i + 1}");
            // For "paket4" the match is at i = 3, which gives 750.
            credit += Credits[i];
        }
        // Every entry in Credits is above zero, so zero can only mean that no id matched.
        if (credit == 0)
        {
            Log.Error($"Purchase of '{id}' matches no Quelbit pack; nothing is credited and it stays pending.");
            return PurchaseProcessingResult.Pending;
        }
        // The transaction id goes in with the amount, which is what lets IsCredited recognise a
        // repeat. A refusal leaves the purchase open for another try.
        if (!World.Get<Wallet>().CreditTransaction(purchase.TransactionId, credit))
        {
            Log.Error($"The credit of '{id}' was refused; it stays pending.");
            return PurchaseProcessingResult.Pending;
        }
        Log.Info("Purchase Complete - Product: " + id);
        return Answer(id);
    }

    /// <summary>
    /// Done with the store only once the credit is lasting: in the player's record (a push confirms it) or, without a
    /// login, in the preferences written to disk. Until then the ledger keeps the transaction from a second credit.
    /// </summary>
    private PurchaseProcessingResult Answer(string id)
    {
        // While logged in, a saved copy on this device is not enough, so this stays Pending even
        // right after a successful credit.
        if (Services.Cloud is { IsLoggedIn: true }) return PurchaseProcessingResult.Pending;
        if (World.Get<Wallet>().SaveDurably()) return PurchaseProcessingResult.Complete;
        Log.Warning($"The credit of '{id}' could not be saved on this device yet; the purchase stays with the store.");
        return PurchaseProcessingResult.Pending;
    }

    public void OnPurchaseFailed(StoreProduct? product, PurchaseFailureReason reason) =>
        Log.Warning($"Purchase failed - Product: '{product?.Id}', reason: {reason}");

    /// <summary>
    /// Takes the id from the failure description, so a null product does no harm here.
    /// </summary>
    public void OnPurchaseFailed(StoreProduct? product, PurchaseFailureDescription failure) =>
        Log.Warning("Purchase failed - Product: '" + failure.ProductId + "'," +
            string.Format(CultureInfo.InvariantCulture, " Purchase failure reason: {0},", failure.Reason) +
            " Purchase failure details: " + failure.Message);
}
