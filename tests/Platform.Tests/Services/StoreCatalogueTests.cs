/*
 * Checks how a store's product list is parsed, how a faulty list reaches a store listener and how
 * a price is printed. The parser cases call StoreCatalogue.Parse directly and judge only the
 * exception. The store case goes through LocalStore and a World, whose step delivers the failure
 * to the nested Listener, which keeps the last reason and message for the assertions.
 */
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Services.Store;

namespace Pilgrimage.Platform.Tests.Services;

public sealed class StoreCatalogueTests
{
    [Theory]
    [InlineData("not json", "not JSON")]
    [InlineData("""{ "items": [] }""", "expected")]
    [InlineData("""{ "products": [ { "id": "a", "currency": "usd", "price": 1 } ] }""", "ISO 4217")]
    [InlineData("""{ "products": [ { "id": "a", "currency": "USD", "price": "cheap" } ] }""", "decimal number")]
    [InlineData("""{ "products": [ { "id": "a", "currency": "USD", "price": -1 } ] }""", "negative")]
    [InlineData("""{ "products": [ { "id": "a", "currency": "USD", "price": 1 }, { "id": "a", "currency": "USD", "price": 2 } ] }""", "twice")]
    [InlineData("""{ "products": [ { "currency": "USD", "price": 1 } ] }""", "\"id\"")]
    public void A_bad_product_list_names_its_fault(string json, string fault)
    {
        var e = Assert.Throws<FormatException>(() => StoreCatalogue.Parse(json, "store.json"));
        Assert.Contains(fault, e.Message);
        // Parse puts its second argument, the source's name, at the head of the message, so a
        // fault can be traced to its list.
        Assert.StartsWith("store.json", e.Message);
    }

    [Fact]
    public void A_store_whose_list_cannot_be_read_fails_to_initialise_with_the_reason_and_the_price_keeps_its_decimals()
    {
        using (var folder = new TempFolder())
        {
            var path = folder["store.json"];
            File.WriteAllText(path, "{");
            var world = new World();
            var listener = new Listener();
            LocalStore.FromFile(path, log: world.Log).Initialize(world, [("paket1", StoreProductType.Consumable)], listener);
            // Initialize must not call the listener back at once: the failure is held until the
            // world steps, so a caller can finish its own setup first.
            Assert.Null(listener.Failure);
            world.Step(0.02f);
            Assert.Equal(InitializationFailureReason.PurchasingUnavailable, listener.Failure);
            Assert.Contains("not JSON", listener.Message);
        }

        var product = StoreCatalogue.Parse("""{ "products": [ { "id": "p", "currency": "EUR", "price": 1.50 } ] }""", "s")[0];
        // The price 1.50 keeps its trailing zero, which a binary floating-point number would drop;
        // the culture changes only the separator.
        Assert.Equal("EUR1.50", LocalStore.PriceText(product, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("EUR1,50", LocalStore.PriceText(product, System.Globalization.CultureInfo.GetCultureInfo("de-DE")));
    }

    private sealed class Listener : IStoreListener
    {
        public InitializationFailureReason? Failure { get; private set; }
        public string? Message { get; private set; }

        public void OnInitialized(IStoreController controller) { }
        /// <summary>
        /// Forwards with a null message, so both overloads fill the same pair.
        /// </summary>
        public void OnInitializeFailed(InitializationFailureReason reason) => OnInitializeFailed(reason, null);
        public void OnInitializeFailed(InitializationFailureReason reason, string? message) => (Failure, Message) = (reason, message);
        public PurchaseProcessingResult ProcessPurchase(StorePurchase purchase) => PurchaseProcessingResult.Complete;
        public void OnPurchaseFailed(StoreProduct? product, PurchaseFailureReason reason) { }
        public void OnPurchaseFailed(StoreProduct? product, PurchaseFailureDescription failure) { }
    }
}
