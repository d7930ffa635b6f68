using Ludo.Desktop.Host;
using Ludo.Engine.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using ERect = Ludo.Engine.Math.RectF;
using XColor = Microsoft.Xna.Framework.Color;

namespace Ludo.Desktop.Rendering;

/// <summary>
/// The layer cache. A software rasteriser spends most of a frame filling pixels, and most of the table (backdrop,
/// board, seats at rest) looks the same from one frame to the next. Every draw of a frame is recorded; while a
/// frame's draws equal the last frame's, in order, nothing is drawn. At the first draw that differs (or at the end
/// of the frame), the equal run is known: the part of it already pictured in an off-screen target is copied to the
/// window in one opaque blit, a longer run is first added to that picture, a shorter one drops it. Then the rest
/// of the frame is drawn as usual. Anything that changes any draw (a node that starts moving, a new scene, a
/// dialog over the board, a colour or text change) ends the equal run at that draw, so the picture stays what
/// drawing everything would give (--check-layers compares the two). Texts with colour runs or a caret are never
/// taken as equal (runs are a list that can change in place; the caret blinks with time). A new window size or
/// letterbox drops the picture.
/// </summary>
public sealed partial class SpriteBatchRenderer
{
    enum DrawKind : byte
    {
        Image,
        Text,
        PushClip,
        PopClip,
    }

    struct DrawCommand
    {
        public DrawKind Kind;
        public ImageDraw Image;
        public TextDraw Text;
        public ERect Clip;
    }

    DrawCommand[] _record = new DrawCommand[256];
    int _recordCount;
    int _index;
    bool _caching;
    bool _matching;
    int _layerCount;
    RenderTarget2D? _layer;
    readonly Rectangle[] _layerClip = new Rectangle[32];
    int _layerClipDepth;
    Letterbox _layerBox;
    XColor _clear, _layerClear;

    /// <summary>Off for checks that compare the cached picture with a straight one.</summary>
    public bool LayerCacheEnabled { get; set; } = true;

    /// <summary>Draws of the last cached frame taken from the off-screen picture.</summary>
    public int LayeredDraws { get; private set; }

    /// <summary>All draws of the last cached frame.</summary>
    public int FrameDraws { get; private set; }

    bool _collecting;

    /// <summary>
    /// Walks the tree as a frame would, only to find the pictures it shows that are not made yet, and makes them
    /// on all cores before the frame draws them (a new scene would otherwise make them one by one in its first
    /// frame). Draws nothing. Returns how many pictures were made.
    /// </summary>
    public int Prefetch(Ludo.Engine.Nodes.Canvas canvas, Letterbox box)
    {
        _box = box;
        _collecting = true;
        try
        {
            canvas.Render(this);
        }
        finally
        {
            _collecting = false;
        }
        return _textures.RasterizeWanted();
    }

    /// <summary>Starts a frame: clears the window to the colour (or lets the cached picture cover it).</summary>
    /// <param name="cache">False draws this frame straight and leaves the cache as it is.</param>
    public void Begin(Letterbox box, XColor clear, bool cache = true)
    {
        _box = box;
        _clear = clear;
        ResetClip();
        _caching = cache && LayerCacheEnabled;
        if (!_caching)
        {
            _device.Clear(clear);
            SetScissor(Clamp(_clipStack[0]));
            StartBatch();
            return;
        }
        var pp = _device.PresentationParameters;
        if (_layer != null && (_layer.Width != pp.BackBufferWidth || _layer.Height != pp.BackBufferHeight || _layer.Format != pp.BackBufferFormat))
        {
            _layer.Dispose();
            _layer = null;
        }
        if (_layer == null || _layer.IsContentLost || _layerBox != box || _layerClear != clear) _layerCount = 0;
        _index = 0;
        _matching = true;
    }

    public void End()
    {
        if (_caching && _matching) Resolve(_index);
        EndBatch();
        if (!_caching) return;
        _recordCount = _index;
        LayeredDraws = _layerCount;
        FrameDraws = _index;
    }

    public void DrawImage(in ImageDraw d)
    {
        if (_collecting)
        {
            DrawImageNow(d);
            return;
        }
        if (_caching && Skip(new DrawCommand { Kind = DrawKind.Image, Image = d })) return;
        DrawImageNow(d);
    }

    public void DrawText(in TextDraw t)
    {
        if (_collecting) return;
        if (_caching && Skip(new DrawCommand { Kind = DrawKind.Text, Text = t })) return;
        DrawTextNow(t);
    }

    public void PushClip(ERect canvasRect)
    {
        if (_collecting) return;
        if (_caching && Skip(new DrawCommand { Kind = DrawKind.PushClip, Clip = canvasRect })) return;
        PushClipNow(canvasRect);
    }

    public void PopClip()
    {
        if (_collecting) return;
        if (_caching && Skip(new DrawCommand { Kind = DrawKind.PopClip })) return;
        PopClipNow();
    }

    /// <summary>True while the frame still equals the last one (nothing to draw yet); records the draw otherwise.</summary>
    bool Skip(in DrawCommand c)
    {
        if (_matching)
        {
            if (_index < _recordCount && Same(_record[_index], c))
            {
                _index++;
                return true;
            }
            Resolve(_index);
        }
        if (_index == _record.Length) Array.Resize(ref _record, _record.Length * 2);
        _record[_index++] = c;
        return false;
    }

    /// <summary>The first <paramref name="equal"/> draws equal the record: bring the window up to after them.</summary>
    void Resolve(int equal)
    {
        _matching = false;
        if (equal < _layerCount)
        {
            // something under the pictured part changed: drop the picture, it is rebuilt once things settle
            _layerCount = 0;
        }
        else if (equal > _layerCount)
        {
            EnsureLayer();
            _device.SetRenderTarget(_layer);
            _inLayer = true;
            _layerEffect ??= new BasicEffect(_device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
            _layerEffect.Projection = LayerProjection();
            if (_layerCount == 0)
            {
                _device.Clear(_clear);
                ResetClip();
            }
            else
            {
                RestoreLayerClip();
            }
            SetScissor(Clamp(_clipStack[_clipDepth]));
            StartBatch();
            Replay(_layerCount, equal);
            EndBatch();
            _device.SetRenderTarget(null);
            _inLayer = false;
            _layerCount = equal;
            _layerBox = _box;
            _layerClear = _clear;
            Array.Copy(_clipStack, _layerClip, _clipDepth + 1);
            _layerClipDepth = _clipDepth;
        }

        if (_layerCount > 0)
        {
            _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
            _batch.Draw(_layer!, Vector2.Zero, null, XColor.White, 0, Vector2.Zero, Vector2.One, SpriteEffects.FlipVertically, 0);
            _batch.End();
            RestoreLayerClip();
            SetScissor(Clamp(_clipStack[_clipDepth]));
            StartBatch();
        }
        else
        {
            _device.Clear(_clear);
            ResetClip();
            SetScissor(Clamp(_clipStack[0]));
            StartBatch();
            Replay(0, equal);
        }
    }

    // GL stores a render target bottom row first (MonoGame flips clip space for it), and the rasteriser breaks
    // ties on exact pixel centres by orientation, so a target drawn the usual way differs from the window by
    // single rows at sprite edges. Into the layer, sprites go through a projection that is upside down, so after
    // the flip the rasteriser sees the window's orientation; the layer is blitted back flipped. What remains are
    // a few filtered edge texels one step of 255 apart.
    bool _inLayer;
    BasicEffect? _layerEffect;

    Effect? BatchEffect => _inLayer ? _layerEffect : null;

    Matrix LayerProjection()
    {
        var pp = _device.PresentationParameters;
        return Matrix.CreateOrthographicOffCenter(0, pp.BackBufferWidth, 0, pp.BackBufferHeight, 0, -1);
    }

    void SetScissor(Rectangle r)
    {
        if (_inLayer) r.Y = _device.PresentationParameters.BackBufferHeight - r.Bottom;
        _device.ScissorRectangle = r;
    }

    void EnsureLayer()
    {
        if (_layer != null) return;
        var pp = _device.PresentationParameters;
        _layer = new RenderTarget2D(_device, pp.BackBufferWidth, pp.BackBufferHeight, false, pp.BackBufferFormat,
            DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
    }

    void RestoreLayerClip()
    {
        Array.Copy(_layerClip, _clipStack, _layerClipDepth + 1);
        _clipDepth = _layerClipDepth;
    }

    void Replay(int from, int to)
    {
        for (var i = from; i < to; i++)
        {
            ref readonly var c = ref _record[i];
            switch (c.Kind)
            {
                case DrawKind.Image: DrawImageNow(c.Image); break;
                case DrawKind.Text: DrawTextNow(c.Text); break;
                case DrawKind.PushClip: PushClipNow(c.Clip); break;
                default: PopClipNow(); break;
            }
        }
    }

    static bool Same(in DrawCommand a, in DrawCommand b)
    {
        if (a.Kind != b.Kind) return false;
        return a.Kind switch
        {
            DrawKind.Image => SameImage(a.Image, b.Image),
            DrawKind.Text => SameText(a.Text, b.Text),
            DrawKind.PushClip => a.Clip.Equals(b.Clip),
            _ => true,
        };
    }

    static bool SameImage(in ImageDraw a, in ImageDraw b) =>
        a.Transform == b.Transform && a.LocalRect.Equals(b.LocalRect) && string.Equals(a.Sprite, b.Sprite, StringComparison.Ordinal)
        && a.Color == b.Color && a.PreserveAspect == b.PreserveAspect && a.Fill == b.Fill && a.FillAmount == b.FillAmount
        && a.FillClockwise == b.FillClockwise && a.FillFromEnd == b.FillFromEnd && a.CornerRadius == b.CornerRadius;

    static bool SameText(in TextDraw a, in TextDraw b) =>
        a.CaretIndex < 0 && b.CaretIndex < 0 && a.Spans is not { Count: > 0 } && b.Spans is not { Count: > 0 }
        && a.Transform == b.Transform && a.LocalRect.Equals(b.LocalRect) && string.Equals(a.Text, b.Text, StringComparison.Ordinal)
        && a.FontSize == b.FontSize && a.Bold == b.Bold && a.Color == b.Color && a.Align == b.Align
        && a.VerticalAlign == b.VerticalAlign && a.Wrap == b.Wrap && a.OutlineWidth == b.OutlineWidth
        && a.OutlineColor == b.OutlineColor && a.ShadowOffset == b.ShadowOffset && a.ShadowColor == b.ShadowColor;
}
