using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Room;

/// <summary>The in-scene interface of a pilgrimage scene, found by the object name "SceneUI".</summary>
public sealed class SceneUI : Component;
