namespace Kovrane.Core;

/// <summary>A store purchase that has not been confirmed yet; kept in the profile until its receipt is verified.</summary>
public sealed class PendingPurchase
{
    public string? ProductId;
    public string? Receipt;
    public string? TransactionId;
    public int RetryAttempts;
}
