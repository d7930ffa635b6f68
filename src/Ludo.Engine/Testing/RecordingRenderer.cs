using Ludo.Engine.Math;
using Ludo.Engine.Rendering;

namespace Ludo.Engine.Testing;

/// <summary>Keeps every draw call of a frame, for tests that check what would be on screen.</summary>
public sealed class RecordingRenderer : IRenderer
{
    public List<ImageDraw> Images { get; } = new();
    public List<TextDraw> Texts { get; } = new();

    /// <summary>Every call in order: "image:Node", "text:Node", "clip", "unclip".</summary>
    public List<string> Calls { get; } = new();

    public int ClipDepth { get; private set; }
    public int MaxClipDepth { get; private set; }

    public void Clear()
    {
        Images.Clear();
        Texts.Clear();
        Calls.Clear();
        ClipDepth = 0;
        MaxClipDepth = 0;
    }

    public void DrawImage(in ImageDraw image)
    {
        Images.Add(image);
        Calls.Add("image:" + image.Node.Name);
    }

    public void DrawText(in TextDraw text)
    {
        Texts.Add(text);
        Calls.Add("text:" + text.Node.Name);
    }

    public void PushClip(RectF canvasRect)
    {
        ClipDepth++;
        MaxClipDepth = System.Math.Max(MaxClipDepth, ClipDepth);
        Calls.Add("clip");
    }

    public void PopClip()
    {
        ClipDepth--;
        Calls.Add("unclip");
    }
}

/// <summary>Draws nothing; lets a benchmark or allocation check walk the tree.</summary>
public sealed class NullRenderer : IRenderer
{
    public int Draws { get; private set; }

    public void DrawImage(in ImageDraw image) => Draws++;
    public void DrawText(in TextDraw text) => Draws++;
    public void PushClip(RectF canvasRect)
    {
    }

    public void PopClip()
    {
    }
}
