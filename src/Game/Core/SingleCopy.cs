using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Core;

/// <summary>The rule of the components that must exist once: a second copy leaves the first in charge and removes itself.</summary>
internal static class SingleCopy
{
    /// <summary>True when another live copy of the same world runs; this one's object is then removed, with a log line.</summary>
    public static bool StandsDown(Component self, Component? running)
    {
        if (running is null || ReferenceEquals(running, self) || !running.IsLive || running.GameObject.World != self.World) return false;
        self.Log.Warning($"A {self.GetType().Name} is already running; the new one removes itself. Its object: '{self.GameObject.Path}'.");
        self.World.Destroy(self.GameObject);
        return true;
    }
}
