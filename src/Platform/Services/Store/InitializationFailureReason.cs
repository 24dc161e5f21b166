/*
 * Tells an IStoreListener why initialisation failed, through OnInitializeFailed.
 */
namespace Pilgrimage.Platform.Services.Store;

public enum InitializationFailureReason
{
    PurchasingUnavailable,
    NoProductsAvailable,
    AppNotKnown,
}
