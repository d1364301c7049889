using System.Numerics;
using Quarrow.Platform.Animation;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Ui;

namespace Quarrow.Presentation.Figures;

/// <summary>
/// Poses a character figure's pieces every frame from its state machine's state: where the
/// body, head, eyes and hands are, how the body squashes, and whether it is drawn as a shadow.
/// Positions are in the figure's own units (y up from the ground, 1 = the figure's scale).
/// </summary>
public sealed class FigurePose : Behaviour
{
    public RectTransform? body, head, leftHand, rightHand, leftEye, rightEye, leftPupil, rightPupil, ground;
    /// <summary>The figure takes its colour from this image (its slot's flag), when set.</summary>
    public Image? colorSource;
    public Color color = Color.White;
    public Color shadowColor = new(0.36f, 0.4f, 0.5f, 0.4f);
    /// <summary>Canvas units per figure unit.</summary>
    public float scale = 1f;
    /// <summary>Offset of the figure's animation clock, so a row of figures does not move in step.</summary>
    public float phase;

    Animator? anim;
    float clock;

    const float BodyW = 120, BodyH = 124, HeadD = 100, HandD = 36, EyeW = 26, EyeH = 30, PupilD = 14;
    const float ArmReach = 48;

    /// <summary>The pose of one frame (figure units, angles in degrees: 0 out to the side, 90 up).</summary>
    internal struct Pose
    {
        public float Jump, SquashX, SquashY, HeadX, HeadY, LookX, LookY, LeftArm, RightArm, Blink;
    }

    internal Pose Current;

    protected override void OnCreated() => anim = GameObject.GetComponent<Animator>();

    protected override void Tick()
    {
        clock += Time.DeltaTime;
        string state = anim?.State ?? FigureStates.Idle;
        float t = anim?.StateTime ?? clock;
        if (anim != null)
        {
            // The figure's own clock ends a rest or a fidget; the table reads it as a parameter.
            float length = FigureStates.RestLength(state);
            anim.SetBool(FigureStates.restOverParam, length > 0 && t >= length);
        }
        Current = PoseFor(state, t, clock + phase);
        Apply(anim != null && anim.GetBool(AnimatorScript.isShadowParam));
    }

    internal static Pose PoseFor(string state, float t, float clock)
    {
        const float Tau = MathF.PI * 2f;
        var p = new Pose { SquashX = 1, SquashY = 1, LeftArm = -62, RightArm = -62 };
        float breathe = MathF.Sin(clock * Tau / 2.2f);
        p.SquashY = 1 + 0.025f * breathe;
        p.SquashX = 1 - 0.015f * breathe;
        // A blink every few seconds.
        p.Blink = (clock % 3.7f) < 0.12f ? 0.15f : 1f;

        switch (state)
        {
            case FigureStates.Wave:
                p.RightArm = 70 + 28 * MathF.Sin(t * Tau * 2.2f);
                p.HeadX = 4;
                p.LookX = 3;
                break;
            case FigureStates.Hop:
                p.Jump = 26 * MathF.Abs(MathF.Sin(t * MathF.PI / 0.42f)) * (t < 0.84f ? 1 : 0);
                p.SquashY = p.Jump > 0 ? 1.06f : 0.94f;
                p.SquashX = p.Jump > 0 ? 0.96f : 1.05f;
                p.LeftArm = p.RightArm = -30;
                break;
            case FigureStates.LookAround:
                p.HeadX = 10 * MathF.Sin(t * Tau / 1.4f);
                p.LookX = 7 * MathF.Sin(t * Tau / 1.4f);
                p.LookY = 2;
                break;
            case FigureStates.Stretch:
                float s = MathF.Sin(MathF.Min(1, t / 1.2f) * MathF.PI);
                p.SquashY = 1 + 0.12f * s;
                p.SquashX = 1 - 0.06f * s;
                p.LeftArm = p.RightArm = -62 + 150 * s;
                p.Blink = s > 0.5f ? 0.15f : 1f;
                break;
            case FigureStates.Search:
                // Scanning the horizon, a hand shading the eyes.
                p.HeadX = 9 * MathF.Sin(clock * Tau / 1.1f);
                p.LookX = 8 * MathF.Sin(clock * Tau / 1.1f);
                p.LookY = 3;
                p.RightArm = 58;
                p.Jump = 4 * MathF.Abs(MathF.Sin(clock * Tau / 0.7f));
                break;
            case FigureStates.LevelUp:
            case FigureStates.Win:
                float period = state == FigureStates.Win ? 0.62f : 0.5f;
                p.Jump = (state == FigureStates.Win ? 46 : 60) * MathF.Abs(MathF.Sin(clock * MathF.PI / period));
                p.LeftArm = 80 + 18 * MathF.Sin(clock * Tau / period);
                p.RightArm = 80 - 18 * MathF.Sin(clock * Tau / period);
                p.SquashY = 1 + 0.05f * MathF.Cos(clock * Tau / period);
                p.LookY = 3;
                break;
            case FigureStates.Play:
                p.Jump = 6 * MathF.Abs(MathF.Sin(clock * MathF.PI / 0.45f));
                p.LeftArm = -10;
                p.RightArm = -10;
                break;
            case FigureStates.Lose:
                p.SquashY = 0.9f + 0.015f * breathe;
                p.SquashX = 1.05f;
                p.HeadX = 4 * MathF.Sin(clock * Tau / 3f);
                p.HeadY = -16;
                p.LookY = -6;
                p.LeftArm = p.RightArm = -82;
                break;
        }
        return p;
    }

    void Apply(bool shadow)
    {
        var c = shadow ? shadowColor : (colorSource?.Color.WithAlpha(1f) ?? color);
        var p = Current;
        float bw = BodyW * p.SquashX, bh = BodyH * p.SquashY;
        float bodyMid = 12 + bh * 0.5f + p.Jump;
        Place(body, 0, bodyMid, bw, bh, c);
        float headMid = 12 + bh + p.Jump + HeadD * 0.36f + p.HeadY;
        var headColor = shadow ? c : Color.Lerp(c, Color.White, 0.12f);
        Place(head, p.HeadX, headMid, HeadD, HeadD, headColor);

        bool eyes = !shadow;
        float eyeY = headMid + 6 + p.LookY * 0.3f;
        PlaceEye(leftEye, leftPupil, p.HeadX - 19, eyeY, p, eyes);
        PlaceEye(rightEye, rightPupil, p.HeadX + 19, eyeY, p, eyes);

        float shoulderY = bodyMid + bh * 0.18f;
        var handColor = shadow ? c : Color.Lerp(c, Color.Black, 0.18f);
        PlaceHand(leftHand, -bw * 0.42f, shoulderY, p.LeftArm, -1, handColor);
        PlaceHand(rightHand, bw * 0.42f, shoulderY, p.RightArm, 1, handColor);

        // The ground shadow shrinks as the figure leaves the ground.
        float g = 1f - MathF.Min(0.45f, p.Jump / 120f);
        Place(ground, 0, 10, 150 * g, 26 * g, null);
    }

    void PlaceEye(RectTransform? eye, RectTransform? pupil, float x, float y, Pose p, bool shown)
    {
        if (eye == null || pupil == null) return;
        eye.GameObject.SetActive(shown);
        pupil.GameObject.SetActive(shown);
        if (!shown) return;
        Place(eye, x, y, EyeW, EyeH * p.Blink, null);
        Place(pupil, x + p.LookX * 0.6f, y + p.LookY * 0.5f - 2, PupilD, PupilD * p.Blink, null);
    }

    void PlaceHand(RectTransform? hand, float shoulderX, float shoulderY, float angle, int side, Color c)
    {
        float a = angle * (MathF.PI / 180f);
        Place(hand, shoulderX + side * MathF.Cos(a) * ArmReach, shoulderY + MathF.Sin(a) * ArmReach, HandD, HandD, c);
    }

    void Place(RectTransform? rt, float x, float y, float w, float h, Color? c)
    {
        if (rt == null) return;
        rt.AnchoredPosition = new Vector2(x * scale, -y * scale);
        rt.SizeDelta = new Vector2(w * scale, h * scale);
        if (c is { } color)
        {
            var image = rt.GameObject.GetComponent<Image>();
            if (image != null) image.Color = color;
        }
    }
}
