using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Vuvuzod.Services;

public static partial class LocalPublisherSdk
{
    /// <summary>One product of "publisher/products.json" (an array of {"productId", "name", "price", "currency"}).</summary>
    public sealed record Product(string ProductId, string Name, string Price, string Currency)
    {
        public JsonObject ToJson() => new() { ["productId"] = ProductId, ["name"] = Name, ["price"] = Price, ["currency"] = Currency };
    }

    /// <summary>The products on sale; none when the file is missing or broken.</summary>
    public static IReadOnlyList<Product> Products()
    {
        var list = new List<Product>();
        if (JsonLines.ReadDocument(ProductsFile, Tag) is not JsonArray array) return list;
        foreach (var item in array)
        {
            if (item is not JsonObject o || ChatWire.String(o, "productId") is not { Length: > 0 } id) continue;
            list.Add(new Product(id, ChatWire.String(o, "name") ?? id, PriceText(o), ChatWire.String(o, "currency") ?? "CNY"));
        }
        return list;
    }

    private static string PriceText(JsonObject o)
    {
        if (ChatWire.String(o, "price") is { } s) return s;
        return o["price"] is JsonValue v && v.TryGetValue(out double d) ? d.ToString("0.00", CultureInfo.InvariantCulture) : "0.00";
    }

    /// <summary>Answers the products, all of them or those whose ids "productIds" of <paramref name="infoJson"/> lists.</summary>
    public static void QueryWithProducts(string infoJson)
    {
        var wanted = Parse(infoJson) is JsonObject info ? ChatWire.Strings(info, "productIds") : [];
        var products = new JsonArray();
        foreach (var p in Products())
            if (wanted.Length == 0 || wanted.Contains(p.ProductId)) products.Add(p.ToJson());
        Answer("QueryWithProductsResult", new JsonObject { ["products"] = products });
    }

    /// <summary>
    /// A purchase of the order {"orderId", "productId"}: refused without a login or for a product that is
    /// not on sale; otherwise confirmed or cancelled by the player in a dialog. Bought orders are kept in
    /// "publisher/purchases.jsonl".
    /// </summary>
    public static void Pay(string orderJson)
    {
        var order = Parse(orderJson) as JsonObject;
        var orderId = order is null ? string.Empty : ChatWire.String(order, "orderId") ?? string.Empty;
        var productId = order is null ? null : ChatWire.String(order, "productId");
        JsonObject Fail(string reason) => new() { ["orderId"] = orderId, ["reason"] = reason };
        if (order is null) { Answer("PayFail", Fail("the order is not a JSON object")); return; }
        if (s_session is not { } session) { Answer("PayFail", Fail("not logged in")); return; }
        var product = Products().FirstOrDefault(p => p.ProductId == productId);
        if (product is null) { Answer("PayFail", Fail("no product " + (productId ?? "(none)"))); return; }
        if (PlatformOverlay.FindDialog("pay") is not null) { Answer("PayFail", Fail("another payment is open")); return; }
        Answer("SDKRequestPayment", new JsonObject { ["orderId"] = orderId, ["product"] = product.ToJson() });
        PlatformOverlay.ShowDialog("pay", "Confirm purchase", $"Buy {product.Name} for {product.Price} {product.Currency}?", ["Buy", "Cancel"], (_, choice) =>
        {
            if (choice != 0) { Answer("PayFail", Fail("cancelled")); return; }
            var transaction = "t-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();
            JsonLines.Append(PurchasesFile, new JsonObject
            {
                ["orderId"] = orderId, ["productId"] = product.ProductId, ["price"] = product.Price, ["currency"] = product.Currency,
                ["userId"] = session.Account.UserId, ["transactionId"] = transaction,
            });
            Answer("PaySuccess", new JsonObject { ["orderId"] = orderId, ["productId"] = product.ProductId, ["transactionId"] = transaction });
        });
    }
}
