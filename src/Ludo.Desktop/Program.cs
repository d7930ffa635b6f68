using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;

if (args.Length > 1 && args[0] == "--art-sheet") { var bk = Ludo.Desktop.Art.ArtCatalog.Build(); var names = bk.Names.Where(n => !n.StartsWith("Default/", StringComparison.Ordinal)).ToList(); Ludo.Desktop.Art.ArtSheet.Save(Ludo.Desktop.Art.ArtSheet.Render(bk, names, 128, 10), args[1]); using var b2 = Ludo.Desktop.Art.ArtBook.Rasterize(bk.Get("GamePlay/board"), 720, 720); Ludo.Desktop.Art.ArtSheet.Save(b2, args[1] + ".board.png"); return; }
var g = new Spike(args.Length > 0 ? args[0] : "/tmp/spike.png");
g.Run();

sealed class Spike : Game
{
    readonly GraphicsDeviceManager _gdm;
    readonly string _path;
    int _frames;
    Texture2D? _tex;
    SpriteBatch? _sb;
    public Spike(string p) { _path = p; _gdm = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 450, PreferredBackBufferHeight = 800 }; Window.AllowUserResizing = true; }
    protected override void LoadContent()
    {
        _sb = new SpriteBatch(GraphicsDevice);
        using var bmp = new SKBitmap(64, 64, SKColorType.Rgba8888, SKAlphaType.Premul);
        using (var c = new SKCanvas(bmp)) { c.Clear(SKColors.Transparent); using var p = new SKPaint { Color = SKColors.Red, IsAntialias = true }; c.DrawCircle(32, 32, 28, p); }
        _tex = new Texture2D(GraphicsDevice, 64, 64);
        var data = new byte[64 * 64 * 4]; System.Runtime.InteropServices.Marshal.Copy(bmp.GetPixels(), data, 0, data.Length);
        _tex.SetData(data);
    }
    protected override void Draw(GameTime t)
    {
        GraphicsDevice.Clear(Color.CornflowerBlue);
        _sb!.Begin(); _sb.Draw(_tex!, new Vector2(100, 100), Color.White); _sb.End();
        if (++_frames == 5)
        {
            int w = GraphicsDevice.PresentationParameters.BackBufferWidth, h = GraphicsDevice.PresentationParameters.BackBufferHeight;
            var px = new Color[w * h]; GraphicsDevice.GetBackBufferData(px);
            using var bmp = new SKBitmap(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var bytes = new byte[w * h * 4]; for (int i = 0; i < px.Length; i++) { bytes[i*4]=px[i].R; bytes[i*4+1]=px[i].G; bytes[i*4+2]=px[i].B; bytes[i*4+3]=255; }
            System.Runtime.InteropServices.Marshal.Copy(bytes, 0, bmp.GetPixels(), bytes.Length);
            using var f = File.Create(_path); bmp.Encode(f, SKEncodedImageFormat.Png, 100);
            Console.WriteLine($"captured {w}x{h}");
            Exit();
        }
        base.Draw(t);
    }
}
