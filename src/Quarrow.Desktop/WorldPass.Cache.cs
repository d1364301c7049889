using System.Numerics;
using Quarrow.Platform;
using Raylib_cs;
using QColor = Quarrow.Platform.Color;

namespace Quarrow.Desktop;

// The cached layer: what the leading tile maps and plain sprites (the board and the backdrops
// under it) drew last, kept in a render texture the size of the window. A frame copies it to the
// screen in one blit and redraws only the cells whose tiles changed. While the camera
// moves, the window is resized, the other pieces change or most cells change at once, frames
// draw straight to the screen, and the layer is drawn afresh once things settle. On a software
// rasteriser every pixel drawn costs, so a board at rest costs one copy instead of four layers.
public sealed partial class WorldPass
{
    /// <summary>More changed cells than this share of the cells in view: drawing afresh is cheaper.</summary>
    const float FreshShare = 0.5f;
    const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    const int ColourBufferBit = 0x4000;

    // The binding declares this without its arguments; the library's own takes the two rectangles.
    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>What a cached renderer looked like when the layer was drawn; any difference redraws it all.</summary>
    readonly record struct Look(WorldRenderer Renderer, bool Visible, QColor Color, Vector3 Position, Vector3 Scale, float Rotation, Sprite? Sprite, int SpriteRevision, Vector2 Box, Vector2 Pivot);

    /// <summary>The tiles of one cached map in view when the layer was drawn, row by row.</summary>
    sealed class Shadow
    {
        public Tilemap Map = null!;
        public bool Any;
        public int X0, Y0, X1, Y1;
        public Tile?[] Tiles = [];
    }

    RenderTexture2D layer;
    bool layerValid;
    // The layer does not show what the looks and tiles below remember.
    bool layerStale = true;
    int framesBeforeLayer;
    Look[] looks = new Look[8];
    int lookCount;
    float lookCamX, lookCamY, lookPpu, lookHalfW, lookHalfH;
    QColor lookBackground;
    Shadow[] shadows = [];
    int shadowCount;
    int[] changed = new int[64];
    int changedCount;
    int[] stamps = [];
    int stamp;
    // The cells of every cached map in view, the frame of the stamps above.
    int unionX0, unionY0, unionX1, unionY1;

    /// <summary>How many renderers from the start of the order the layer covers; 0 when it is not used.</summary>
    int CachedPrefix()
    {
        int n = 0;
        bool anyMap = false;
        while (n < order.Count && renderers[order[n]] is Tilemap or SpriteRenderer)
        {
            anyMap |= renderers[order[n]] is Tilemap;
            n++;
        }
        return anyMap ? n : 0;
    }

    /// <summary>Draws the cached layer, bringing it up to date first; returns how many renderers it stood for.</summary>
    int DrawCachedLayer(Camera camera, int width, int height)
    {
        // Drawn into someone else's render texture (an off-screen shot), the layer could not hand
        // the target back after updating itself: draw straight there, and leave the layer as it
        // is.
        if (Rlgl.GetActiveFramebuffer() != 0) return 0;
        int prefix = CachedPrefix();
        if (prefix == 0)
        {
            ReleaseLayer();
            return 0;
        }
        var background = camera.BackgroundColor.WithAlpha(1f);
        // The second frame makes and fills the layer whatever happens next: the rasteriser
        // compiles its code for drawing into the layer then, not in the middle of play, and not
        // before the first frame is on screen either.
        bool first = !layerValid && ++framesBeforeLayer >= 2;
        if (!first && (!SameLooks(prefix, background) || !FindChangedCells(prefix)))
        {
            // Moving or changing all over (a zoom, a board-wide chain, a window being resized):
            // the layer would be drawn afresh every frame for nothing, so draw straight to the
            // screen until things settle.
            RememberLooks(prefix, background);
            RememberTiles(prefix);
            layerStale = true;
            return 0;
        }
        if (!layerValid || layer.Texture.Width != width || layer.Texture.Height != height)
        {
            ReleaseLayer();
            layer = LoadColourTarget(width, height);
            layerValid = true;
            layerStale = true;
        }
        if (layerStale || first) DrawLayerAfresh(prefix, background);
        else if (changedCount > 0) RedrawChangedCells(prefix, background);

        // One straight copy of the layer (it already holds the background): a framebuffer blit,
        // which the rasteriser does as a plain memory copy instead of shading a quad.
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, layer.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        // Its arguments are corners, and GL counts rows from the bottom; both framebuffers keep
        // rows the same way up, so no flip. The cut to the view is on, and the blit keeps to it.
        int top = view.FramebufferHeight - view.Y;
        BlitFramebuffer(0, 0, width, height, view.X, top - height, view.X + width, top, ColourBufferBit);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        return prefix;
    }

    /// <summary>A render texture with no depth buffer: flat 2D drawing never reads one, and at 1080p it would cost 8 MiB.</summary>
    static unsafe RenderTexture2D LoadColourTarget(int width, int height)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        uint tex = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = tex, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        if (!Rlgl.FramebufferComplete(fbo))
        {
            // Fall back on raylib's own kind, depth buffer and all.
            Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(width, height);
        }
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
        return target;
    }

    void ReleaseLayer()
    {
        if (!layerValid) return;
        Raylib.UnloadRenderTexture(layer);
        layer = default;
        layerValid = false;
    }

    /// <summary>Frees the layer's texture; the next frame makes a new one.</summary>
    public void Dispose() => ReleaseLayer();

    static Look LookOf(WorldRenderer r)
    {
        var t = r.Transform;
        var sprite = r as SpriteRenderer;
        return new Look(r, Visible(r), r.Color, t.Position, t.LossyScale, t.Rotation, sprite?.Sprite, sprite?.Sprite?.Revision ?? 0, sprite?.BoxSize ?? default, sprite?.Pivot ?? default);
    }

    bool SameLooks(int prefix, QColor background)
    {
        if (lookCount != prefix || lookCamX != camX || lookCamY != camY || lookPpu != ppu || lookHalfW != halfW || lookHalfH != halfH || lookBackground != background) return false;
        for (int k = 0; k < prefix; k++)
            if (looks[k] != LookOf(renderers[order[k]])) return false;
        return true;
    }

    void RememberLooks(int prefix, QColor background)
    {
        if (looks.Length < prefix) looks = new Look[Math.Max(prefix, looks.Length * 2)];
        for (int k = 0; k < prefix; k++) looks[k] = LookOf(renderers[order[k]]);
        lookCount = prefix;
        lookCamX = camX;
        lookCamY = camY;
        lookPpu = ppu;
        lookHalfW = halfW;
        lookHalfH = halfH;
        lookBackground = background;
    }

    void DrawLayerAfresh(int prefix, QColor background)
    {
        BeginLayer();
        Raylib.ClearBackground(ToRl(background));
        DrawRange(0, prefix);
        EndLayer();
        layerStale = false;
    }

    bool CutToView => view.X != 0 || view.Y != 0 || halfW * 2 != view.FramebufferWidth || halfH * 2 != view.FramebufferHeight;

    /// <summary>
    /// Draws into the layer, which holds the view alone from its own corner: the caller's move to
    /// the view's corner and its cut would shift and cut the layer too, so both are off meanwhile.
    /// </summary>
    void BeginLayer()
    {
        if (CutToView)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            // The move is a pushed matrix that rlgl applies to every vertex on the CPU, whatever
            // matrix mode is set after it: only popping it takes it off.
            Rlgl.PopMatrix();
        }
        Raylib.BeginTextureMode(layer);
    }

    /// <summary>Back on the window as the renderer left it: no high-DPI scale, moved to the view's corner and cut to it.</summary>
    void EndLayer()
    {
        Raylib.EndTextureMode();
        // raylib sets the window's viewport from its own idea of the size, which a resize in the
        // first frames leaves stale: set it from the framebuffer, as the renderer does.
        Rlgl.Viewport(0, 0, view.FramebufferWidth, view.FramebufferHeight);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, view.FramebufferWidth, view.FramebufferHeight, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        if (!CutToView) return;
        // Pushed again as the caller pushed it, so its pop still balances.
        Rlgl.PushMatrix();
        Rlgl.Translatef(view.X, view.Y, 0);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(view.X, view.FramebufferHeight - (view.Y + (int)(halfH * 2)), (int)(halfW * 2), (int)(halfH * 2));
    }

    void RememberTiles(int prefix)
    {
        shadowCount = 0;
        unionX0 = unionY0 = int.MaxValue;
        unionX1 = unionY1 = int.MinValue;
        for (int k = 0; k < prefix; k++)
        {
            if (renderers[order[k]] is not Tilemap map) continue;
            if (shadowCount == shadows.Length) Array.Resize(ref shadows, Math.Max(2, shadows.Length * 2));
            var s = shadows[shadowCount] ??= new Shadow();
            shadowCount++;
            s.Map = map;
            s.Any = VisibleCells(map, out s.X0, out s.Y0, out s.X1, out s.Y1);
            if (!s.Any) continue;
            int w = s.X1 - s.X0 + 1, h = s.Y1 - s.Y0 + 1;
            if (s.Tiles.Length < w * h) s.Tiles = new Tile?[w * h];
            for (int y = s.Y0; y <= s.Y1; y++)
                for (int x = s.X0; x <= s.X1; x++) s.Tiles[(y - s.Y0) * w + (x - s.X0)] = map.GetTile(x, y);
            unionX0 = Math.Min(unionX0, s.X0);
            unionY0 = Math.Min(unionY0, s.Y0);
            unionX1 = Math.Max(unionX1, s.X1);
            unionY1 = Math.Max(unionY1, s.Y1);
        }
        if (unionX0 <= unionX1)
        {
            long cells = (long)(unionX1 - unionX0 + 1) * (unionY1 - unionY0 + 1);
            if (stamps.Length < cells) stamps = new int[cells];
        }
    }

    /// <summary>
    /// Lists the cells whose tile changed on any cached map since the layer was drawn; false when
    /// the layer must be drawn afresh instead (the view's cells moved, or too much changed, or the
    /// pieces under the board are not plain squares that a cell can be cut from).
    /// </summary>
    bool FindChangedCells(int prefix)
    {
        changedCount = 0;
        if (++stamp == int.MaxValue)
        {
            Array.Clear(stamps);
            stamp = 1;
        }
        int unionW = unionX1 - unionX0 + 1;
        long unionCells = unionX0 <= unionX1 ? (long)unionW * (unionY1 - unionY0 + 1) : 0;
        for (int i = 0; i < shadowCount; i++)
        {
            var s = shadows[i];
            bool any = VisibleCells(s.Map, out int x0, out int y0, out int x1, out int y1);
            if (any != s.Any || (any && (x0 != s.X0 || y0 != s.Y0 || x1 != s.X1 || y1 != s.Y1))) return false;
            if (!any) continue;
            int w = s.X1 - s.X0 + 1;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int at = (y - y0) * w + (x - x0);
                    var tile = s.Map.GetTile(x, y);
                    if (ReferenceEquals(tile, s.Tiles[at])) continue;
                    s.Tiles[at] = tile;
                    int u = (y - unionY0) * unionW + (x - unionX0);
                    if (stamps[u] == stamp) continue;
                    stamps[u] = stamp;
                    if (changedCount == changed.Length) Array.Resize(ref changed, changed.Length * 2);
                    changed[changedCount++] = u;
                }
        }
        if (changedCount == 0) return true;
        if (changedCount > unionCells * FreshShare || !CellsCanBeCut(prefix)) return false;
        return true;
    }

    /// <summary>A cell can be redrawn alone when the maps share one grid and everything else is an unturned plain square.</summary>
    bool CellsCanBeCut(int prefix)
    {
        Tilemap? first = null;
        for (int k = 0; k < prefix; k++)
        {
            var r = renderers[order[k]];
            if (r is Tilemap map)
            {
                first ??= map;
                if (map.Transform.Position != first.Transform.Position || map.Transform.LossyScale != first.Transform.LossyScale) return false;
            }
            else if (r is SpriteRenderer sprite && (sprite.Sprite != null || sprite.Transform.Rotation != 0))
            {
                return false;
            }
        }
        return first != null;
    }

    /// <summary>Each changed cell's square: the background, then every cached piece cut to the square, in order.</summary>
    void RedrawChangedCells(int prefix, QColor background)
    {
        Tilemap grid = shadows[0].Map;
        var origin = grid.Transform.Position;
        var scale = grid.Transform.LossyScale;
        int unionW = unionX1 - unionX0 + 1;
        var back = ToRl(background);
        BeginLayer();
        for (int i = 0; i < changedCount; i++)
        {
            int x = unionX0 + changed[i] % unionW, y = unionY0 + changed[i] / unionW;
            var cell = CellRect(origin, scale, x, y);
            if (cell.Width <= 0 || cell.Height <= 0) continue;
            Raylib.DrawRectangleRec(cell, back);
            for (int k = 0; k < prefix; k++)
            {
                var r = renderers[order[k]];
                if (!Visible(r)) continue;
                if (r is Tilemap map)
                {
                    if (map.GetTile(x, y) is { } tile) DrawCell(tile, map.Color, origin, scale, x, y);
                }
                else if (r is SpriteRenderer sprite && PlainSquare(sprite, out var square) && Overlap(square, cell, out var piece))
                {
                    Raylib.DrawRectangleRec(piece, ToRl(sprite.Color));
                }
            }
        }
        EndLayer();
    }

    /// <summary>Where an unturned sprite with no picture covers the screen, as <see cref="DrawSprite"/> draws it.</summary>
    bool PlainSquare(SpriteRenderer renderer, out Rectangle square)
    {
        bool any = ScreenBox(renderer, out var centre, out float w, out float h);
        square = new Rectangle(centre.X - w * 0.5f, centre.Y - h * 0.5f, w, h);
        return any;
    }

    static bool Overlap(Rectangle a, Rectangle b, out Rectangle piece)
    {
        float l = MathF.Max(a.X, b.X), t = MathF.Max(a.Y, b.Y);
        float r = MathF.Min(a.X + a.Width, b.X + b.Width), bottom = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        piece = new Rectangle(l, t, r - l, bottom - t);
        return r > l && bottom > t;
    }
}
