/*
 * Reads the product list for LocalStore and checks it strictly. Load reads the file and Parse
 * walks the array, stopping at the first bad entry with a FormatException that names the file and
 * index, so no partial list is returned.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pilgrimage.Platform.Services.Store;

/// <summary>
/// The store's products from a settings file: <c>{ "products": [ { "id", "title", "currency", "price" } ] }</c>, the
/// currency an ISO 4217 code and the price a decimal number.
/// </summary>
public static class StoreCatalogue
{
    public static IReadOnlyList<StoreProduct> Parse(string json, string file)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(json); }
        catch (JsonException e) { throw new FormatException($"{file}: not JSON ({e.Message})"); }
        if (root?["products"] is not JsonArray items) throw new FormatException($"{file}: expected {{ \"products\": [ ... ] }}");
        var products = new List<StoreProduct>();
        for (var i = 0; i < items.Count; i++)
        {
            var where = $"{file}: products[{i}]";
            if (items[i] is not JsonObject item) throw new FormatException($"{where}: a product must be an object");
            var id = Text(item, "id", where);
            var currency = Text(item, "currency", where);
            // Checks the form alone, three capital ASCII letters: "USD" passes, "usd" and "US$" do
            // not.
            if (currency.Length != 3 || !currency.All(char.IsAsciiLetterUpper)) throw new FormatException($"{where}: currency '{currency}' is not an ISO 4217 code");
            decimal price;
            // The "missing" exception is caught just below, so an absent price, a quoted "0.99"
            // and a number too large for decimal all give the same message.
            try { price = item["price"]?.GetValue<decimal>() ?? throw new FormatException("missing"); }
            catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException)
            {
                throw new FormatException($"{where}: \"price\" must be a decimal number");
            }
            // Zero is allowed, so a product can be free.
            if (price < 0) throw new FormatException($"{where}: the price {price.ToString(CultureInfo.InvariantCulture)} is negative");
            if (products.Any(p => p.Id == id)) throw new FormatException($"{where}: the id '{id}' is listed twice");
            // The title is optional: if it is absent or not a text, the id is shown instead.
            products.Add(new StoreProduct(id, item["title"] is JsonValue t && t.TryGetValue(out string? title) ? title : id, currency, price));
        }
        return products;
    }

    public static IReadOnlyList<StoreProduct> Load(string path) => Parse(File.ReadAllText(path), Path.GetFileName(path));

    private static string Text(JsonObject item, string key, string where) =>
        item[key] is JsonValue v && v.TryGetValue(out string? s) && s.Length > 0 ? s : throw new FormatException($"{where}: \"{key}\" must be a non-empty text");
}
