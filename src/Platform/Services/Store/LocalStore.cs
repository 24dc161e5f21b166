/*
 * Runs a purchase from request to confirmation, with the journal as the lasting copy. Initialize
 * comes first: it remembers the world and listener, then posts the step that picks the products
 * and hands over what is still pending. InitiatePurchase opens the dialog, whose buttons call
 * Confirm or Cancel; Confirm journals the purchase and posts its delivery, and
 * ConfirmPendingPurchase takes it out again. These steps share the pending and unwritten lists,
 * which Write brings in line with the journal, or leaves for a frame hook to retry.
 */
using System.Globalization;
using System.Numerics;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Logging;
using Pilgrimage.Platform.Mathx;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Platform.Services.Store;

/// <summary>
/// A store of our own: the products come from a settings file, a purchase asks the player to confirm it in a dialog in
/// the window, and no money moves. Paid purchases stay in the journal until the game confirms them, and every
/// initialisation hands the unconfirmed ones over again.
/// </summary>
public sealed class LocalStore : IStore, IStoreController
{
    public const string DialogName = "StoreDialog";

    /// <summary>Game seconds between the tries of a journal write that failed.</summary>
    public const float RetrySeconds = 5f;

    private readonly IReadOnlyList<StoreProduct> _catalogue;
    private readonly string? _catalogueError;
    private readonly IStoreJournal _journal;
    /// <summary>
    /// Bought but not yet confirmed by the game; this list is what each journal write saves, whole.
    /// </summary>
    private readonly List<StorePurchase> _pending;
    // Confirmed by the game, but the journal on disk still lists them until a write succeeds.
    private readonly List<StorePurchase> _unwritten = [];
    private readonly List<string> _unreadable;
    /// <summary>
    /// Worlds that already carry the retry hook, so that initialising twice in one world does not
    /// count the delay down twice a frame.
    /// </summary>
    private readonly HashSet<World> _hooked = [];
    /// <summary>
    /// Game seconds left until the next journal write; Write sets it to -1 when nothing is waiting
    /// to be retried.
    /// </summary>
    private float _retryIn = -1;

    // Before the first initialisation only the log given (if any) hears the store.
    private ILog? Log => _log ?? _world?.Log;
    private readonly ILog? _log;
    private List<StoreProduct> _products = [];
    private IStoreListener? _listener;
    private World? _world;
    private GameObject? _dialog;

    public LocalStore(IReadOnlyList<StoreProduct> catalogue, IStoreJournal? journal = null, ILog? log = null, string? catalogueError = null)
    {
        _catalogue = catalogue;
        _catalogueError = catalogueError;
        _journal = journal ?? new MemoryStoreJournal();
        _log = log;
        // Load has to run before Unreadable is read, since Unreadable tells what Load could not
        // read. Both are copied because the store changes its own lists.
        _pending = _journal.Load().ToList();
        _unreadable = _journal.Unreadable.ToList();
    }

    /// <summary>A store whose catalogue is the settings file; a missing or bad file leaves it unable to initialise.</summary>
    public static LocalStore FromFile(string path, IStoreJournal? journal = null, ILog? log = null)
    {
        try { return new LocalStore(StoreCatalogue.Load(path), journal, log); }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            log?.Error($"The store's product list could not be read: {e.Message}");
            // The journal is still passed on, so earlier purchases stay known although the empty
            // catalogue has nothing to sell; the message makes Initialize answer
            // PurchasingUnavailable.
            return new LocalStore([], journal, log, e.Message);
        }
    }

    /// <summary>Set by tests: the next initialisations fail with this reason and message.</summary>
    public (InitializationFailureReason Reason, string? Message)? FailInitialization { get; set; }

    /// <summary>
    /// Stays false until the step posted by the first successful Initialize has run;
    /// InitiatePurchase only logs an error before that.
    /// </summary>
    public bool IsInitialized { get; private set; }

    public IReadOnlyList<StoreProduct> Products => _products;

    /// <summary>
    /// A new list on each call. Confirmed purchases whose removal is not yet written are included,
    /// because a restart would load them from the journal again.
    /// </summary>
    public IReadOnlyList<StorePurchase> PendingPurchases => _pending.Concat(_unwritten).ToList();

    /// <summary>
    /// Copies before clearing, as the caller would otherwise receive the list that is emptied here;
    /// a second call returns an empty list.
    /// </summary>
    public IReadOnlyList<string> TakeUnreadablePurchaseFiles()
    {
        var files = _unreadable.ToList();
        _unreadable.Clear();
        return files;
    }

    /// <summary>The confirm/cancel dialog while a purchase waits for the player.</summary>
    public GameObject? Dialog => GameObject.Exists(_dialog) ? _dialog : null;

    public StoreProduct? WithId(string productId) => _products.FirstOrDefault(p => p.Id == productId);

    public void Initialize(World world, IReadOnlyList<(string Id, StoreProductType Type)> products, IStoreListener listener)
    {
        _world = world;
        _listener = listener;
        // The hook keeps its own world, which lets RetryWrite ignore frames of a world the store
        // has since left.
        if (_hooked.Add(world)) world.AddFrameHook(dt => RetryWrite(world, dt));
        world.Post(() =>
        {
            // A later Initialize with another listener may have come before this posted step; the
            // earlier one then ends without an answer.
            if (!ReferenceEquals(_listener, listener)) return;
            if (FailInitialization is { } fail) { listener.OnInitializeFailed(fail.Reason, fail.Message); return; }
            if (_catalogueError is not null) { listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable, _catalogueError); return; }
            // Keeps the order of registration and drops ids the catalogue lacks: registering a, x,
            // b, a against a catalogue of a and b gives a, b. Only the id is matched; the
            // registered type is not compared.
            _products = products.Select(p => _catalogue.FirstOrDefault(c => c.Id == p.Id)).OfType<StoreProduct>().Distinct().ToList();
            if (_products.Count == 0)
            {
                listener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable, "None of the registered products is in the store's list.");
                return;
            }
            IsInitialized = true;
            listener.OnInitialized(this);
            // Goes through a copy, because a listener that answers Complete removes the purchase
            // from the pending list during the loop.
            foreach (var purchase in _pending.ToArray()) Deliver(purchase);
        });
    }

    public void InitiatePurchase(string productId)
    {
        var world = _world;
        if (world is null || !IsInitialized)
        {
            Log?.Error($"The store is not initialised; '{productId}' cannot be bought.");
            return;
        }
        var product = WithId(productId);
        if (product is null)
        {
            Fail(null, new PurchaseFailureDescription(productId, PurchaseFailureReason.ProductUnavailable, $"The store has no product '{productId}'."));
            return;
        }
        // Only one dialog can be open at a time. The property also checks that the object still
        // exists, so a dialog destroyed elsewhere does not block later purchases.
        if (Dialog is not null)
        {
            Fail(product, new PurchaseFailureDescription(productId, PurchaseFailureReason.ExistingPurchasePending, "Another purchase is waiting for an answer."));
            return;
        }
        Log?.Info($"Store: asking to confirm the purchase of {product.Id}.");
        _dialog = BuildDialog(world, product, () => Confirm(product), () => Cancel(product));
    }

    /// <summary>The player's answers to the dialog (its buttons call these).</summary>
    public void Confirm(StoreProduct product)
    {
        CloseDialog();
        var purchase = new StorePurchase(product, Guid.NewGuid().ToString("N"));
        // Recorded and written before delivery is posted, so the purchase is in the journal, if
        // the write succeeds, before the game grants anything. A failed write does not stop the
        // delivery.
        _pending.Add(purchase);
        Write();
        Log?.Info($"Store: {product.Id} bought in transaction {purchase.TransactionId} (no money moves in this store).");
        _world?.Post(() => Deliver(purchase));
    }

    public void Cancel(StoreProduct product)
    {
        CloseDialog();
        Fail(product, new PurchaseFailureDescription(product.Id, PurchaseFailureReason.UserCancelled, "The player cancelled the purchase."));
    }

    public void ConfirmPendingPurchase(string transactionId)
    {
        // An unknown or already confirmed id finds nothing and causes no write.
        var confirmed = _pending.Where(p => p.TransactionId == transactionId).ToList();
        if (confirmed.Count == 0) return;
        _pending.RemoveAll(confirmed.Contains);
        // Parked here until a write succeeds. With A and B pending, confirming A saves only B; if
        // that save fails, the journal still lists A, and so does PendingPurchases.
        _unwritten.AddRange(confirmed);
        Write();
    }

    /// <summary>Writes the journal; a failure is logged and retried every <see cref="RetrySeconds"/> of game time.</summary>
    private void Write()
    {
        if (_journal.Save(_pending))
        {
            if (_retryIn >= 0) Log?.Info("Store: the journal of purchases is written again.");
            // The saved list no longer held these purchases, so the journal has now forgotten them
            // too.
            _unwritten.Clear();
            _retryIn = -1;
            return;
        }
        if (_retryIn < 0)
            Log?.Warning($"Store: the journal of purchases could not be written; it is tried again every {RetrySeconds} s. " +
                $"Still listed there: {string.Join(", ", PendingPurchases.Select(p => p.TransactionId))}.");
        _retryIn = RetrySeconds;
    }

    private void RetryWrite(World world, float dt)
    {
        // Each hooked world calls this every frame, but only the current one may count down;
        // otherwise two running worlds would shorten the delay.
        if (_retryIn < 0 || world != _world) return;
        _retryIn -= dt;
        // Write starts the countdown again at 5 on failure or sets it to -1 on success. At 0.5 s a
        // frame, the next try comes on the tenth frame.
        if (_retryIn <= 0) Write();
    }

    private void Deliver(StorePurchase purchase)
    {
        // A purchase can be queued for delivery more than once, by Confirm and by an
        // initialisation; once it is confirmed, the later delivery does nothing. An answer other
        // than Complete leaves it pending.
        if (_listener is null || !_pending.Contains(purchase)) return;
        if (_listener.ProcessPurchase(purchase) == PurchaseProcessingResult.Complete) ConfirmPendingPurchase(purchase.TransactionId);
    }

    private void Fail(StoreProduct? product, PurchaseFailureDescription failure)
    {
        // Takes the listener of this moment, so the failure reaches the one that was set when it
        // happened, even if Initialize replaces it before the posted call runs.
        var listener = _listener;
        _world?.Post(() => listener?.OnPurchaseFailed(product, failure));
    }

    private void CloseDialog()
    {
        if (Dialog is { } d) _world?.Destroy(d);
        _dialog = null;
    }

    /// <summary>The price as the player reads it: the currency code then the price in the device's culture ("USD0.99").</summary>
    public static string PriceText(StoreProduct product, CultureInfo culture) =>
        product.IsoCurrencyCode + product.LocalizedPrice.ToString(culture);

    /// <summary>
    /// Builds the dialog from a shade over the whole canvas and a centred 640 by 300 box, laid out
    /// for a 1280 by 720 reference. The box is the parent of the texts and buttons, so their
    /// offsets count from its edges or centre.
    /// </summary>
    private static GameObject BuildDialog(World world, StoreProduct product, Action confirm, Action cancel)
    {
        var root = world.CreateObject(DialogName);
        root.AddComponent(new Canvas { ReferenceResolution = new Vector2(1280, 720), SortOrder = 1000 });
        root.AddComponent(new RectTransform());
        Element(world, "Shade", root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.6f));
        var box = Element(world, "Box", root, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(640, 300), new Color(0.98f, 0.96f, 0.9f));
        Text(Element(world, "Title", box, new(0.5f, 1), new(0.5f, 1), new(0, -45), new(600, 50), null), "Confirm purchase", 34);
        var price = PriceText(product, CultureInfo.CurrentCulture);
        Text(Element(world, "Message", box, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 15), new(580, 110), null),
            $"Buy {product.Title} for {price}?\nThis is a test store: no money is charged.", 24);
        // The button centres lie 120 either side of the middle, 240 apart; at a width of 200 each,
        // that leaves a gap of 40.
        var buy = Element(world, "Buy", box, new(0.5f, 0), new(0.5f, 0), new(-120, 55), new(200, 60), new Color(0.18f, 0.49f, 0.2f));
        Text(buy, "Buy", 28, Color.White);
        buy.AddComponent(new Button()).OnClick.AddListener(confirm);
        var no = Element(world, "Cancel", box, new(0.5f, 0), new(0.5f, 0), new(120, 55), new(200, 60), new Color(0.55f, 0.2f, 0.2f));
        Text(no, "Cancel", 28, Color.White);
        no.AddComponent(new Button()).OnClick.AddListener(cancel);
        return root;
    }

    /// <summary>
    /// A null colour adds no Image, which leaves an element that only places its text.
    /// </summary>
    private static GameObject Element(World world, string name, GameObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Color? color)
    {
        var obj = world.CreateObject(name, parent.Transform);
        obj.AddComponent(new RectTransform { AnchorMin = anchorMin, AnchorMax = anchorMax, Position = position, Size = size });
        if (color is { } c) obj.AddComponent(new Image { Color = c });
        return obj;
    }

    /// <summary>
    /// The default colour is filled in here because an optional C# parameter needs a compile-time
    /// constant, which a new Color with arguments is not.
    /// </summary>
    private static void Text(GameObject obj, string text, float size, Color? color = null) =>
        obj.AddComponent(new Label { Text = text, Size = size, Color = color ?? new Color(0.23f, 0.18f, 0.1f) });
}
