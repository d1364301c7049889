/*
 * Turns the scene's canvas elements into calls recorded in a DrawList, in the order the engine's
 * UI system gives. Draw stores the list in a field the drawing helpers write to, so it has to run
 * first. For each visible element it works out a pixel-snapped rectangle and a clip, then records
 * image, label and field in that order, so text lies over its background. Labels keep their layout
 * and glyph quads between frames, while text fields are measured afresh on each call. PruneLayouts
 * drops the kept data of destroyed labels before anything is recorded.
 */
using System.Numerics;
using Quarrow.Desktop.Text;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Ui;
using Raylib_cs;
using Image = Quarrow.Platform.Ui.Image;
using QColor = Quarrow.Platform.Scenes.Color;
using RColor = Raylib_cs.Color;

namespace Quarrow.Desktop.Drawing;

/// <summary>
/// Draws every canvas in the UI system's order: images, labels, text fields, pressed buttons,
/// with the children of a scroll view clipped to its rectangle.
/// </summary>
public sealed class UiPass(TextRenderer fonts, TextureCache textures)
{
    const float PressedShade = 0.82f;

    /// <summary>What was worked out to draw a label: its lines, and the glyph quads at its last place.</summary>
    sealed class LabelDraw
    {
        public readonly TextLayout Layout = new();
        public readonly GlyphRun Run = new();
        /// <summary>
        /// From here down, the key the run was built for: layout version, place, alignment and box
        /// size. DrawLabel rebuilds the run when any of them differs. Colour is not part of it,
        /// since it is passed in when the run is drawn.
        /// </summary>
        public int RunVersion = -1;
        public int RunX, RunY;
        public TextAlign RunAlignH, RunAlignV;
        public int RunWidth, RunHeight;
    }

    readonly Dictionary<Label, LabelDraw> layouts = [];
    // Each grouped label's size as it would shrink on its own, and each group's size this pass.
    readonly Dictionary<Label, TextLayout> fitLayouts = [];
    /// <summary>
    /// Each size carries the pass it was worked out in, so an older one is ignored without clearing
    /// the dictionary.
    /// </summary>
    readonly Dictionary<LabelSizeGroup, (int Pass, int Px)> groupSizes = [];
    /// <summary>
    /// Goes up with every Draw. When the renderer records a frame twice because pixels moved, the
    /// second recording therefore works the group sizes out again.
    /// </summary>
    int pass;
    readonly List<Label> goneLabels = [];
    int seenVersion = -1;
    DrawList list = null!;

    /// <summary>Records every canvas into the frame's list.</summary>
    public void Draw(Engine engine, DrawList into)
    {
        list = into;
        list.BeginSection();
        pass++;
        PruneLayouts(engine);
        var order = engine.Ui.CollectDrawOrder();
        for (int i = 0; i < order.Count; i++)
        {
            var rt = order[i];
            var go = rt.GameObject;
            if (!go.ActiveInHierarchy) continue;
            var canvas = rt.Canvas;
            if (canvas == null || !canvas.Enabled) continue;
            float scale = canvas.ScaleFactor;
            var rect = Snap(rt.GetScreenRect());

            bool clipped = UiSystem.ScreenClip(rt, out var clip);
            if (clipped) clip = Snap(clip);
            // An element scrolled wholly out of view has an empty clip and is skipped before any
            // of its text is laid out.
            if (clipped && (clip.Width <= 0 || clip.Height <= 0)) continue;
            // Set for unclipped elements too, or the clip of the element before would still cut
            // them.
            SetClip(clipped, clip);

            var image = go.GetComponent<Image>();
            if (image is { Enabled: true }) DrawImage(image, go.GetComponent<Button>(), rect, scale);
            var label = go.GetComponent<Label>();
            if (label is { Enabled: true }) DrawLabel(label, rect, scale);
            var field = go.GetComponent<TextField>();
            if (field is { Enabled: true }) DrawField(engine, field, rect, scale, clipped, clip);
        }
        SetClip(false, default);
    }

    /// <summary>
    /// Rounds the two edges rather than the size, so boxes that share an edge still meet without a
    /// gap or overlap. X 10.4 and width 20.3 end at 30.7: the result runs from 10 to 31 and is 21
    /// wide, where rounding the width alone would give 20.
    /// </summary>
    static Rect Snap(Rect r)
    {
        float x = MathF.Round(r.X), y = MathF.Round(r.Y);
        return new Rect(x, y, MathF.Round(r.Right) - x, MathF.Round(r.Bottom) - y);
    }

    /// <summary>
    /// The casts lose nothing for a clip that is switched on, as callers snap it to whole pixels
    /// first.
    /// </summary>
    void SetClip(bool on, Rect clip) => list.SetClip(on, new PixelRect((int)clip.X, (int)clip.Y, (int)clip.Width, (int)clip.Height));

    void DrawImage(Image image, Button? button, Rect rect, float scale)
    {
        var c = image.Color;
        // Pressed is tested first, so a button that is both pressed and not interactable is
        // darkened but not faded. The tint applies to the sprite or fill; the outline keeps its
        // own colour.
        if (button is { IsPressed: true }) c = new QColor(c.R * PressedShade, c.G * PressedShade, c.B * PressedShade, c.A);
        else if (button is { Interactable: false }) c = c with { A = c.A * 0.5f };
        var dst = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        // Also keeps shortSide above zero for the division below.
        if (dst.Width <= 0 || dst.Height <= 0) return;
        float radius = image.CornerRadius * scale;
        float shortSide = MathF.Min(dst.Width, dst.Height);

        if (image.Sprite is { } sprite)
        {
            var region = textures.Get(sprite);
            list.Texture(region.Texture, region.Source, dst, Vector2.Zero, 0, WorldPass.ToRl(c));
        }
        else if (c.A > 0)
        {
            // raylib takes roundness as a share of half the shorter side, not as pixels: radius 10
            // on a short side of 40 gives 20 / 40 = 0.5. The cap at 1 makes a larger radius end in
            // half circles.
            if (radius > 0.5f)
                list.RoundedRectangle(dst, MathF.Min(1f, 2f * radius / shortSide), Segments(radius), WorldPass.ToRl(c));
            else
                list.Rectangle(dst, WorldPass.ToRl(c));
        }

        float thick = image.OutlineWidth * scale;
        if (image.OutlineColor.A <= 0 || thick <= 0) return;
        // Whole pixels, and at least one: an outline 0.4 pixels thick after scaling would round to
        // 0 and vanish.
        thick = MathF.Max(1f, MathF.Round(thick));
        var outline = WorldPass.ToRl(image.OutlineColor);
        if (radius > 0.5f)
        {
            // raylib strokes rounded rectangles outside their edge; inset so the outline sits inside.
            var inner = new Rectangle(dst.X + thick, dst.Y + thick, dst.Width - 2 * thick, dst.Height - 2 * thick);
            // The stroke adds its thickness outside this arc, so the radius is reduced by as much
            // to keep the outer corner at the image's own radius: 12 with a stroke of 2 gives 10
            // here, and 10 + 2 outside.
            float innerRadius = MathF.Max(0.5f, radius - thick);
            float innerShort = MathF.Min(inner.Width, inner.Height);
            if (innerShort <= 0) return;
            list.RoundedRectangleLines(inner, MathF.Min(1f, 2f * innerRadius / innerShort), Segments(radius), thick, outline);
        }
        else
        {
            list.RectangleLines(dst, thick, outline);
        }
    }

    /// <summary>
    /// One corner segment for every two pixels of radius, within limits: radius 5 gives 6, 40 gives
    /// 20 and 100 gives 32.
    /// </summary>
    static int Segments(float radius) => Math.Clamp((int)(radius / 2f), 6, 32);

    void DrawLabel(Label label, Rect rect, float scale)
    {
        // Clears Shortened as well, so a label emptied or hidden by its colour does not keep the
        // mark from an earlier text.
        if (label.Text.Length == 0 || label.Color.A <= 0 || rect.Width <= 0)
        {
            label.Shortened = false;
            return;
        }
        if (!layouts.TryGetValue(label, out var cache))
        {
            cache = new LabelDraw();
            layouts[label] = cache;
        }
        var layout = cache.Layout;
        int basePx = TextRenderer.ClampPixels(label.FontSize * scale);
        bool shrink = label.ShrinkToFit;
        // The group has already settled the size, so shrinking is switched off; otherwise this
        // label could end up smaller than its fellows.
        if (label.SizeGroup is { } group)
        {
            basePx = GroupPixels(group, basePx);
            shrink = false;
        }
        layout.Update(fonts, label.Text, basePx, (int)rect.Width, (int)rect.Height, label.Wrap, shrink);
        label.Shortened = layout.Shortened;
        label.DrawnPixels = layout.Px;
        int rx = (int)rect.X, ry = (int)rect.Y;
        // The quads hold absolute screen positions (the run is drawn at offset 0, 0), so a move by
        // one pixel needs a new run too.
        if (cache.RunVersion != layout.Version || cache.RunX != rx || cache.RunY != ry || cache.RunWidth != (int)rect.Width
            || cache.RunHeight != (int)rect.Height || cache.RunAlignH != label.HorizontalAlign || cache.RunAlignV != label.VerticalAlign)
            BuildRun(label, cache, rect);

        var color = WorldPass.ToRl(label.Color);
        // The shadow is recorded before the text so that the letters cover it. A false result
        // means the run could not be used as built: it is built again from the current atlas and
        // drawn once more.
        if (label.ShadowColor.A > 0 && !DrawShadow(cache, label.ShadowColor, layout.Px))
        {
            BuildRun(label, cache, rect);
            DrawShadow(cache, label.ShadowColor, layout.Px);
        }
        if (!fonts.DrawRun(list, cache.Run, color, 0, 0))
        {
            BuildRun(label, cache, rect);
            fonts.DrawRun(list, cache.Run, color, 0, 0);
        }
    }

    /// <summary>
    /// The size of a group this pass: the smallest that any shown member shrinks to on its own
    /// (its own layout says, and keeps it until its text or box changes).
    /// </summary>
    int GroupPixels(LabelSizeGroup group, int fallback)
    {
        // The first member drawn in a pass does the measuring below; the others reuse its result.
        // Members that shrink to 24, 18 and 30 are all drawn at 18.
        if (groupSizes.TryGetValue(group, out var known) && known.Pass == pass) return known.Px;
        int px = int.MaxValue;
        var members = group.Members;
        for (int i = 0; i < members.Count; i++)
        {
            var m = members[i];
            if (!m.Enabled || m.Text.Length == 0 || !m.GameObject.ActiveInHierarchy) continue;
            var rt = m.GameObject.GetComponent<RectTransform>();
            if (rt?.Canvas is not { } canvas) continue;
            var rect = Snap(rt.GetScreenRect());
            if (rect.Width <= 0) continue;
            // Kept apart from the layout used for drawing, which is updated with the group's size
            // and no shrinking. With one layout for both, the two updates would keep overwriting
            // each other.
            if (!fitLayouts.TryGetValue(m, out var fit))
            {
                fit = new TextLayout();
                fitLayouts[m] = fit;
            }
            fit.Update(fonts, m.Text, TextRenderer.ClampPixels(m.FontSize * canvas.ScaleFactor), (int)rect.Width, (int)rect.Height, m.Wrap, m.ShrinkToFit);
            px = Math.Min(px, fit.Px);
        }
        // No member counted, so the caller's own unshrunk size stands.
        if (px == int.MaxValue) px = fallback;
        groupSizes[group] = (pass, px);
        return px;
    }

    /// <summary>The glyph quads of every line at the label's place; rebuilt only when the layout or the place changes.</summary>
    void BuildRun(Label label, LabelDraw cache, Rect rect)
    {
        int generation = fonts.Generation;
        BuildRunOnce(label, cache, rect);
        // A later line needed more letters and its atlas was made again: the earlier lines
        // point into the old one, so build once more from the new.
        if (fonts.Generation != generation) BuildRunOnce(label, cache, rect);
    }

    /// <summary>
    /// Lines are exactly px apart, with no extra leading. Two lines at 20 pixels make a block of
    /// 40; centred in a box at Y 50 that is 100 high, they start at 80 and 100. The top is rounded
    /// once and whole steps added, which keeps the spacing even.
    /// </summary>
    void BuildRunOnce(Label label, LabelDraw cache, Rect rect)
    {
        var layout = cache.Layout;
        var run = cache.Run;
        run.Clear();
        int px = layout.Px;
        int blockH = layout.LineCount * px;
        float top = label.VerticalAlign switch
        {
            TextAlign.Start => rect.Y,
            TextAlign.End => rect.Bottom - blockH,
            _ => rect.Y + (rect.Height - blockH) * 0.5f,
        };
        for (int i = 0; i < layout.LineCount; i++)
        {
            var span = label.Text.AsSpan(layout.LineStart(i), layout.LineLength(i));
            float w = layout.LineWidth(i);
            float left = label.HorizontalAlign switch
            {
                TextAlign.Start => rect.X,
                TextAlign.End => rect.Right - w,
                _ => rect.X + (rect.Width - w) * 0.5f,
            };
            fonts.AddToRun(run, span, layout.LineEllipsized(i), (int)MathF.Round(left), (int)MathF.Round(top) + i * px, px);
        }
        cache.RunVersion = layout.Version;
        cache.RunX = (int)rect.X;
        cache.RunY = (int)rect.Y;
        cache.RunWidth = (int)rect.Width;
        cache.RunHeight = (int)rect.Height;
        cache.RunAlignH = label.HorizontalAlign;
        cache.RunAlignV = label.VerticalAlign;
    }

    /// <summary>
    /// A soft shadow: the run drawn faintly at a ring of offsets around a point below-right of the
    /// text, so it reads as depth rather than as a hard second copy of the letters.
    /// </summary>
    bool DrawShadow(LabelDraw cache, QColor shadow, int px)
    {
        // Both grow with the text but stay at one pixel or more: at 36 pixels the drop is 2 and
        // the spread about 1.6.
        float drop = MathF.Max(1f, px / 18f), spread = MathF.Max(1f, px / 22f);
        // Five copies overlap, so each is faint: with ordinary alpha blending, an opaque shadow
        // builds up to 1 - 0.7^5, about 83 %, where all of them cover a pixel.
        var c = WorldPass.ToRl(shadow with { A = shadow.A * 0.3f });
        var run = cache.Run;
        if (!fonts.DrawRun(list, run, c, drop, drop)) return false;
        fonts.DrawRun(list, run, c, drop - spread, drop);
        fonts.DrawRun(list, run, c, drop + spread, drop);
        fonts.DrawRun(list, run, c, drop, drop - spread);
        fonts.DrawRun(list, run, c, drop, drop + spread);
        return true;
    }

    void DrawField(Engine engine, TextField field, Rect rect, float scale, bool clipped, Rect clip)
    {
        int px = TextRenderer.ClampPixels(field.FontSize * scale);
        int pad = (int)MathF.Round(28 * scale);
        float avail = rect.Width - 2 * pad;
        if (avail <= 0) return;
        bool empty = field.Text.Length == 0;
        string shown = empty ? field.Placeholder : field.Text;
        int textW = shown.Length == 0 ? 0 : fonts.Measure(shown, px);
        // The width of the text before the caret, hence the caret's distance from the left end of
        // the text.
        int caretX = empty ? 0 : fonts.MeasurePrefix(field.Text, field.Caret, px);

        float left = field.HorizontalAlign switch
        {
            TextAlign.Start => rect.X + pad,
            TextAlign.End => rect.Right - pad - textW,
            _ => rect.X + (rect.Width - textW) * 0.5f,
        };
        // Text longer than the box scrolls so the caret stays in view.
        if (textW > avail)
        {
            left = rect.X + pad;
            // With 200 pixels of room and the caret at 260, the text moves left by 60 and the
            // caret stands at the right end of the room. With the caret at 150 nothing moves and
            // the start of the text shows.
            float overflow = caretX - avail;
            if (overflow > 0) left -= overflow;
        }
        int x = (int)MathF.Round(left + Shake(engine.TimeSinceStart - field.RefusedAt, px));
        int y = (int)MathF.Round(rect.Y + (rect.Height - px) * 0.5f);

        // Half the padding wider than the text area on either side, leaving room for the caret at
        // the end and for the shake. Inside a scroll view it is also cut to the view's clip.
        var box = new Rect(rect.X + pad * 0.5f, rect.Y, rect.Width - pad, rect.Height);
        SetClip(true, Snap(clipped ? clip.Intersect(box) : box));
        if (shown.Length > 0)
            fonts.Draw(list, shown, x, y, px, WorldPass.ToRl(empty ? field.PlaceholderColor : field.TextColor));
        // The caret shows for the first 0.55 of every second.
        if (field.IsFocused && engine.TimeSinceStart % 1.0 < 0.55)
        {
            int caretW = Math.Max(2, px / 14);
            // In an empty field the caret stands where typing begins: just before the placeholder, never through it.
            int cx = empty ? x - (shown.Length > 0 ? caretW + Math.Max(2, px / 10) : 0) : x + caretX;
            list.Rectangle(new Rectangle(cx, y + px / 8, caretW, px - px / 4), WorldPass.ToRl(field.TextColor));
        }
        SetClip(clipped, clip);
    }

    /// <summary>How far a full field's text is pushed sideways, a given time after it turned a character away.</summary>
    internal static float Shake(double since, int px)
    {
        const double length = 0.3;
        // Written as a negated test so that NaN gives 0 as well, like a time before the refusal or
        // after the end. Halfway, at 0.15 seconds, the fade is 0.5, so 50-pixel text swings by at
        // most 50 * 0.16 * 0.5 = 4 pixels.
        if (!(since >= 0 && since < length)) return 0;
        float fade = 1f - (float)(since / length);
        return MathF.Sin((float)since * 2f * MathF.PI * 14f) * px * 0.16f * fade;
    }

    void PruneLayouts(Engine engine)
    {
        // The dictionaries are searched only when the engine's version has moved; without this
        // pruning they would hold on to destroyed labels.
        if (engine.Version == seenVersion) return;
        seenVersion = engine.Version;
        goneLabels.Clear();
        foreach (var label in layouts.Keys)
            if (label.GameObject.IsDestroyed) goneLabels.Add(label);
        // Labels found in both dictionaries were already listed by the loop above.
        foreach (var label in fitLayouts.Keys)
            if (label.GameObject.IsDestroyed && !layouts.ContainsKey(label)) goneLabels.Add(label);
        foreach (var label in goneLabels)
        {
            layouts.Remove(label);
            fitLayouts.Remove(label);
            // Harmless to a group that still has members: this runs before any label is drawn, and
            // GroupPixels works a missing size out again.
            if (label.SizeGroup != null) groupSizes.Remove(label.SizeGroup);
        }
    }
}
