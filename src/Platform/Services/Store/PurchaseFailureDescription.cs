namespace Pilgrimage.Platform.Services.Store;

/// <summary>Why a purchase failed, with a message for the log.</summary>
public sealed record PurchaseFailureDescription(string ProductId, PurchaseFailureReason Reason, string Message);
