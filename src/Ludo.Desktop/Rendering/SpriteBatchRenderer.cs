using FontStashSharp;
using Ludo.Desktop.Host;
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
/// text with FontStashSharp, and nested scissor clips. Nothing here allocates once textures and glyphs are warm.
/// </summary>
public sealed partial class SpriteBatchRenderer : IRenderer, IDisposable
{
    const int FanSegments = 72;

    readonly GraphicsDevice _device;
    readonly SpriteBatch _batch;
    readonly TextureCache _textures;
    readonly FontBank _fonts;
    readonly BasicEffect _fanEffect;
    readonly VertexPositionColorTexture[] _fan = new VertexPositionColorTexture[FanSegments * 3];
    readonly RasterizerState _scissorState = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    readonly Rectangle[] _clipStack = new Rectangle[32];
    readonly List<(int Start, int Length)> _lines = new(16);
    readonly Dictionary<LayoutKey, (int Start, int Length, float Width)[]> _layouts = new(256);

    /// <summary>A laid-out text: the same string object at the same pixel size and wrap width.</summary>
    readonly struct LayoutKey(string text, int px, bool bold, int wrap) : IEquatable<LayoutKey>
    {
        readonly string _text = text;
        readonly int _px = px, _wrap = wrap;
        readonly bool _bold = bold;

        public bool Equals(LayoutKey o) => ReferenceEquals(_text, o._text) && _px == o._px && _bold == o._bold && _wrap == o._wrap;
        public override bool Equals(object? obj) => obj is LayoutKey k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(_text), _px, _bold, _wrap);
    }
    XColor[] _glyphColors = new XColor[256];
    int _clipDepth;
    Letterbox _box;
    bool _inBatch;

    public SpriteBatchRenderer(GraphicsDevice device, TextureCache textures, FontBank fonts)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _textures = textures;
        _fonts = fonts;
        _fanEffect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
    }

    /// <summary>Seconds since start, for the caret blink.</summary>
    public double Time { get; set; }

    void ResetClip()
    {
        _clipDepth = 0;
        _clipStack[0] = new Rectangle((int)_box.OffsetX, (int)_box.OffsetY, (int)MathF.Ceiling(_box.ViewWidth), (int)MathF.Ceiling(_box.ViewHeight));
    }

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

    Rectangle Clamp(Rectangle r)
    {
        var pp = _device.PresentationParameters;
        var x0 = Math.Clamp(r.Left, 0, pp.BackBufferWidth);
        var y0 = Math.Clamp(r.Top, 0, pp.BackBufferHeight);
        var x1 = Math.Clamp(r.Right, x0, pp.BackBufferWidth);
        var y1 = Math.Clamp(r.Bottom, y0, pp.BackBufferHeight);
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    Vector2 ToWindow(NVector2 canvas) => new(canvas.X * _box.Scale + _box.OffsetX, canvas.Y * _box.Scale + _box.OffsetY);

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
        var region = _textures.Get(d.Sprite, pxW, pxH, radius);
        var tex = region.Texture;
        var full = region.Rect;

        var amount = Math.Clamp(d.FillAmount, 0, 1);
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

        var corner = flipped ? new NVector2(local.Left, local.Bottom) : new NVector2(local.Left, local.Top);
        var pos = ToWindow(NVector2.Transform(corner, d.Transform));
        var drawScale = new Vector2(local.Width * sx * scale / src.Width, local.Height * sy * scale / src.Height);
        if (region.Opaque && color == XColor.White && rot == 0 && !flipped && CoversView(pos, src, drawScale))
        {
            // an opaque picture over the whole view (a backdrop): no blending, one texel per pixel
            DrawOpaque(tex, pos, src, drawScale);
            return;
        }
        _batch.Draw(tex, pos, src, color, rot, Vector2.Zero, drawScale, flipped ? SpriteEffects.FlipVertically : SpriteEffects.None, 0);
    }

    bool CoversView(Vector2 pos, Rectangle src, Vector2 scale) =>
        pos.X <= _box.OffsetX + 0.5f && pos.Y <= _box.OffsetY + 0.5f
        && pos.X + src.Width * scale.X >= _box.OffsetX + _box.ViewWidth - 0.5f
        && pos.Y + src.Height * scale.Y >= _box.OffsetY + _box.ViewHeight - 0.5f;

    void DrawOpaque(Texture2D tex, Vector2 pos, Rectangle src, Vector2 scale)
    {
        EndBatch();
        var exact = MathF.Abs(scale.X - 1) < 0.01f && MathF.Abs(scale.Y - 1) < 0.01f;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, exact ? SamplerState.PointClamp : SamplerState.LinearClamp, DepthStencilState.None, _scissorState, BatchEffect);
        _batch.Draw(tex, exact ? new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y)) : pos, src, XColor.White, 0, Vector2.Zero, scale, SpriteEffects.None, 0);
        _batch.End();
        StartBatch();
    }

    /// <summary>A pie of the picture from 12 o'clock, as a fan of textured triangles drawn outside the batch.</summary>
    void DrawRadial(TextureRegion region, in System.Numerics.Matrix3x2 m, ERect r, XColor color, float amount, bool clockwise)
    {
        EndBatch();
        var tex = region.Texture;
        var uv0 = new Vector2((float)region.Rect.X / tex.Width, (float)region.Rect.Y / tex.Height);
        var uvSize = new Vector2((float)region.Rect.Width / tex.Width, (float)region.Rect.Height / tex.Height);
        var segments = Math.Max(2, (int)MathF.Ceiling(FanSegments * amount));
        var centreLocal = new NVector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        var centre = ToWindow(NVector2.Transform(centreLocal, m));
        var centreUv = uv0 + uvSize * 0.5f;
        var n = 0;
        var prev = RimPoint(0, r, m, out var prevUv);
        prevUv = uv0 + prevUv * uvSize;
        for (var i = 1; i <= segments; i++)
        {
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
        _fanEffect.Projection = _inLayer ? LayerProjection() : Matrix.CreateOrthographicOffCenter(0, pp.BackBufferWidth, pp.BackBufferHeight, 0, 0, -1);
        _fanEffect.Texture = tex;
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
        var t = 0.5f / MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        var u = 0.5f + dx * t;
        var v = 0.5f + dy * t;
        uv = new Vector2(u, v);
        return ToWindow(NVector2.Transform(new NVector2(r.X + u * r.Width, r.Y + v * r.Height), m));
    }

    void DrawTextNow(in TextDraw t)
    {
        if (string.IsNullOrEmpty(t.Text) && t.CaretIndex < 0) return;
        var color = Premultiply(t.Color);
        if (color.A == 0 && t.CaretIndex < 0) return;
        Decompose(t.Transform, out var sx, out var sy, out var rot, out _);
        if (sx <= 1e-5f || sy <= 1e-5f) return;
        var k = sx * _box.Scale;
        var px = FontBank.PixelSize(t.FontSize * k);
        var font = _fonts.Get(t.Bold, px);
        var fit = px / (t.FontSize * k); // pixel font vs. exact size; layout is done in font pixels
        var text = t.Text ?? "";
        var r = t.LocalRect;
        var boxW = r.Width * k * fit;
        var boxH = r.Height * sy * _box.Scale * fit;
        var lines = Layout(font, text, px, t.Bold, t.Wrap ? boxW : float.PositiveInfinity);
        var lineH = (float)font.LineHeight;
        var totalH = lineH * lines.Length;
        var y0 = t.VerticalAlign switch
        {
            VerticalAlign.Top => 0f,
            VerticalAlign.Bottom => boxH - totalH,
            _ => (boxH - totalH) / 2,
        };
        var toLocalX = 1f / (k * fit);
        var toLocalY = 1f / (sy * _box.Scale * fit);
        var glyphScale = new Vector2(1 / fit, 1 / fit);
        if (t.Spans is { Count: > 0 } spans) FillGlyphColors(text, spans, color);
        for (var li = 0; li < lines.Length; li++)
        {
            var (start, len, w) = lines[li];
            var x = t.Align switch
            {
                TextAlign.Left => 0f,
                TextAlign.Right => boxW - w,
                _ => (boxW - w) / 2,
            };
            var y = y0 + li * lineH;
            var local = new NVector2(r.X + x * toLocalX, r.Y + y * toLocalY);
            var pos = ToWindow(NVector2.Transform(local, t.Transform));
            if (len > 0)
            {
                var seg = new StringSegment(text, start, len);
                if (t.ShadowColor.A > 0 && (t.ShadowOffset.X != 0 || t.ShadowOffset.Y != 0))
                {
                    var off = new Vector2(t.ShadowOffset.X, t.ShadowOffset.Y) * _box.Scale * sx;
                    font.DrawText(_batch, seg, pos + off, Premultiply(t.ShadowColor), rot, Vector2.Zero, glyphScale);
                }
                if (t.OutlineWidth > 0 && t.OutlineColor.A > 0)
                {
                    var ow = MathF.Max(1, t.OutlineWidth * _box.Scale * sx);
                    var oc = Premultiply(t.OutlineColor);
                    for (var i = 0; i < 8; i++)
                    {
                        var ang = i * MathF.PI / 4;
                        font.DrawText(_batch, seg, pos + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * ow, oc, rot, Vector2.Zero, glyphScale);
                    }
                }
                if (t.Spans is { Count: > 0 })
                {
                    var colors = _glyphColors;
                    // FontStashSharp indexes the colour array by glyph of the drawn segment
                    if (start > 0) Array.Copy(colors, start, colors, 0, len);
                    font.DrawText(_batch, seg, pos, colors, rot, Vector2.Zero, glyphScale);
                    if (start > 0) FillGlyphColors(text, t.Spans, color);
                }
                else
                {
                    font.DrawText(_batch, seg, pos, color, rot, Vector2.Zero, glyphScale);
                }
            }
            if (t.CaretIndex >= start && t.CaretIndex <= start + len && (li == lines.Length - 1 || t.CaretIndex < start + len)
                && (long)(Time * 2) % 2 == 0)
            {
                var cw = _fonts.Width(font, text, start, t.CaretIndex - start);
                var caretLocal = new NVector2(r.X + (x + cw) * toLocalX, r.Y + (y + lineH * 0.15f) * toLocalY);
                var cpos = ToWindow(NVector2.Transform(caretLocal, t.Transform));
                var cc = t.CaretColor.A > 0 ? Premultiply(t.CaretColor) : color;
                var white = _textures.White;
                _batch.Draw(white.Texture, cpos, white.Rect, cc, rot, Vector2.Zero,
                    new Vector2(MathF.Max(1.5f, px * 0.08f) / white.Rect.Width, lineH * 0.7f / fit / white.Rect.Height), SpriteEffects.None, 0);
            }
        }
    }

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

    /// <summary>
    /// Line runs and widths of a text, kept per string object so steady frames measure nothing; the cache is
    /// dropped when it grows large (texts that change every frame, e.g. counters, make new strings).
    /// </summary>
    (int Start, int Length, float Width)[] Layout(DynamicSpriteFont font, string text, int px, bool bold, float maxWidth)
    {
        var key = new LayoutKey(text, px, bold, float.IsPositiveInfinity(maxWidth) ? -1 : (int)maxWidth);
        if (_layouts.TryGetValue(key, out var cached)) return cached;
        BreakLines(font, text, maxWidth);
        var result = new (int, int, float)[_lines.Count];
        for (var i = 0; i < result.Length; i++)
            result[i] = (_lines[i].Start, _lines[i].Length, _fonts.Width(font, text, _lines[i].Start, _lines[i].Length));
        if (_layouts.Count > 4096) _layouts.Clear();
        _layouts[key] = result;
        return result;
    }

    /// <summary>Greedy word wrap into (start, length) runs; explicit newlines always break.</summary>
    void BreakLines(DynamicSpriteFont font, string text, float maxWidth)
    {
        _lines.Clear();
        var lineStart = 0;
        var i = 0;
        while (i <= text.Length)
        {
            var nl = text.IndexOf('\n', i);
            var paraEnd = nl < 0 ? text.Length : nl;
            if (float.IsPositiveInfinity(maxWidth) || _fonts.Width(font, text, lineStart, paraEnd - lineStart) <= maxWidth)
            {
                _lines.Add((lineStart, paraEnd - lineStart));
            }
            else
            {
                var s = lineStart;
                while (s < paraEnd)
                {
                    var lastBreak = -1;
                    var e = s;
                    while (e < paraEnd)
                    {
                        var next = e + 1;
                        if (_fonts.Width(font, text, s, next - s) > maxWidth && e > s) break;
                        if (text[e] == ' ') lastBreak = e;
                        e = next;
                    }
                    if (e < paraEnd && lastBreak > s) e = lastBreak;
                    _lines.Add((s, e - s));
                    s = e;
                    while (s < paraEnd && text[s] == ' ') s++;
                }
            }
            if (nl < 0) break;
            i = nl + 1;
            lineStart = i;
            if (i == text.Length) { _lines.Add((i, 0)); break; }
        }
        if (_lines.Count == 0) _lines.Add((0, 0));
    }

    void PushClipNow(ERect canvasRect)
    {
        var tl = ToWindow(new NVector2(canvasRect.Left, canvasRect.Top));
        var br = ToWindow(new NVector2(canvasRect.Right, canvasRect.Bottom));
        var r = new Rectangle((int)MathF.Floor(tl.X), (int)MathF.Floor(tl.Y), (int)MathF.Ceiling(br.X - tl.X), (int)MathF.Ceiling(br.Y - tl.Y));
        var inter = Rectangle.Intersect(_clipStack[_clipDepth], r);
        if (_clipDepth + 1 < _clipStack.Length) _clipDepth++;
        _clipStack[_clipDepth] = inter;
        EndBatch();
        SetScissor(Clamp(inter));
        StartBatch();
    }

    void PopClipNow()
    {
        if (_clipDepth == 0) return;
        _clipDepth--;
        EndBatch();
        SetScissor(Clamp(_clipStack[_clipDepth]));
        StartBatch();
    }

    public void Dispose()
    {
        _batch.Dispose();
        _fanEffect.Dispose();
        _layer?.Dispose();
        _layerEffect?.Dispose();
        _scissorState.Dispose();
    }
}
