using System.Collections;
using Pilgrimage.Game.Core;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Services;

namespace Pilgrimage.Game.Content;

/// <summary>
/// Fills the scene with its environment from the content catalogue: shows the loading notice, places one copy of the
/// first environment template at its own pose and hides the notice; a missing environment shows an alert instead.
/// </summary>
public sealed class EnvironmentLoader : Component
{
    public const string MissingTitle = "Environment Missing";
    public const string MissingMessage = "File is Missing!";

    public GameObject? Warning;
    public ContentReference[] SpawnableObjects = [];
    private ContentLoad? _loadingOperation;

    protected override void Start() => StartCoroutine(LoadEnvironment());

    private IEnumerator LoadEnvironment()
    {
        Warning?.SetActive(true);
        var first = SpawnableObjects is { Length: > 0 } list ? list[0] : null;
        if (first is null)
        {
            Missing("no environment is listed");
            yield break;
        }
        _loadingOperation = ContentLoad.Start(World, first);
        yield return _loadingOperation;
        if (!GameObject.IsAlive) yield break;
        if (_loadingOperation.Succeeded && _loadingOperation.Result is { } template)
        {
            World.Instantiate(template);
            Warning?.SetActive(false);
        }
        else Missing($"'{first}' could not be loaded: {_loadingOperation.Error}");
    }

    private void Missing(string why)
    {
        Log.Warning($"{this}: {why}");
        if (World.TryGet<GameManager>() is { } gameManager && gameManager.GameObject.IsAlive) gameManager.ShowAlert(MissingTitle, MissingMessage);
    }

    protected override void OnDestroy()
    {
        if (_loadingOperation is { IsValid: true }) _loadingOperation.Release();
    }
}
