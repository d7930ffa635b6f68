using System.Reflection;
using Ludo.Client.Game;
using Ludo.Client.Shell;

namespace Ludo.Desktop.Tests;

/// <summary>Every sprite name the game table and the shell list, read from their sprite classes so new names are checked too.</summary>
static class GameSpriteNames
{
    public static readonly string[] All = [.. Read(typeof(GameSprites)), .. Read(typeof(ShellSprites))];

    static string[] Read(Type type)
    {
        var names = new List<string>();
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.Name == nameof(GameSprites.AvatarPrefix)) continue; // a folder, not a picture
            if (f.GetValue(null) is string s) names.Add(s);
            else if (f.GetValue(null) is string[] list) names.AddRange(list);
        }
        return [.. names];
    }
}
