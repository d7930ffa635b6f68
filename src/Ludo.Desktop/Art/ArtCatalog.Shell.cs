/*
 * Registers the pictures of the lobby, the common icons and controls, and the result banners. Each
 * entry joins a sprite name and a natural size to a painter, which runs only when the picture is
 * rasterized. Build calls AddShell after adding its own entries, and ArtBook.Add replaces an entry
 * of the same name, so a name repeated here would win over the earlier one. Banners with text go
 * through AddWord, which adds further entries for other languages.
 */
using SkiaSharp;

namespace Ludo.Desktop.Art;

public static partial class ArtCatalog
{
    /// <summary>
    /// Worked out on the first AddShell and reused by later books. It comes from the rules and not
    /// from the plan given to Build, so a custom board there does not alter the app icon or the
    /// tiles drawn here.
    /// </summary>
    static BoardPlan? _plan;

    static partial void AddShell(ArtBook book)
    {
        var plan = _plan ??= BoardPlan.FromRules();
        // A method whose parameters match Painter is passed directly; those that need a colour, a
        // plan or a flag are wrapped in a lambda that supplies it.
        book.Add("app_logo", 420, 300, ShellArt.Logo);
        book.Add("app_icon", 512, 512, (c, w, h) => ShellArt.AppIcon(c, w, h, plan));
        book.Add("Lobby/background", 720, 1280, ShellArt.LobbyBackground);
        book.Add("Lobby/avatar_frame", 180, 180, ShellArt.AvatarFrame);
        book.Add("Lobby/coin", 64, 64, HudArt.Coin);
        // The colour is parsed when the tile is painted, so a malformed value would surface in
        // Rasterize, which then shows the neutral tile.
        book.Add("Lobby/tile_online", 300, 300, (c, w, h) => ShellArt.Tile(c, w, h, SKColor.Parse("#1E88E5"), ShellArt.TileOnline));
        book.Add("Lobby/tile_online_four", 300, 300, (c, w, h) => ShellArt.Tile(c, w, h, SKColor.Parse("#3949AB"), ShellArt.TileOnlineFour));
        foreach (var (name, icon, color) in new[]
                 {
                     ("Lobby/add_coin", "plus", "#2FA84F"), ("Lobby/notice", "bell", "#FB8C00"), ("Lobby/leaderboard", "trophy", "#E0A800"),
                     ("Lobby/kyc", "id-badge", "#00897B"), ("Lobby/whatsapp", "brand-whatsapp", "#25D366"),
                     ("Lobby/youtube", "brand-youtube", "#E62117"), ("Lobby/telegram", "brand-telegram", "#229ED9"),
                     ("Lobby/messenger", "brand-messenger", "#0084FF"), ("Lobby/instagram", "brand-instagram", "#C13584"),
                     ("Lobby/like", "thumb-up", "#1877F2"), ("Lobby/share", "share", "#6A3FB5"),
                 })
        {
            // Here the colour is parsed once, at registration; a malformed value in the table
            // would throw out of Build and not wait until the button is drawn.
            var (i, col) = (icon, SKColor.Parse(color));
            book.Add(name, 80, 80, (c, w, h) => UiArt.RoundIconButton(c, w, h, i, col));
        }
        // The inner painter draws the tile's content and needs its own parameter names, since c
        // already belongs to the outer lambda. It is a lambda because TileOffline also takes the
        // plan.
        book.Add("Lobby/tile_offline", 300, 300, (c, w, h) => ShellArt.Tile(c, w, h, SKColor.Parse("#43A047"), (c2, s) => ShellArt.TileOffline(c2, s, plan)));
        book.Add("Lobby/tile_private", 300, 300, (c, w, h) => ShellArt.Tile(c, w, h, SKColor.Parse("#FB8C00"), (c2, s) => ShellArt.TilePrivate(c2, s, plan)));
        book.Add("Lobby/tile_computer", 300, 300, (c, w, h) => ShellArt.Tile(c, w, h, SKColor.Parse("#00897B"), ShellArt.TileComputer));
        book.Add("Lobby/tile_pass_and_play", 300, 300, (c, w, h) => ShellArt.Tile(c, w, h, SKColor.Parse("#EC407A"), ShellArt.TilePassAndPlay));

        var purple = ShellArt.Purple;
        book.Add("Icons/close", 80, 80, (c, w, h) => UiArt.RoundIconButton(c, w, h, "x", SKColor.Parse("#E53935")));
        book.Add("Icons/back", 80, 80, (c, w, h) => UiArt.RoundIconButton(c, w, h, "arrow-left", purple));
        book.Add("Icons/settings", 80, 80, (c, w, h) => UiArt.RoundIconButton(c, w, h, "settings", purple));
        book.Add("Icons/menu", 80, 80, (c, w, h) => UiArt.RoundIconButton(c, w, h, "menu-2", purple));
        book.Add("Icons/rules_button", 80, 80, (c, w, h) => UiArt.RoundIconButton(c, w, h, "book", purple));
        book.Add("icon_arrow", 48, 48, (c, w, h) => ShellArt.WhiteIcon(c, w, h, "arrow-right"));
        book.Add("icon_star", 48, 48, (c, w, h) => HudArt.StarIcon(c, w, h, Paint.Gold));
        book.Add("Flags/default_country", 64, 44, ShellArt.NeutralFlag);
        foreach (var (name, icon) in new[]
                 {
                     ("Icons/music", "music"), ("Icons/sound", "volume"), ("Icons/vibration", "device-mobile-vibration"),
                     ("Icons/chat", "message-circle"), ("Icons/share", "share"), ("Icons/rules", "book"), ("Icons/exit", "door-exit"),
                     ("Icons/privacy", "shield-lock"), ("Icons/terms", "file-text"), ("Icons/contact", "headset"), ("Icons/key", "key"),
                     ("Icons/logout", "logout"), ("Icons/history", "history"), ("Icons/wallet", "wallet"),
                     ("Icons/gift", "gift"), ("Icons/clock", "clock"),
                 })
        {
            // A new local for each pass, so every stored painter keeps its own icon name for the
            // time it is finally drawn.
            var i = icon;
            book.Add(name, 56, 56, (c, w, h) => ShellArt.WhiteIcon(c, w, h, i));
        }
        book.Add("Icons/info", 96, 96, (c, w, h) => ShellArt.Badge(c, w, h, "info-circle", SKColor.Parse("#1E88E5")));
        book.Add("Icons/warning", 96, 96, ShellArt.WarningIcon);
        book.Add("network_icon", 96, 96, (c, w, h) => ShellArt.Badge(c, w, h, "wifi-off", SKColor.Parse("#8E24AA")));
        book.Add("oops_icon", 96, 96, (c, w, h) => ShellArt.Badge(c, w, h, "mood-sad", SKColor.Parse("#FB8C00")));
        book.Add("disconnect_icon", 96, 96, (c, w, h) => ShellArt.Badge(c, w, h, "plug-connected-x", SKColor.Parse("#E53935")));
        // The flag selects the ticked or the empty look. The plain name is the ticked one and
        // "_bg" the empty one, and the radio button follows the same pattern.
        book.Add("checkbox", 56, 56, (c, w, h) => ShellArt.Checkbox(c, w, h, true));
        book.Add("checkbox_bg", 56, 56, (c, w, h) => ShellArt.Checkbox(c, w, h, false));
        book.Add("radio_button", 56, 56, (c, w, h) => ShellArt.Radio(c, w, h, true));
        book.Add("radio_button_bg", 56, 56, (c, w, h) => ShellArt.Radio(c, w, h, false));
        book.Add("Icons/switch_on", 108, 56, (c, w, h) => ShellArt.Switch(c, w, h, true));
        book.Add("Icons/switch_off", 108, 56, (c, w, h) => ShellArt.Switch(c, w, h, false));
        book.Add("Loader/spinner", 120, 120, ShellArt.Spinner);
        // The painter must draw t and not the literal, because AddWord calls it with each
        // language's word. The English word is also the key for looking up translations, so
        // changing it can lose them: a language that gives back the same word gets no entry of its
        // own.
        AddWord(book, "GamePlay/Result/banner_victory", 560, 200, "VICTORY", (c, w, h, t) => TextArt.Banner(c, w, h, t, purple, SKColor.Parse("#FFF59D"), SKColor.Parse("#FFB300")));
        AddWord(book, "GamePlay/Result/banner_you_win", 560, 200, "YOU WIN", (c, w, h, t) => TextArt.Banner(c, w, h, t, SKColor.Parse("#2E9E48"), SKColor.Parse("#FFF59D"), SKColor.Parse("#FFB300")));
        AddWord(book, "GamePlay/Result/banner_you_lose", 560, 200, "YOU LOSE", (c, w, h, t) => TextArt.Banner(c, w, h, t, SKColor.Parse("#8E1B24"), SKColors.White, SKColor.Parse("#B0BEC5")));
        book.Add("GamePlay/Result/particles", 300, 300, ShellArt.Confetti);
    }
}
