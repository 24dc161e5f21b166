using System.Collections;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Core;

/// <summary>An alert box: a title and a message; it closes itself 10 s after it starts, or by its close button.</summary>
public sealed class SimpleAlert : Component
{
    public const float Lifetime = 10f;

    public Label? Title;
    public Label? Message;

    protected override void Start() => StartCoroutine(CloseLater());

    public void DestroyMe() => World.Destroy(GameObject);

    private IEnumerator CloseLater()
    {
        yield return new WaitForSeconds(Lifetime);
        DestroyMe();
    }
}
