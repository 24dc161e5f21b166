using System.Collections;
using System.Globalization;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Net;
using Pilgrimage.Platform.Scenes;
using Pilgrimage.Platform.Services;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Content;

/// <summary>
/// Fetches a package of objects with a plain GET and places the object named <see cref="AssetName"/> from it under
/// <see cref="TargetParent"/>; the "mjdp" label shows the download percentage meanwhile.
/// </summary>
public sealed class BundleWebLoader : Component
{
    public const string DefaultUrl = "http://127.0.0.1:5080/packages/testpackage.json";
    public const string LabelName = "mjdp";

    /// <summary>Where the game's own server serves packages, below its base address.</summary>
    public const string PackagesPath = "packages/";

    /// <summary>The six request headers, in the order they are sent. They are fixed values and carry no credentials.</summary>
    public static readonly IReadOnlyList<KeyValuePair<string, string>> Headers =
    [
        new("Cache-Control", "no-cache"),
        new("User-Agent", "Mozilla/5.0 (Macintosh; Intel Mac OS X 10_12_3) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/56.0.2924.87 Safari/537.36"),
        new("Postman-Token", "5e0b9a2d-71c3-4f86-a0d4-93be2c17f65a"),
        new("Accept", "*/*"),
        new("Accept-Encoding", "gzip, deflate, sdch"),
        new("Accept-Language", "en-US,en;q=0.8,ja;q=0.6"),
    ];

    public string BundleUrl = DefaultUrl;
    public string AssetName = "BundledObject";
    public Transform? TargetParent;
    private WebRequest? _web;
    private bool _downloadDone;
    private Label? _label;
    private bool _labelLooked;

    /// <summary>The label's text at a download progress from 0 to 1.</summary>
    public static string PercentText(float progress) =>
        "Masjidil Haram " + ((int)MathF.Ceiling(Math.Clamp(progress, 0f, 1f) * 100f)).ToString(CultureInfo.InvariantCulture) + "% downloaded...";

    protected override void Start() => StartCoroutine(Request());

    private IEnumerator Request()
    {
        _web = WebRequest.Get(World, new WebGet(BundleUrl, Headers) { MaxBytes = TemplatePackage.DefaultMaxBytes });
        var hash = Services.Content is { } content ? World.Operation(content.GetWebPackageSha256Async(FileNameOf(BundleUrl))) : null;
        try
        {
            yield return _web;
            if (hash is not null) yield return hash;
            if (!GameObject.IsAlive) yield break;
            var sha256 = hash is { Succeeded: true } ? hash.Result : null;
            // Without a hash to check it against, only the game's own server is trusted to serve a package.
            if (sha256 is null && !IsOwnServerPackage(BundleUrl, Services.Server))
            {
                Log.Error($"The download of the package from {BundleUrl} failed: the catalogue lists no SHA-256 for it and it does not come from the game's own server.");
                yield break;
            }
            var package = _web.GetPackage(World.Catalogue, sha256, out var error);
            if (package is null)
            {
                Log.Error($"The download of the package from {BundleUrl} failed: {error}");
                yield break;
            }
            _downloadDone = true;
            var template = package.Get(AssetName);
            if (template is null)
            {
                Log.Error($"The package from {BundleUrl} holds no object named '{AssetName}'.");
                package.Unload();
                yield break;
            }
            var copy = World.Instantiate(template);
            if (TargetParent is not null && TargetParent.GameObject.IsAlive) copy.Transform.SetParent(TargetParent, worldPositionStays: true);
            else Log.Warning($"{this}: no target parent; '{AssetName}' stays at the top of the scene.");
            package.Unload();
        }
        finally
        {
            _web.Dispose();
        }
    }

    protected override void Update(float dt)
    {
        if (_downloadDone || _web is null || _web.IsDisposed || _web.IsDone && _web.Result != WebResult.Success) return;
        if (!_labelLooked)
        {
            _labelLooked = true;
            _label = World.Find(LabelName)?.GetComponent<Label>();
            if (_label is null) Log.Warning($"{this}: no object named '{LabelName}' with a label; the download percentage is not shown.");
        }
        if (_label is not null && _label.GameObject.IsAlive) _label.Text = PercentText(_web.Progress);
    }

    protected override void OnDestroy() => _web?.Dispose();

    /// <summary>
    /// True for an address below the packages path of the game's own server: a relative one (the web client sends it
    /// there) or an absolute one with the server's scheme, host and port. Dot segments are resolved first.
    /// </summary>
    public static bool IsOwnServerPackage(string url, Uri? server)
    {
        var root = server ?? new Uri("http://server.invalid/");
        var relative = !url.Contains("://", StringComparison.Ordinal);
        if (!relative && server is null) return false;
        if (!Uri.TryCreate(root, url, out var target)) return false;
        var packages = new Uri(root, PackagesPath);
        return Uri.Compare(target, packages, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0
            && target.AbsolutePath.StartsWith(packages.AbsolutePath, StringComparison.Ordinal)
            && target.AbsolutePath.Length > packages.AbsolutePath.Length;
    }

    private static string FileNameOf(string url)
    {
        // AbsolutePath leaves out query and fragment, so the default URL gives "testpackage.json".
        // Without any slash LastIndexOf returns -1 and the slice from 0 keeps the whole text.
        var path = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : url.Split('?', '#')[0];
        return path[(path.LastIndexOf('/') + 1)..];
    }
}
