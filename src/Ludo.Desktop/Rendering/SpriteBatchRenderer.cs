/*
 * Turns image, text and clip commands given in canvas units into draws in window pixels: ToWindow
 * applies the letterbox, and Decompose reduces a node transform to the scale, rotation and flip
 * that SpriteBatch accepts. Drawing expects an open batch and leaves one open; work that needs
 * other device state ends the batch, draws, and starts it again, so paint order holds. While
 * _collecting is set, images only tell the texture cache which sizes they need. Text passes
 * through Layout, which breaks and shapes lines or finds them cached, then through DrawGlyphs line
 * by line. The fan, line and glyph-colour buffers are scratch space that later calls overwrite, so
 * nothing may keep hold of them.
 */
using Ludo.Desktop.Host;
using Ludo.Desktop.Rendering.Text;
using Ludo.Engine.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EColor = Ludo.Engine.Math.Color;
using ERect = Ludo.Engine.Math.RectF;
using NVector2 = System.Numerics.Vector2;
using XColor = Microsoft.Xna.Framework.Color;

namespace Ludo.Desktop.Rendering;

/// <summary>
/// Draws the engine's node tree with one SpriteBatch: sprites from the texture cache, solid and rounded
/// rectangles, horizontal/vertical fills as source sub-rectangles, radial fills as a textured triangle fan,
/// text as shaped glyph runs (HarfBuzz) from the shared atlas, and nested scissor clips. Nothing here allocates once textures and glyphs are warm.
/// </summary>
public sealed partial class SpriteBatchRenderer : IRenderer, IDisposable
{
    /// <summary>
    /// Triangles in a full turn, 5 degrees each. It also sizes _fan, and DrawRadial never uses more
    /// than this because its amount is below 1.
    /// </summary>
    const int FanSegments = 72;

    readonly GraphicsDevice _device;
    readonly SpriteBatch _batch;
    readonly TextureCache _textures;
    readonly FontBank _fonts;
    readonly BasicEffect _fanEffect;
    readonly VertexPositionColorTexture[] _fan = new VertexPositionColorTexture[FanSegments * 3];
    /// <summary>
    /// Culling is off because anticlockwise fans and mirrored nodes reverse the winding of the
    /// triangles.
    /// </summary>
    readonly RasterizerState _scissorState = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    /// <summary>
    /// Entry 0 is the whole view. Each higher entry is already intersected with the one below it,
    /// so the top entry alone gives the scissor.
    /// </summary>
    readonly Rectangle[] _clipStack = new Rectangle[32];
    /// <summary>
    /// Output of BreakLines, valid until its next call; Layout copies it into an array of its own.
    /// </summary>
    readonly List<(int Start, int Length)> _lines = new(16);
    readonly Dictionary<LayoutKey, TextLine[]> _layouts = new(256);
    readonly GlyphAtlas _glyphs;

    /// <summary>A laid-out text: the same string object at the same pixel size and wrap width.</summary>
    readonly struct LayoutKey(string text, int px, bool bold, int wrap) : IEquatable<LayoutKey>
    {
        readonly string _text = text;
        readonly int _px = px, _wrap = wrap;
        readonly bool _bold = bold;

        /// <summary>
        /// Comparing by reference avoids reading the characters each frame. Equal text in a
        /// different string object is only a cache miss and gets laid out again.
        /// </summary>
        public bool Equals(LayoutKey o) => ReferenceEquals(_text, o._text) && _px == o._px && _bold == o._bold && _wrap == o._wrap;
        public override bool Equals(object? obj) => obj is LayoutKey k && Equals(k);
        /// <summary>
        /// Hashes the identity of the string, to agree with Equals and to avoid walking the text.
        /// </summary>
        public override int GetHashCode() => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(_text), _px, _bold, _wrap);
    }
    /// <summary>
    /// One colour per character of the current text, indexed by glyph cluster. Entries past the
    /// text's length are left over from longer texts.
    /// </summary>
    XColor[] _glyphColors = new XColor[256];
    int _clipDepth;
    Letterbox _box;
    /// <summary>
    /// True between StartBatch and EndBatch, so EndBatch can be called when nothing is open.
    /// </summary>
    bool _inBatch;

    public SpriteBatchRenderer(GraphicsDevice device, TextureCache textures, FontBank fonts)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _textures = textures;
        _fonts = fonts;
        _glyphs = new GlyphAtlas(fonts.Shaper, textures.Pack);
        // World and View stay at identity, so fan vertices can be given directly in pixels and
        // only the projection changes.
        _fanEffect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
    }

    /// <summary>Seconds since start, for the caret blink.</summary>
    public double Time { get; set; }

    /// <summary>
    /// Needs _box to be set for the frame first. It resets only the stack and does not touch the
    /// device's scissor.
    /// </summary>
    void ResetClip()
    {
        _clipDepth = 0;
        _clipStack[0] = new Rectangle((int)_box.OffsetX, (int)_box.OffsetY, (int)MathF.Ceiling(_box.ViewWidth), (int)MathF.Ceiling(_box.ViewHeight));
    }

    /// <summary>
    /// AlphaBlend expects premultiplied colours, hence Premultiply. Deferred mode keeps submission
    /// order but sends sprites to the device only at End, so a scissor change must come after
    /// EndBatch.
    /// </summary>
    void StartBatch()
    {
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, _scissorState, BatchEffect);
        _inBatch = true;
    }

    void EndBatch()
    {
        if (!_inBatch) return;
        _batch.End();
        _inBatch = false;
    }

    /// <summary>
    /// Keeps a scissor inside the back buffer. The far edges are clamped from the near ones, so
    /// sizes never go negative: on a 1920 wide buffer, a rectangle from 2000 to 2100 becomes x
    /// 1920, width 0.
    /// </summary>
    Rectangle Clamp(Rectangle r)
    {
        var pp = _device.PresentationParameters;
        var x0 = Math.Clamp(r.Left, 0, pp.BackBufferWidth);
        var y0 = Math.Clamp(r.Top, 0, pp.BackBufferHeight);
        var x1 = Math.Clamp(r.Right, x0, pp.BackBufferWidth);
        var y1 = Math.Clamp(r.Bottom, y0, pp.BackBufferHeight);
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Scales first, then adds the bar offset: with scale 1.5 and offset 60, canvas x 100 lands on
    /// 210.
    /// </summary>
    Vector2 ToWindow(NVector2 canvas) => new(canvas.X * _box.Scale + _box.OffsetX, canvas.Y * _box.Scale + _box.OffsetY);

    /// <summary>
    /// Multiplies the clamped channels by alpha: (1, 0.5, 0, 0.5) becomes (0.5, 0.25, 0, 0.5).
    /// Callers test the resulting A byte for 0 to skip invisible draws.
    /// </summary>
    static XColor Premultiply(EColor c)
    {
        var a = Math.Clamp(c.A, 0, 1);
        return new XColor(Math.Clamp(c.R, 0, 1) * a, Math.Clamp(c.G, 0, 1) * a, Math.Clamp(c.B, 0, 1) * a, a);
    }

    /// <summary>Splits a node transform into axis lengths and a clockwise rotation (no skew expected).</summary>
    static void Decompose(in System.Numerics.Matrix3x2 m, out float sx, out float sy, out float rotation, out bool flipped)
    {
        sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        var det = m.M11 * m.M22 - m.M12 * m.M21;
        // Dividing the determinant by sx keeps the sign, which reveals a mirror. Scale (2, -3)
        // gives det -6 and sy -3, so flipped with sy 3. Scale (-2, 3) also gives sy -3, but with a
        // rotation of pi: a horizontal mirror is expressed as a half turn plus a vertical flip.
        // The other branch avoids dividing by zero.
        sy = sx > 1e-6f ? det / sx : MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        flipped = sy < 0;
        if (flipped) sy = -sy;
        rotation = MathF.Atan2(m.M12, m.M11);
    }

    void DrawImageNow(in ImageDraw d)
    {
        var color = Premultiply(d.Color);
        if (color.A == 0) return;
        Decompose(d.Transform, out var sx, out var sy, out var rot, out var flipped);
        var r = d.LocalRect;
        if (r.Width <= 0 || r.Height <= 0 || sx <= 1e-5f || sy <= 1e-5f) return;
        // Fits the picture inside the rectangle and centres it: a 50x50 piece in 200x100 gets k =
        // min(4, 2) = 2, so it is drawn 100x100, starting 50 from the left.
        if (d.PreserveAspect && d.Sprite != null)
        {
            var piece = _textures.Book.Get(d.Sprite);
            var k = MathF.Min(r.Width / piece.Width, r.Height / piece.Height);
            var w = piece.Width * k;
            var h = piece.Height * k;
            r = new ERect(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
        }
        var scale = _box.Scale;
        var pxW = r.Width * sx * scale;
        var pxH = r.Height * sy * scale;
        if (pxW < 0.25f || pxH < 0.25f) return;
        var radius = d.CornerRadius * MathF.Min(sx, sy) * scale;
        // Want must receive the same size and radius that Get is given below, so any change to the
        // size calculation has to stay above this branch.
        if (_collecting)
        {
            _textures.Want(d.Sprite, pxW, pxH, radius);
            return;
        }
        var region = _textures.Get(d.Sprite, pxW, pxH, radius);
        var tex = region.Texture;
        var full = region.Rect;

        var amount = Math.Clamp(d.FillAmount, 0, 1);
        // A nearly full pie falls through to the ordinary sprite path, which needs no batch break;
        // a nearly empty one draws nothing.
        if (d.Fill == FillMethod.Radial360 && amount < 0.999f)
        {
            if (amount > 0.001f) DrawRadial(region, d.Transform, r, color, amount, d.FillClockwise);
            return;
        }

        var src = full;
        var local = r;
        if (d.Fill == FillMethod.Horizontal && amount < 0.999f)
        {
            if (amount <= 0.001f) return;
            // The cut falls on a whole texel, at least one, and the drawn width is then derived
            // from that count so the picture is not stretched. With 64 texels at 0.3, sw is 19,
            // and a 200 wide rectangle draws 59.375 rather than 60.
            var sw = Math.Max(1, (int)MathF.Round(full.Width * amount));
            src = d.FillFromEnd ? new Rectangle(full.Right - sw, full.Y, sw, full.Height) : new Rectangle(full.X, full.Y, sw, full.Height);
            var lw = r.Width * sw / full.Width;
            local = d.FillFromEnd ? new ERect(r.Right - lw, r.Y, lw, r.Height) : new ERect(r.X, r.Y, lw, r.Height);
        }
        else if (d.Fill == FillMethod.Vertical && amount < 0.999f)
        {
            if (amount <= 0.001f) return;
            var sh = Math.Max(1, (int)MathF.Round(full.Height * amount));
            // vertical fills grow from the bottom unless told to start at the top
            src = d.FillFromEnd ? new Rectangle(full.X, full.Y, full.Width, sh) : new Rectangle(full.X, full.Bottom - sh, full.Width, sh);
            var lh = r.Height * sh / full.Height;
            local = d.FillFromEnd ? new ERect(r.X, r.Y, r.Width, lh) : new ERect(r.X, r.Bottom - lh, r.Width, lh);
        }

        // SpriteEffects flips only the texture while the quad still grows from its anchor, so a
        // mirrored node must be anchored at its local bottom, which is where the quad's first
        // corner lands.
        var corner = flipped ? new NVector2(local.Left, local.Bottom) : new NVector2(local.Left, local.Top);
        var pos = ToWindow(NVector2.Transform(corner, d.Transform));
        // SpriteBatch scales the source rectangle, so this is window pixels per texel, not per
        // local unit.
        var drawScale = new Vector2(local.Width * sx * scale / src.Width, local.Height * sy * scale / src.Height);
        // A tint, rotation or flip rules out the plain copy. CoversView assumes an unrotated quad,
        // so the rotation test has to come before it.
        if (region.Opaque && color == XColor.White && rot == 0 && !flipped && CoversView(pos, src, drawScale))
        {
            // an opaque picture over the whole view (a backdrop): no blending, one texel per pixel
            DrawOpaque(tex, pos, src, drawScale);
            return;
        }
        _batch.Draw(tex, pos, src, color, rot, Vector2.Zero, drawScale, flipped ? SpriteEffects.FlipVertically : SpriteEffects.None, 0);
    }

    /// <summary>
    /// Half a pixel of slack on each side absorbs rounding in the letterbox and the transforms.
    /// </summary>
    bool CoversView(Vector2 pos, Rectangle src, Vector2 scale) =>
        pos.X <= _box.OffsetX + 0.5f && pos.Y <= _box.OffsetY + 0.5f
        && pos.X + src.Width * scale.X >= _box.OffsetX + _box.ViewWidth - 0.5f
        && pos.Y + src.Height * scale.Y >= _box.OffsetY + _box.ViewHeight - 0.5f;

    void DrawOpaque(Texture2D tex, Vector2 pos, Rectangle src, Vector2 scale)
    {
        // Blend state is fixed for a whole batch, so earlier sprites are flushed first and stay
        // underneath the picture.
        EndBatch();
        // Within one percent of 1:1, the position is rounded and point sampling is used, so texels
        // are not smeared over neighbouring pixels.
        var exact = MathF.Abs(scale.X - 1) < 0.01f && MathF.Abs(scale.Y - 1) < 0.01f;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, exact ? SamplerState.PointClamp : SamplerState.LinearClamp, DepthStencilState.None, _scissorState, BatchEffect);
        _batch.Draw(tex, exact ? new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y)) : pos, src, XColor.White, 0, Vector2.Zero, scale, SpriteEffects.None, 0);
        _batch.End();
        StartBatch();
    }

    /// <summary>A pie of the picture from 12 o'clock, as a fan of textured triangles drawn outside the batch.</summary>
    void DrawRadial(TextureRegion region, in System.Numerics.Matrix3x2 m, ERect r, XColor color, float amount, bool clockwise)
    {
        // DrawUserPrimitives draws at once while sprites wait for End, so without this flush the
        // earlier sprites would cover the pie.
        EndBatch();
        var tex = region.Texture;
        // The region may be part of a larger texture, so RimPoint's 0 to 1 coordinates are mapped
        // into this sub-rectangle.
        var uv0 = new Vector2((float)region.Rect.X / tex.Width, (float)region.Rect.Y / tex.Height);
        var uvSize = new Vector2((float)region.Rect.Width / tex.Width, (float)region.Rect.Height / tex.Height);
        // Keeps each step near 5 degrees: an amount of 0.25 gives 18 segments and 54 vertices.
        var segments = Math.Max(2, (int)MathF.Ceiling(FanSegments * amount));
        var centreLocal = new NVector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        var centre = ToWindow(NVector2.Transform(centreLocal, m));
        var centreUv = uv0 + uvSize * 0.5f;
        var n = 0;
        var prev = RimPoint(0, r, m, out var prevUv);
        prevUv = uv0 + prevUv * uvSize;
        for (var i = 1; i <= segments; i++)
        {
            // The last step ends exactly at amount times a full turn. Each triangle starts at the
            // previous rim point, so there are no gaps.
            var a = amount * i / segments * MathF.Tau;
            var next = RimPoint(clockwise ? a : -a, r, m, out var nextUv);
            nextUv = uv0 + nextUv * uvSize;
            _fan[n++] = new VertexPositionColorTexture(new Vector3(centre, 0), color, centreUv);
            _fan[n++] = new VertexPositionColorTexture(new Vector3(prev, 0), color, prevUv);
            _fan[n++] = new VertexPositionColorTexture(new Vector3(next, 0), color, nextUv);
            prev = next;
            prevUv = nextUv;
        }
        var pp = _device.PresentationParameters;
        // One unit per pixel with the origin at the top left and y downwards, matching ToWindow; a
        // layer uses its own projection.
        _fanEffect.Projection = _inLayer ? LayerProjection() : Matrix.CreateOrthographicOffCenter(0, pp.BackBufferWidth, pp.BackBufferHeight, 0, 0, -1);
        _fanEffect.Texture = tex;
        // User primitives take whatever state the device currently has, so everything SpriteBatch
        // would normally set is set here.
        _device.BlendState = BlendState.AlphaBlend;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        _device.RasterizerState = _scissorState;
        _device.DepthStencilState = DepthStencilState.None;
        foreach (var pass in _fanEffect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawUserPrimitives(PrimitiveType.TriangleList, _fan, 0, n / 3);
        }
        StartBatch();
    }

    /// <summary>Where a ray from the centre at angle a (0 = up, clockwise) leaves the rectangle.</summary>
    Vector2 RimPoint(float a, ERect r, in System.Numerics.Matrix3x2 m, out Vector2 uv)
    {
        var dx = MathF.Sin(a);
        var dy = -MathF.Cos(a);
        // Stretches the direction until its larger component reaches 0.5, the edge of the unit
        // square. At 45 degrees t is 0.707 and (u, v) is (1, 0), the top right corner, whatever
        // the rectangle's proportions. The larger component is never below 0.707, so the division
        // is sound.
        var t = 0.5f / MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        var u = 0.5f + dx * t;
        var v = 0.5f + dy * t;
        uv = new Vector2(u, v);
        return ToWindow(NVector2.Transform(new NVector2(r.X + u * r.Width, r.Y + v * r.Height), m));
    }

    /// <summary>
    /// Lays out in font pixels, then maps back to local units and through the transform. Empty or
    /// fully transparent text still goes on when CaretIndex is 0 or more, so an empty field can
    /// show its caret. A mirrored transform does not mirror the text.
    /// </summary>
    void DrawTextNow(in TextDraw t)
    {
        if (string.IsNullOrEmpty(t.Text) && t.CaretIndex < 0) return;
        var color = Premultiply(t.Color);
        if (color.A == 0 && t.CaretIndex < 0) return;
        Decompose(t.Transform, out var sx, out var sy, out var rot, out _);
        if (sx <= 1e-5f || sy <= 1e-5f) return;
        var k = sx * _box.Scale;
        var px = FontBank.PixelSize(t.FontSize * k);
        var shaper = _fonts.Shaper;
        // For example, an exact size of 24.6 drawn with a 25 pixel font gives fit 1.016: the box
        // grows by that factor for layout, and glyphs are drawn at 0.984 to return to the exact
        // size.
        var fit = px / (t.FontSize * k); // pixel font vs. exact size; layout is done in font pixels
        var text = t.Text ?? "";
        var r = t.LocalRect;
        var boxW = r.Width * k * fit;
        var boxH = r.Height * sy * _box.Scale * fit;
        var lines = Layout(text, px, t.Bold, t.Wrap ? boxW : float.PositiveInfinity);
        var lineH = shaper.LineHeight(px, t.Bold);
        var ascent = shaper.Ascent(px, t.Bold);
        var totalH = lineH * lines.Length;
        // Text taller than its box makes this negative: bottom alignment then overflows at the
        // top, and centring overflows equally at both ends.
        var y0 = t.VerticalAlign switch
        {
            VerticalAlign.Top => 0f,
            VerticalAlign.Bottom => boxH - totalH,
            _ => (boxH - totalH) / 2,
        };
        // The inverse of the factors used for boxW and boxH, taking font pixels back to local
        // units.
        var toLocalX = 1f / (k * fit);
        var toLocalY = 1f / (sy * _box.Scale * fit);
        var glyphScale = 1 / fit;
        var cos = MathF.Cos(rot);
        var sin = MathF.Sin(rot);
        XColor[]? perChar = null;
        if (t.Spans is { Count: > 0 } spans)
        {
            FillGlyphColors(text, spans, color);
            perChar = _glyphColors;
        }
        for (var li = 0; li < lines.Length; li++)
        {
            ref readonly var line = ref lines[li];
            var x = t.Align switch
            {
                TextAlign.Left => 0f,
                TextAlign.Right => boxW - line.Width,
                _ => (boxW - line.Width) / 2,
            };
            var y = y0 + li * lineH;
            var local = new NVector2(r.X + x * toLocalX, r.Y + (y + ascent) * toLocalY);
            var baseline = ToWindow(NVector2.Transform(local, t.Transform));
            // Whole-pixel baselines keep upright glyphs sharp; rotated text does not line up with
            // the pixel grid anyway.
            if (rot == 0) baseline = new Vector2(MathF.Round(baseline.X), MathF.Round(baseline.Y));
            if (line.Glyphs.Length > 0)
            {
                if (t.ShadowColor.A > 0 && (t.ShadowOffset.X != 0 || t.ShadowOffset.Y != 0))
                {
                    // The offset is scaled but not rotated, so a shadow falls in the same window
                    // direction however the node is turned.
                    var off = new Vector2(t.ShadowOffset.X, t.ShadowOffset.Y) * _box.Scale * sx;
                    DrawGlyphs(line.Glyphs, baseline + off, Premultiply(t.ShadowColor), null, true, px, t.Bold, glyphScale, rot, cos, sin);
                }
                if (t.OutlineWidth > 0 && t.OutlineColor.A > 0)
                {
                    // The outline is eight copies of the line set 45 degrees apart on a circle of
                    // at least one pixel, drawn after the shadow and before the face so that the
                    // letters stay on top.
                    var ow = MathF.Max(1, t.OutlineWidth * _box.Scale * sx);
                    var oc = Premultiply(t.OutlineColor);
                    for (var i = 0; i < 8; i++)
                    {
                        var ang = i * MathF.PI / 4;
                        DrawGlyphs(line.Glyphs, baseline + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * ow, oc, null, true, px, t.Bold, glyphScale, rot, cos, sin);
                    }
                }
                DrawGlyphs(line.Glyphs, baseline, color, perChar, false, px, t.Bold, glyphScale, rot, cos, sin);
            }
            // When a split word continues directly, as in runs (0, 2) and (2, 2), caret 2 is drawn
            // once, at the start of the second line; only the last line accepts a caret at its
            // end. The time test shows it for half a second and hides it for the next.
            if (t.CaretIndex >= line.Start && t.CaretIndex <= line.Start + line.Length && (li == lines.Length - 1 || t.CaretIndex < line.Start + line.Length)
                && (long)(Time * 2) % 2 == 0)
            {
                var cw = CaretX(line, t.CaretIndex);
                var caretLocal = new NVector2(r.X + (x + cw) * toLocalX, r.Y + (y + lineH * 0.15f) * toLocalY);
                var cpos = ToWindow(NVector2.Transform(caretLocal, t.Transform));
                var cc = t.CaretColor.A > 0 ? Premultiply(t.CaretColor) : color;
                var white = _textures.White;
                // The white region is scaled to a bar, so sizes are divided by its texel size. The
                // bar covers 0.15 to 0.85 of the line height and is at least 1.5 pixels wide.
                _batch.Draw(white.Texture, cpos, white.Rect, cc, rot, Vector2.Zero,
                    new Vector2(MathF.Max(1.5f, px * 0.08f) / white.Rect.Width, lineH * 0.7f / fit / white.Rect.Height), SpriteEffects.None, 0);
            }
        }
    }

    /// <summary>
    /// One pass over a shaped line from its baseline origin. A silhouette pass (outline, shadow) tints emoji
    /// pictures like letters; the face pass shows them in their own colours at the text's opacity.
    /// </summary>
    void DrawGlyphs(ShapedGlyph[] glyphs, Vector2 origin, XColor color, XColor[]? perChar, bool silhouette, int px, bool bold,
        float scale, float rot, float cos, float sin)
    {
        var drawScale = new Vector2(scale, scale);
        for (var i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            var img = _glyphs.Get(g, px, bold);
            if (img.Empty) continue;
            // Cluster counts from the start of the whole text, not of the line, so it indexes the
            // per-character colours directly.
            var c = perChar != null && g.Cluster < perChar.Length ? perChar[g.Cluster] : color;
            // White at the text's alpha, premultiplied, fades the picture without tinting it.
            if (img.Color && !silhouette) c = new XColor(c.A, c.A, c.A, c.A);
            // Pen positions are rounded in font pixels before scaling, so at scale 1 each glyph
            // bitmap sits on whole pixels relative to the baseline.
            var lx = (MathF.Round(g.X) + img.Left) * scale;
            var ly = (MathF.Round(g.Y) + img.Top) * scale;
            // Rotates the offset about the baseline origin, as SpriteBatch turns each glyph only
            // about its own corner.
            var pos = origin + new Vector2(lx * cos - ly * sin, lx * sin + ly * cos);
            _batch.Draw(img.Region.Texture, pos, img.Region.Rect, c, rot, Vector2.Zero, drawScale, SpriteEffects.None, 0);
        }
    }

    /// <summary>Pen position before character <paramref name="index"/> of a line (after the line at its end).</summary>
    static float CaretX(in TextLine line, int index)
    {
        // Finds the lowest cluster at or after the index, whatever order the glyphs are in, and
        // keeps the line's width if there is none. With clusters 0 and 2, index 1 gives the
        // position of cluster 2.
        var best = line.Width;
        var bestCluster = int.MaxValue;
        foreach (var g in line.Glyphs)
        {
            if (g.Cluster >= index && g.Cluster < bestCluster)
            {
                bestCluster = g.Cluster;
                best = g.X;
            }
        }
        return best;
    }

    /// <summary>
    /// Later spans overwrite earlier ones, and spans reaching outside the text are cut: Start -2
    /// with Length 5 colours characters 0 to 2.
    /// </summary>
    void FillGlyphColors(string text, IReadOnlyList<ColorSpan> spans, XColor baseColor)
    {
        if (_glyphColors.Length < text.Length) _glyphColors = new XColor[Math.Max(text.Length, _glyphColors.Length * 2)];
        for (var i = 0; i < text.Length; i++) _glyphColors[i] = baseColor;
        for (var s = 0; s < spans.Count; s++)
        {
            var span = spans[s];
            var c = Premultiply(span.Color);
            var end = Math.Min(text.Length, span.Start + span.Length);
            for (var i = Math.Max(0, span.Start); i < end; i++) _glyphColors[i] = c;
        }
    }

    /// <summary>A line of a laid-out text: its characters and their shaped glyphs.</summary>
    readonly record struct TextLine(int Start, int Length, float Width, ShapedGlyph[] Glyphs);

    /// <summary>
    /// Lines of a text, shaped, kept per string object so steady frames shape and measure nothing; the cache is
    /// dropped when it grows large (texts that change every frame, e.g. counters, make new strings).
    /// </summary>
    TextLine[] Layout(string text, int px, bool bold, float maxWidth)
    {
        // -1 stands for no wrapping. The width is cut to a whole pixel, so widths that differ only
        // in their fraction share one entry.
        var key = new LayoutKey(text, px, bold, float.IsPositiveInfinity(maxWidth) ? -1 : (int)maxWidth);
        if (_layouts.TryGetValue(key, out var cached)) return cached;
        BreakLines(text, px, bold, maxWidth);
        var result = new TextLine[_lines.Count];
        for (var i = 0; i < result.Length; i++)
        {
            var (start, len) = _lines[i];
            var glyphs = _fonts.Shaper.Shape(text.AsSpan(start, len), start, px, bold, out var w);
            result[i] = new TextLine(start, len, w, glyphs);
        }
        // Clearing also lets go of the strings the keys hold. Arrays already handed out stay
        // valid, as the cache only drops its references.
        if (_layouts.Count > 4096) _layouts.Clear();
        _layouts[key] = result;
        return result;
    }

    float Measure(string text, int start, int length, int px, bool bold) =>
        length <= 0 ? 0 : _fonts.Shaper.Measure(text.AsSpan(start, length), px, bold);

    /// <summary>
    /// Greedy word wrap into (start, length) runs, measured shaped; explicit newlines always break. A word wider
    /// than the line is split between grapheme clusters, never inside one.
    /// </summary>
    void BreakLines(string text, int px, bool bold, float maxWidth)
    {
        _lines.Clear();
        var lineStart = 0;
        var i = 0;
        while (i <= text.Length)
        {
            var nl = text.IndexOf('\n', i);
            var paraEnd = nl < 0 ? text.Length : nl;
            // One measurement settles a paragraph that fits; only wider ones pay for the word
            // search.
            if (float.IsPositiveInfinity(maxWidth) || Measure(text, lineStart, paraEnd - lineStart, px, bold) <= maxWidth)
            {
                _lines.Add((lineStart, paraEnd - lineStart));
            }
            else
            {
                var s = lineStart;
                while (s < paraEnd)
                {
                    // extend word by word while the line fits
                    var e = -1;
                    // Measures the whole run from s each time instead of adding up word widths,
                    // because shaping can depend on neighbouring characters. If only "aa bb" of
                    // "aa bb cc" fits, e goes 2, then 5, giving the run (0, 5).
                    var probe = s;
                    while (probe < paraEnd)
                    {
                        var space = text.IndexOf(' ', probe, paraEnd - probe);
                        var wordEnd = space < 0 ? paraEnd : space;
                        if (Measure(text, s, wordEnd - s, px, bold) > maxWidth) break;
                        e = wordEnd;
                        probe = wordEnd + 1;
                    }
                    // Also true when a leading space yields an empty prefix. Taking one cluster
                    // regardless of width guarantees progress, even in a box narrower than a
                    // letter.
                    if (e <= s)
                    {
                        // the first word alone is too wide: take as many whole clusters as fit (at least one)
                        e = TextShaper.NextClusterEnd(text.AsSpan(s, paraEnd - s), 0) + s;
                        while (e < paraEnd)
                        {
                            var next = TextShaper.NextClusterEnd(text.AsSpan(s, paraEnd - s), e - s) + s;
                            if (Measure(text, s, next - s, px, bold) > maxWidth) break;
                            e = next;
                        }
                    }
                    _lines.Add((s, e - s));
                    // Spaces at a wrap belong to neither line, so the next line starts with a
                    // word.
                    s = e;
                    while (s < paraEnd && text[s] == ' ') s++;
                }
            }
            if (nl < 0) break;
            i = nl + 1;
            lineStart = i;
            // A trailing newline opens an empty last line: "a\n" gives (0, 1) and (2, 0), so a
            // caret after the newline has a line to sit on.
            if (i == text.Length) { _lines.Add((i, 0)); break; }
        }
        // There must be at least one line, since DrawTextNow draws the caret only while going
        // through lines.
        if (_lines.Count == 0) _lines.Add((0, 0));
    }

    void PushClipNow(ERect canvasRect)
    {
        var tl = ToWindow(new NVector2(canvasRect.Left, canvasRect.Top));
        var br = ToWindow(new NVector2(canvasRect.Right, canvasRect.Bottom));
        var r = new Rectangle((int)MathF.Floor(tl.X), (int)MathF.Floor(tl.Y), (int)MathF.Ceiling(br.X - tl.X), (int)MathF.Ceiling(br.Y - tl.Y));
        // Intersecting with the parent means a child can only narrow the clip; a child fully
        // outside leaves an empty rectangle.
        var inter = Rectangle.Intersect(_clipStack[_clipDepth], r);
        if (_clipDepth + 1 < _clipStack.Length) _clipDepth++;
        _clipStack[_clipDepth] = inter;
        // Sprites queued so far belong to the old clip and must be flushed before the scissor
        // moves.
        EndBatch();
        SetScissor(Clamp(inter));
        StartBatch();
    }

    void PopClipNow()
    {
        // The view's own clip at entry 0 is never popped, so an extra pop does nothing.
        if (_clipDepth == 0) return;
        _clipDepth--;
        EndBatch();
        SetScissor(Clamp(_clipStack[_clipDepth]));
        StartBatch();
    }

    /// <summary>
    /// The device, texture cache and font bank are passed in by the caller and are not disposed
    /// here. The layer objects may be null, hence the conditional calls.
    /// </summary>
    public void Dispose()
    {
        _batch.Dispose();
        _fanEffect.Dispose();
        _layer?.Dispose();
        _layerEffect?.Dispose();
        _scissorState.Dispose();
    }
}
