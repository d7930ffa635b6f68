using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Engine.Controls;
using Ludo.Engine.Math;
using Ludo.Engine.Nodes;

namespace Ludo.Client.Lobby;

/// <summary>A game button with a white icon at its left and a caption beside it (lobby and settings).</summary>
public static class CaptionButton
{
    public static Button Create(Node parent, string name, string caption, string icon, Vector2 position, Color face, Color lip,
        float width = 270, float height = 80, float fontSize = 34)
    {
        var button = Ui.Button(parent, name, "", position, new Vector2(width, height), face, lip, null);
        Ui.Sprite(button.Node, "Icon", icon, new Vector2(-width / 2 + 40, 0), new Vector2(44, 44));
        Ui.Label(button.Node, "Caption", caption, new Vector2(24, 0), new Vector2(width - 90, height - 16), fontSize, Ui.Text, bold: true).OutlineWidth = 1.5f;
        return button;
    }
}
