using System.Numerics;
using Quarrow.Art;
using Quarrow.Platform.Scenes;

namespace Quarrow.Presentation.Figures;

/// <summary>
/// A cut-out figure of ten pieces posed every frame from keyframe tables: each piece gets a
/// world rotation, a local scale and a world position interpolated between two keyframes. The
/// tables are filled in code from the turtle's swim cycle when the figure starts.
/// </summary>
public sealed class PlayerAnimation : Behaviour
{
    public const int turtleMaxAnimations = 1;
    public const int turtleMaxKeyFrames = 50;
    public const int turtleMaxParts = 10;
    public const float pixelToUnits = 72.0f;

    /// <summary>The pieces in part order 0..9; a missing piece is skipped.</summary>
    public GameObject?[] playerParts = new GameObject?[turtleMaxParts];
    /// <summary>World origin of the figure.</summary>
    public Vector3 basePosition = Vector3.Zero;

    // [keyframe][animation][part]
    internal float[][][] turtleTimers = [];
    internal float[][][] turtleDXS = [];
    internal float[][][] turtleDYS = [];
    internal float[][][] turtleScaleXS = [];
    internal float[][][] turtleScaleYS = [];
    internal float[][][] turtleAngleS = [];
    internal float[] turtleMaximumDT = new float[turtleMaxAnimations];
    internal int currentAnimation;
    internal float dt;
    internal Transform?[] playerTransforms = new Transform?[turtleMaxParts];

    protected override void OnStarted()
    {
        InitArrays();
        CreateTurtleAnimations();
        for (int p = 0; p < turtleMaxParts; p++) playerTransforms[p] = playerParts[p]?.Transform;
    }

    /// <summary>Starts animation anim from its first keyframe on the next frame.</summary>
    public void ChangeAnimation(int anim)
    {
        currentAnimation = anim;
        dt = 0;
    }

    /// <summary>Allocates the six tables, 50 × 1 × 10 zeros each.</summary>
    public void InitArrays()
    {
        turtleTimers = Table();
        turtleDXS = Table();
        turtleDYS = Table();
        turtleScaleXS = Table();
        turtleScaleYS = Table();
        turtleAngleS = Table();
        turtleMaximumDT = new float[turtleMaxAnimations];
    }

    static float[][][] Table()
    {
        var t = new float[turtleMaxKeyFrames][][];
        for (int k = 0; k < turtleMaxKeyFrames; k++)
        {
            t[k] = new float[turtleMaxAnimations][];
            for (int a = 0; a < turtleMaxAnimations; a++) t[k][a] = new float[turtleMaxParts];
        }
        return t;
    }

    /// <summary>Fills animation 0 with the turtle's 40 keyframes and sets its cycle to 39 s.</summary>
    public void CreateTurtleAnimations()
    {
        for (int p = 0; p < TurtleData.Parts; p++)
        {
            var rows = TurtleData.Keys[p];
            for (int k = 0; k < TurtleData.KeyFrames; k++)
            {
                int i = k * TurtleData.Stride;
                double a = rows[i + 2], b = rows[i + 3];
                turtleTimers[k][0][p] = k;
                turtleDXS[k][0][p] = rows[i] / pixelToUnits;
                turtleDYS[k][0][p] = rows[i + 1] / pixelToUnits;
                float scale = (float)Math.Sqrt(a * a + b * b);
                turtleScaleXS[k][0][p] = scale;
                turtleScaleYS[k][0][p] = scale;
                turtleAngleS[k][0][p] = (float)(-Math.Atan2(b, a) * (180.0 / Math.PI));
            }
        }
        turtleMaximumDT[0] = 39.0f;
    }

    protected override void Tick()
    {
        int a = currentAnimation;
        // An animation slot that does not exist, or holds no cycle, leaves the pose as it is.
        if (a < 0 || a >= turtleMaximumDT.Length || turtleTimers.Length == 0) return;
        float cycle = turtleMaximumDT[a];
        if (!(cycle > 0)) return;

        dt += Time.DeltaTime;
        if (dt > cycle)
        {
            dt -= cycle;
            // Only a frame longer than a whole cycle gets here; fold it back into the cycle.
            if (dt > cycle) dt %= cycle;
        }
        Pose(a);
    }

    void Pose(int a)
    {
        for (int p = 0; p < turtleMaxParts; p++)
        {
            var t = playerTransforms[p];
            if (t == null) continue;
            int k = 0;
            while (k < turtleMaxKeyFrames && turtleTimers[k][a][p] < dt) k++;
            // Data that never reaches dt has no pose for it; the piece keeps its last one.
            if (k == turtleMaxKeyFrames) continue;
            int prev = k - 1, next = k;
            if (k == 0) { prev = 0; next = 1; }
            float t0 = turtleTimers[prev][a][p], t1 = turtleTimers[next][a][p];
            float since = dt - t0, span = t1 - t0;
            float dx = Lerp(turtleDXS, prev, next, a, p, since, span);
            float dy = Lerp(turtleDYS, prev, next, a, p, since, span);
            float sx = Lerp(turtleScaleXS, prev, next, a, p, since, span);
            float sy = Lerp(turtleScaleYS, prev, next, a, p, since, span);
            float angle = Lerp(turtleAngleS, prev, next, a, p, since, span);

            t.Rotation = angle;
            t.LocalScale = new Vector3(sx, sy, t.LocalScale.Z);
            t.Position = new Vector3(basePosition.X + dx, basePosition.Y + dy, basePosition.Z);
        }
    }

    /// <summary>C[prev] + (dt − T0) × (C[next] − C[prev]) / (T1 − T0), in that order; equal times give C[next].</summary>
    static float Lerp(float[][][] c, int prev, int next, int a, int p, float since, float span)
    {
        float c0 = c[prev][a][p], c1 = c[next][a][p];
        return span > 0 ? c0 + since * (c1 - c0) / span : c1;
    }
}
