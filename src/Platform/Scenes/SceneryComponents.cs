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

    /// <summary>One problem line per component of the object or its children that is not scenery.</summary>
    public static IEnumerable<string> Problems(GameObject root, string source)
    {
        foreach (var obj in root.SelfAndDescendants())
            foreach (var component in obj.Components)
                if (!Allowed.Contains(component.GetType()))
                    yield return $"{source}: {PathOf(obj, root)}: the component type '{component.GetType().Name}' is not allowed in a content package";
    }

    private static string PathOf(GameObject obj, GameObject root)
    {
        var names = new List<string>();
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            names.Add(t.GameObject.Name);
            if (t.GameObject == root) break;
        }
        names.Reverse();
        return string.Join("/", names);
    }
}
