using System.Reflection;
using Ludo.Client.Game;

namespace Ludo.Desktop.Tests;

/// <summary>Every sprite name the game table lists, read from its sprite class so new names are checked too.</summary>
static class GameSpriteNames
{
    public static readonly string[] All = Read();

    static string[] Read()
    {
        var names = new List<string>();
        foreach (var f in typeof(GameSprites).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.Name == nameof(GameSprites.AvatarPrefix)) continue; // a folder, not a picture
            if (f.GetValue(null) is string s) names.Add(s);
            else if (f.GetValue(null) is string[] list) names.AddRange(list);
        }
        return [.. names];
    }
}
