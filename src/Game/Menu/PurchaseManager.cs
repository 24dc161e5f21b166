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
    private static readonly int[] Credits = [50, 200, 350, 750, 1800];

    private IStoreController? m_StoreController;
    public string paket1 = "paket1";
    public string paket2 = "paket2";
    public string paket3 = "paket3";
    public string paket4 = "paket4";
    public string paket5 = "paket5";
    public Label? pricePaket1;
    public Label? pricePaket2;
    public Label? pricePaket3;
    public Label? pricePaket4;
    public Label? pricePaket5;

    private string[] Ids => [paket1, paket2, paket3, paket4, paket5];
    private Label?[] Labels => [pricePaket1, pricePaket2, pricePaket3, pricePaket4, pricePaket5];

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

    public void BuyPaket1() => Buy(paket1);
    public void BuyPaket2() => Buy(paket2);
    public void BuyPaket3() => Buy(paket3);
    public void BuyPaket4() => Buy(paket4);
    public void BuyPaket5() => Buy(paket5);

    private void Buy(string productId)
    {
        if (m_StoreController is null)
        {
            Log.Warning($"The store is not ready; '{productId}' cannot be bought yet.");
            World.TryGet<GameManager>()?.ShowAlert("Store Not Ready", "The store is not ready yet. Please try again in a moment.");
            return;
        }
        m_StoreController.InitiatePurchase(productId);
    }

    public void OnInitialized(IStoreController controller)
    {
        if (!GameObject.IsAlive) return;
        Log.Info("In-app store initialized successfully");
        m_StoreController = controller;
        World.TryGet<Wallet>()?.ForgetConfirmedTransactions();
        var ids = Ids;
        var labels = Labels;
        for (var i = 0; i < ids.Length; i++)
        {
            var product = controller.WithId(ids[i]);
            if (product is null)
            {
                Log.Warning($"The store has no product '{ids[i]}'; its price is not shown.");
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
        var gm = World.TryGet<GameManager>();
        var id = purchase.Product.Id;
        if (!GameObject.IsAlive || gm is null) return PurchaseProcessingResult.Pending;
        if (World.Get<Wallet>().IsCredited(purchase.TransactionId))
        {
            Log.Info($"The transaction {purchase.TransactionId} of '{id}' was credited before; it is not credited again.");
            return Answer(gm, id);
        }
        var ids = Ids;
        var credit = 0;
        for (var i = 0; i < ids.Length; i++)
        {
            if (id != ids[i]) continue;
            Log.Info($"Purchase Okay: Paket {i + 1}");
            credit += Credits[i];
        }
        if (credit == 0)
        {
            Log.Error($"Purchase of '{id}' matches no Quelbit pack; nothing is credited and it stays pending.");
            return PurchaseProcessingResult.Pending;
        }
        if (!World.Get<Wallet>().CreditTransaction(purchase.TransactionId, credit))
        {
            Log.Error($"The credit of '{id}' was refused; it stays pending.");
            return PurchaseProcessingResult.Pending;
        }
        Log.Info("Purchase Complete - Product: " + id);
        return Answer(gm, id);
    }

    /// <summary>
    /// Done with the store only once the credit is lasting: in the player's record (a push confirms it) or, without a
    /// login, in the preferences written to disk. Until then the ledger keeps the transaction from a second credit.
    /// </summary>
    private PurchaseProcessingResult Answer(GameManager gm, string id)
    {
        if (Services.Cloud is { IsLoggedIn: true }) return PurchaseProcessingResult.Pending;
        if (World.Get<Wallet>().SaveDurably()) return PurchaseProcessingResult.Complete;
        Log.Warning($"The credit of '{id}' could not be saved on this device yet; the purchase stays with the store.");
        return PurchaseProcessingResult.Pending;
    }

    public void OnPurchaseFailed(StoreProduct? product, PurchaseFailureReason reason) =>
        Log.Warning($"Purchase failed - Product: '{product?.Id}', reason: {reason}");

    public void OnPurchaseFailed(StoreProduct? product, PurchaseFailureDescription failure) =>
        Log.Warning("Purchase failed - Product: '" + failure.ProductId + "'," +
            string.Format(CultureInfo.InvariantCulture, " Purchase failure reason: {0},", failure.Reason) +
            " Purchase failure details: " + failure.Message);
}
