using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Platform.Net;

/// <summary>Marks the root of a networked object: its id, its owner and whether this client owns it.</summary>
public sealed class NetworkView : Component
{
    public int ObjectId { get; internal set; }
    public int OwnerActor { get; internal set; }
    public string OwnerNickName { get; internal set; } = string.Empty;
    public string TemplateName { get; internal set; } = string.Empty;

    /// <summary>True on the copy this client owns, and on an object that is not networked at all.</summary>
    public bool IsMine { get; internal set; } = true;

    /// <summary>The part whose pose is sent to the other clients (the moving body of an avatar); the object itself when unset.</summary>
    public Transform? SyncTarget { get; set; }

    internal Transform Synced => SyncTarget is { GameObject.IsDestroyed: false } t ? t : Transform;
}
