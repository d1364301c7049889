/*
 * Assembles a character figure as a small UI tree: one tagged root with nine image pieces as its
 * direct children. Build places the root, has Piece create each child, and stores every returned
 * rectangle in a FigurePose, which joins the root last, after the state machine and the
 * AnimatorScript. Nothing here moves the pieces; they only get their sprite, colour and anchor.
 */
using System.Numerics;
using Quarrow.Art;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;
using Quarrow.Platform.Ui;
using Quarrow.Presentation.Figures;

namespace Quarrow.Scenes;

/// <summary>Builds the character figures: pieces drawn in code, posed by their state machine.</summary>
internal static class Figures
{
    public const float Width = 200, Height = 270;
    static readonly Color GroundShadow = new(0f, 0f, 0f, 0.28f);
    static readonly Color EyeWhite = Color.FromHex(0xFAFBFD);
    static readonly Color Pupil = Color.FromHex(0x151821);

    /// <summary>A figure standing on the bottom of its rectangle, tagged for the scene's controller.</summary>
    public static GameObject Build(Engine engine, string name, Transform parent, string tag, Vector2 anchor, Vector2 offset,
        float scale, Image? colorSource, float phase, IRandom? cosmetic = null)
    {
        var root = SceneUi.Element(engine, name, parent, out var rect);
        // The size follows scale, so 0.5 gives a rectangle of 100 by 135; the offset is passed on
        // unscaled.
        rect.Place(anchor, new Vector2(Width, Height) * scale, offset);
        root.Tag = tag;
        var art = FigureArt.Shared;
        var pose = new FigurePose { scale = scale, colorSource = colorSource, phase = phase };
        pose.ground = Piece(engine, root, "Ground", art.Disc, GroundShadow);
        pose.body = Piece(engine, root, "Body", art.Body, Color.White);
        pose.head = Piece(engine, root, "Head", art.Disc, Color.White);
        pose.leftEye = Piece(engine, root, "Left Eye", art.Disc, EyeWhite);
        pose.rightEye = Piece(engine, root, "Right Eye", art.Disc, EyeWhite);
        pose.leftPupil = Piece(engine, root, "Left Pupil", art.Disc, Pupil);
        pose.rightPupil = Piece(engine, root, "Right Pupil", art.Disc, Pupil);
        pose.leftHand = Piece(engine, root, "Left Hand", art.Disc, Color.White);
        pose.rightHand = Piece(engine, root, "Right Hand", art.Disc, Color.White);
        root.AddComponent(FigureStates.Create());
        root.AddComponent(new AnimatorScript { random = cosmetic });
        root.AddComponent(pose);
        return root;
    }

    static RectTransform Piece(Engine engine, GameObject root, string name, Sprite sprite, Color color)
    {
        var go = SceneUi.Element(engine, name, root.Transform, out var rect);
        // UI y runs downward, so (0.5, 1) is the middle of the root's bottom edge: piece positions
        // are measured from where the figure stands, and the centred pivot makes them refer to a
        // piece's middle.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        go.AddComponent(new Image { Sprite = sprite, Color = color });
        return rect;
    }
}
