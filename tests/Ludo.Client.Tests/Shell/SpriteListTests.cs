using System.Reflection;
using Ludo.Client.Game;
using Ludo.Client.Shell;
using Ludo.Engine.Controls;
using Ludo.Engine.Nodes;
using Ludo.Engine.Testing;

namespace Ludo.Client.Tests.Shell;

/// <summary>The host draws art only for listed names: every picture a screen uses must be in a sprite list.</summary>
public class SpriteListTests
{
    private static HashSet<string> Consts(Type type) => type
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string))
        .Select(f => (string)f.GetValue(null)!)
        .ToHashSet();

    [Fact]
    public void All_lists_every_shell_sprite_once()
    {
        Assert.Equal(ShellSprites.All.Length, ShellSprites.All.Distinct().Count());
        Assert.Equal(Consts(typeof(ShellSprites)).OrderBy(s => s), ShellSprites.All.OrderBy(s => s));
    }

    [Fact]
    public void Every_picture_on_the_shell_screens_is_listed()
    {
        var listed = Consts(typeof(ShellSprites));
        listed.UnionWith(Consts(typeof(GameSprites)));
        listed.UnionWith(Consts(typeof(Ludo.Client.Lobby.ContentSprites)));
        listed.UnionWith(Consts(typeof(Ludo.Client.Wallet.WalletSprites)));
        using var t = new TestApp();
        var used = new HashSet<string>();
        // The shell's own screens: the overlays, the lobby, and in the game scene the dialogs around the board.
        void Collect()
        {
            Walk(t.App.Overlay, used);
            var root = t.Loop.Scenes.ActiveRoot!;
            Walk(t.Scene == Constant.SCENE_GAME ? root.FindChild("GameDialogs")! : root, used);
        }

        Collect();
        t.Tap("BtnOfflineGames");
        t.Settle();
        Collect();
        t.Tap("BtnPlayVsComputerGame");
        t.Settle();
        Collect();
        t.Tap("BtnStart");
        t.Loop.Frames(3);
        Collect();

        var unlisted = used.Where(u => !listed.Contains(u)).OrderBy(u => u).ToList();
        Assert.True(unlisted.Count == 0, "not in a sprite list: " + string.Join(", ", unlisted));
    }

    // Every node, shown or not: hidden dialogs are built up front and must have their art too.
    private static void Walk(Node n, HashSet<string> into)
    {
        foreach (var c in n.Components)
            if (c is Image { Sprite: { } s }) into.Add(s);
        for (int i = 0; i < n.ChildCount; i++) Walk(n.GetChild(i), into);
    }
}
