using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Engine.Controls;
using Ludo.Engine.Nodes;
using Ludo.Engine.Rendering;

namespace Ludo.Client.Game.Dialogs;

/// <summary>A player row of the remove-player list: the name, and a remove button that works only for a playing seat.</summary>
public sealed class ItemPlayer : Component
{
    private Action? _onClickRemove;

    public Label txtName { get; private set; } = null!;
    public Button BtnRemovePlayer { get; private set; } = null!;

    public static ItemPlayer Create(Node parent, string name, Vector2 position)
    {
        var row = Ui.Node(parent, name, position, new Vector2(540, 100));
        var c = row.AddComponent<ItemPlayer>();
        Ui.Rect(row, "Background", Vector2.Zero, new Vector2(540, 100), Ui.PanelInner, 20).RaycastTarget = false;
        c.txtName = Ui.Label(row, "TxtName", "", new Vector2(-90, 0), new Vector2(320, 60), 32, Ui.Text, align: TextAlign.Left);
        c.BtnRemovePlayer = Ui.Button(row, "BtnRemove", "Remove", new Vector2(170, 0), new Vector2(170, 70), Ui.RedButton, Ui.RedDark,
            null, fontSize: 28);
        c.BtnRemovePlayer.Click += c.OnRemove;
        return c;
    }

    /// <summary>Shows the row; the name and the button only for a seat that plays (<paramref name="IsEnable"/>).</summary>
    public void SetData(string? Name, bool IsEnable, Action? OnClickRemove)
    {
        Node.SetActive(true);
        txtName.Text = IsEnable ? Name ?? "" : "";
        BtnRemovePlayer.Interactable = IsEnable;
        _onClickRemove = OnClickRemove;
    }

    private void OnRemove()
    {
        if (!BtnRemovePlayer.Interactable) return;
        this.PlayClick();
        _onClickRemove?.Invoke();
    }
}
