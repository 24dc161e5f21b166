/*
 * Tells an IStoreListener why a purchase failed, through OnPurchaseFailed.
 */
namespace Pilgrimage.Platform.Services.Store;

public enum PurchaseFailureReason
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    UserCancelled,
    Unknown,
}
