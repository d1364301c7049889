using System.Numerics;
using Quarrow.Platform;

namespace Quarrow.Presentation;

/// <summary>
/// Glides a generated road under a fixed point of the view: the road's object moves so that the
/// path, followed cell by cell, passes under <see cref="anchor"/>. At either end of the path it
/// turns back, so the ride never jumps. Corners are rounded by easing towards the path.
/// </summary>
public sealed class RoadGlideScript : Behaviour
{
    /// <summary>Cells of path per second.</summary>
    public float speed = 0.8f;
    /// <summary>How fast the view catches up with the path, per second; lower rounds corners more.</summary>
    public float easing = 1.6f;
    /// <summary>World point that the road's current cell is brought to.</summary>
    public Vector3 anchor;
    public TileMapReader? reader;
    /// <summary>The object that carries the road's tile map and items.</summary>
    public GameObject? road;

    internal float progress;
    internal int heading = 1;
    internal Vector2 eased;
    bool placed;

    protected override void Tick()
    {
        var path = reader?.totalTiles;
        if (path == null || road == null || path.Count == 0) return;
        float last = path.Count - 1;
        progress += heading * speed * Time.DeltaTime;
        if (progress >= last) { progress = last; heading = -1; }
        else if (progress <= 0) { progress = 0; heading = 1; }

        int i = Math.Min((int)progress, path.Count - 1);
        int j = Math.Min(i + 1, path.Count - 1);
        float f = progress - i;
        var a = path[i];
        var b = path[j];
        var target = new Vector2(a.X + (b.X - a.X) * f + 0.5f, a.Y + (b.Y - a.Y) * f + 0.5f);
        if (!placed)
        {
            eased = target;
            placed = true;
        }
        else
        {
            float k = 1f - MathF.Exp(-easing * Time.DeltaTime);
            eased += (target - eased) * k;
        }
        road.Transform.Position = new Vector3(anchor.X - eased.X, anchor.Y - eased.Y, road.Transform.Position.Z);
    }
}
