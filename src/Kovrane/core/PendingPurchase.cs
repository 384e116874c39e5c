using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kovrane.Core;

/// <summary>A store purchase that has not been confirmed yet; kept in the profile until its receipt is verified.</summary>
public sealed class PendingPurchase
{
    public string? ProductId;
    public string? Receipt;
    public string? TransactionId;
    public int RetryAttempts;
}

/// <summary>
/// The stored form of one pending purchase: the four keys in field order. A stored entry the game could not
/// have written (not an object, a key it does not know, a text missing, a value of the wrong type) reads as
/// null rather than as a purchase of nothing, so the profile can drop it, keep the old text and say so.
/// </summary>
internal sealed class PendingPurchaseJson : JsonConverter<PendingPurchase>
{
    public override PendingPurchase? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var entry = JsonElement.ParseValue(ref reader);
        if (entry.ValueKind != JsonValueKind.Object) return null;
        var purchase = new PendingPurchase();
        try
        {
            foreach (var field in entry.EnumerateObject())
            {
                switch (field.Name)
                {
                    case nameof(PendingPurchase.ProductId): purchase.ProductId = Text(field.Value); break;
                    case nameof(PendingPurchase.Receipt): purchase.Receipt = Text(field.Value); break;
                    case nameof(PendingPurchase.TransactionId): purchase.TransactionId = Text(field.Value); break;
                    case nameof(PendingPurchase.RetryAttempts):
                        if (field.Value.ValueKind != JsonValueKind.Number || !field.Value.TryGetInt32(out purchase.RetryAttempts)) return null;
                        break;
                    default: return null;
                }
            }
        }
        catch (InvalidOperationException)
        {
            return null; // half a character in a text: it parses, but cannot be read out
        }
        return purchase is { ProductId: not null, Receipt: not null, TransactionId: not null } ? purchase : null;
    }

    private static string? Text(JsonElement value) => value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    public override void Write(Utf8JsonWriter writer, PendingPurchase value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        WriteText(writer, nameof(PendingPurchase.ProductId), value.ProductId);
        WriteText(writer, nameof(PendingPurchase.Receipt), value.Receipt);
        WriteText(writer, nameof(PendingPurchase.TransactionId), value.TransactionId);
        writer.WriteNumber(nameof(PendingPurchase.RetryAttempts), value.RetryAttempts);
        writer.WriteEndObject();
    }

    private static void WriteText(Utf8JsonWriter writer, string name, string? text)
    {
        if (text is null) writer.WriteNull(name);
        else writer.WriteString(name, text);
    }
}
