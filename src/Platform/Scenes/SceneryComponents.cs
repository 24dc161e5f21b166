using Pilgrimage.Platform.Audio;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Physics;
using Pilgrimage.Platform.Rendering;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Platform.Scenes;

/// <summary>
/// The component types a content package may carry: streamed scenery only. Anything that holds or saves game state,
/// reaches the player's record, the room or the store, or changes scenes stays out of packages.
/// </summary>
public static class SceneryComponents
{
    public static readonly IReadOnlySet<Type> Allowed = new HashSet<Type>
    {
        typeof(Shape),
        typeof(BoxCollider),
        typeof(SphereCollider),
        typeof(CapsuleCollider),
        typeof(Rigidbody),
        typeof(Animator),
        typeof(AudioSource),
        typeof(Label),
        typeof(Image),
        typeof(RectTransform),
        typeof(Canvas),
    };

    /// <summary>One problem line per component of a built template (a root object) or its children that is not scenery.</summary>
    public static IEnumerable<string> Problems(GameObject root, string source)
    {
        foreach (var obj in root.SelfAndDescendants())
            foreach (var component in obj.Components)
                if (!Allowed.Contains(component.GetType()))
                    yield return $"{source}: {obj.Path}: the component type '{component.GetType().Name}' is not allowed in a content package";
    }
}
