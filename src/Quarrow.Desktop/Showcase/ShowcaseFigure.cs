/*
 * Builds a small jointed figure out of coloured sprites and keeps it switching between two looping
 * poses. Build makes the pieces, hands the two arm transforms to a ClipPlayer, and adds an
 * Animator and this behaviour to the root object. From then on Tick only flips one bool parameter
 * on the Animator. The controller's transitions read that bool to choose the clip, and the clips
 * pose the arm.
 */
using System.Numerics;
using Quarrow.Platform.Animation;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;

namespace Quarrow.Desktop.Showcase;

/// <summary>
/// The gallery's cut-out figure: a body, a head and a two-piece arm whose pieces turn about
/// their joints, played by a state machine that idles and, every couple of seconds, waves.
/// </summary>
public sealed class ShowcaseFigure : Behaviour
{
    public const string WaveParameter = "wave";
    public float switchSeconds = 2f;

    internal Animator? animator;
    float timer;

    // Pieces by index: 0 the upper arm (pivot at the shoulder), 1 the forearm (pivot at the elbow).
    static readonly KeyframeClip Idle = new("Idle",
    [
        [new(0, 0.45f, 0.5f, -160), new(1, 0.45f, 0.52f, -150), new(2, 0.45f, 0.5f, -160)],
        [new(0, 0, 0.6f, 10), new(1, 0, 0.6f, 20), new(2, 0, 0.6f, 10)],
    ]);
    /// <summary>
    /// The last keys are at 0.4 s but a cycle lasts 0.8 s, so the length is given explicitly.
    /// </summary>
    static readonly KeyframeClip Wave = new("Wave",
    [
        [new(0, 0.45f, 0.5f, -30), new(0.4f, 0.45f, 0.5f, -50)],
        [new(0, 0, 0.6f, 40), new(0.2f, 0, 0.6f, -20), new(0.4f, 0, 0.6f, 40)],
    ], loop: true, length: 0.8f);

    /// <summary>
    /// One bool drives both directions: true leads from Idle to Wave, false leads back.
    /// </summary>
    static AnimatorController Controller() => new(
        [AnimatorParameter.Bool(WaveParameter)],
        [new AnimatorState("Idle", Idle), new AnimatorState("Wave", Wave)],
        [
            new AnimatorTransition("Idle", "Wave", Condition.True(WaveParameter)),
            new AnimatorTransition("Wave", "Idle", Condition.False(WaveParameter)),
        ]);

    protected override void OnCreated() => animator = GameObject.GetComponent<Animator>();

    /// <summary>
    /// With the default of 2 seconds, the figure idles for about 2 s, then waves for about 2 s. The
    /// timer restarts from zero, so any overshoot of the last frame is dropped.
    /// </summary>
    protected override void Tick()
    {
        timer += Time.DeltaTime;
        if (timer < switchSeconds || animator == null) return;
        timer = 0;
        animator.SetBool(WaveParameter, !animator.GetBool(WaveParameter));
    }

    public static GameObject Build(SceneObjects objects, Vector2 position)
    {
        var figure = objects.Create("Figure");
        figure.Transform.LocalPosition = new Vector3(position, 0);
        Piece(objects, "Figure Body", figure.Transform, Vector2.Zero, new Vector2(0.8f, 1.2f), new Vector2(0.5f, 0.5f), ShowcaseScene.FigureBody, 0);
        Piece(objects, "Figure Head", figure.Transform, new Vector2(0, 0.95f), new Vector2(0.6f, 0.6f), new Vector2(0.5f, 0.5f), ShowcaseScene.FigureHead, 0);
        var upper = Piece(objects, "Figure Upper Arm", figure.Transform, new Vector2(0.45f, 0.5f), new Vector2(0.18f, 0.6f), new Vector2(0.5f, 0.1f), ShowcaseScene.FigureLimb, 1);
        // A child of the upper arm, so turning the shoulder carries it along. The joint offsets
        // here recur in the clips' keys; change them together.
        var fore = Piece(objects, "Figure Forearm", upper, new Vector2(0, 0.6f), new Vector2(0.16f, 0.5f), new Vector2(0.5f, 0.1f), ShowcaseScene.FigureLimb, 1);
        // The order must match the clips' track order: upper arm, then forearm.
        figure.AddComponent(new ClipPlayer { Pieces = [upper, fore] });
        figure.AddComponent(new Animator(Controller()));
        figure.AddComponent(new ShowcaseFigure());
        return figure;
    }

    /// <summary>
    /// Position is relative to the parent. The order is raised by 2, so body and head sort at 2 and
    /// the arm at 3.
    /// </summary>
    static Transform Piece(SceneObjects objects, string name, Transform parent, Vector2 at, Vector2 size, Vector2 pivot, Color color, int order)
    {
        var go = objects.Create(name, parent);
        go.Transform.LocalPosition = new Vector3(at, 0);
        go.AddComponent(new SpriteRenderer { Color = color, Size = size, Pivot = pivot, SortingOrder = 2 + order });
        return go.Transform;
    }
}
