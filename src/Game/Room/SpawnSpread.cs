using System.Numerics;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Room;

/// <summary>
/// Where an arriving avatar stands: on the spawn point when no other avatar stands there, otherwise on the nearest free
/// ground around it (rings 1.2 m apart, eight places each, from a random bearing): clear of every avatar and solid, with
/// ground under it at the spawn point's level and nothing solid on the way from the spawn point.
/// </summary>
public static class SpawnSpread
{
    public const float Spacing = 1.2f;
    private const int Rings = 4;
    private const int PerRing = 8;
    private const float BodyRadius = 0.4f;

    public static Vector3 FreeSpotNear(World world, Vector3 spawn)
    {
        var others = world.FindAllWithTag("Player").Where(o => o.ActiveInHierarchy).Select(o => o.Transform.Position).ToList();
        if (!Crowded(others, spawn)) return spawn;
        var start = (float)(Random.Shared.NextDouble() * MathF.Tau);
        for (var ring = 1; ring <= Rings; ring++)
            for (var i = 0; i < PerRing; i++)
            {
                var angle = start + (MathF.Tau * i / PerRing);
                var spot = spawn + (new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * (Spacing * ring));
                if (!Crowded(others, spot) && Free(world, spawn, spot)) return spot;
            }
        return spawn;
    }

    private static bool Crowded(List<Vector3> others, Vector3 spot) =>
        others.Exists(o => MathF.Abs(o.Y - spot.Y) < 2f && Vector2.Distance(new Vector2(o.X, o.Z), new Vector2(spot.X, spot.Z)) < Spacing - 0.2f);

    private static bool Free(World world, Vector3 spawn, Vector3 spot)
    {
        var up = Vector3.UnitY;
        if (Solid(world, spawn + up, spot + up)) return false;
        if (Solid(world, spot + (up * 0.3f), spot + (up * 1.8f))) return false;
        foreach (var height in new[] { 0.4f, 1.2f })
            foreach (var across in new[] { Vector3.UnitX, Vector3.UnitZ })
            {
                var centre = spot + (up * height);
                if (Solid(world, centre - (across * BodyRadius), centre + (across * BodyRadius))) return false;
            }
        return world.Physics.Linecast(spot + (up * 0.5f), spot - up, out var ground) && MathF.Abs(ground.Point.Y - spawn.Y) < 0.3f;
    }

    // Avatars are kept apart by distance; a copy that has not started yet is still solid.
    private static bool Solid(World world, Vector3 from, Vector3 to) =>
        world.Physics.Linecast(from, to, out var hit) && hit.Collider?.GameObject.CompareTag("Player") != true;
}
