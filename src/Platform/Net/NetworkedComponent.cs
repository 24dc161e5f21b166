using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Platform.Net;

/// <summary>A component of a networked object, with the ownership test of the object it belongs to.</summary>
public abstract class NetworkedComponent : Component
{
    /// <summary>The networked object's view, on this object or a parent; null for an object that is not networked.</summary>
    public NetworkView? View => GameObject.GetComponentInParent<NetworkView>();

    /// <summary>True on the copy this client owns; a copy that is not networked (a preview) counts as owned.</summary>
    public bool IsMine => View?.IsMine ?? true;
}
