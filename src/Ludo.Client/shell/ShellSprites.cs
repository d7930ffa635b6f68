namespace Ludo.Client.Shell;

/// <summary>
/// Every picture the shell, lobby, set-up panels and dialogs draw, by resource name. Panels, bars and plain
/// buttons are drawn as rounded rectangles and need no picture.
/// </summary>
public static class ShellSprites
{
    // ---- branding and backgrounds ----
    /// <summary>Game logo: four coloured pawns around a die with the word "LUDO" under them, 420 × 300.</summary>
    public const string AppLogo = "app_logo";
    /// <summary>Square app icon: a Ludo board with a die in the middle, rounded corners, 512 × 512 (also shared as "capture.png").</summary>
    public const string AppIcon = "app_icon";
    /// <summary>Lobby background: deep purple to indigo vertical gradient with faint dice and star shapes, 720 × 1280.</summary>
    public const string LobbyBackground = "Lobby/background";

    // ---- avatars ----
    /// <summary>Built-in player avatar 1: friendly round face, red background circle, 160 × 160.</summary>
    public const string Avatar1 = "default/User/1";
    /// <summary>Built-in player avatar 2: friendly round face, green background circle, 160 × 160.</summary>
    public const string Avatar2 = "default/User/2";
    /// <summary>Built-in player avatar 3: friendly round face, yellow background circle, 160 × 160.</summary>
    public const string Avatar3 = "default/User/3";
    /// <summary>Built-in player avatar 4: friendly round face, blue background circle, 160 × 160.</summary>
    public const string Avatar4 = "default/User/4";
    /// <summary>Computer avatar 1: smiling robot head, teal, 160 × 160.</summary>
    public const string AvatarComputer1 = "default/User/comp_1";
    /// <summary>Computer avatar 2: smiling robot head, orange, 160 × 160.</summary>
    public const string AvatarComputer2 = "default/User/comp_2";
    /// <summary>Computer avatar 3: smiling robot head, purple, 160 × 160.</summary>
    public const string AvatarComputer3 = "default/User/comp_3";
    /// <summary>Round gold frame drawn over an avatar, transparent centre, 180 × 180.</summary>
    public const string AvatarFrame = "Lobby/avatar_frame";

    // ---- lobby ----
    /// <summary>Gold coin with a star embossed, 64 × 64.</summary>
    public const string Coin = "Lobby/coin";
    /// <summary>Big lobby tile "Play Online": globe with two pawns, blue card, 300 × 300.</summary>
    public const string TileOnline = "Lobby/tile_online";
    /// <summary>Big lobby tile "Offline": two pawns on a small board, green card, 300 × 300.</summary>
    public const string TileOffline = "Lobby/tile_offline";
    /// <summary>Big lobby tile "Private Table": a padlock over a board, orange card, 300 × 300.</summary>
    public const string TilePrivate = "Lobby/tile_private";
    /// <summary>Big lobby tile "4 Players": a globe with four pawns round it, indigo card, 300 × 300.</summary>
    public const string TileOnlineFour = "Lobby/tile_online_four";
    /// <summary>Lobby tile "Vs Computer": robot head beside a die, teal card, 300 × 300.</summary>
    public const string TileComputer = "Lobby/tile_computer";
    /// <summary>Lobby tile "Pass and Play": three pawns of different colours around a phone, pink card, 300 × 300.</summary>
    public const string TilePassAndPlay = "Lobby/tile_pass_and_play";

    // ---- lobby round buttons (white Tabler icon on a coloured disc), 80 × 80 ----
    /// <summary>Green disc with a white "+" (buy coins).</summary>
    public const string IconAddCoin = "Lobby/add_coin";
    /// <summary>Orange disc with a white bell (notices).</summary>
    public const string IconNotice = "Lobby/notice";
    /// <summary>Gold disc with a white trophy (leaderboard).</summary>
    public const string IconLeaderboard = "Lobby/leaderboard";
    /// <summary>Teal disc with a white id badge (KYC).</summary>
    public const string IconKyc = "Lobby/kyc";
    /// <summary>WhatsApp-green disc with the WhatsApp mark.</summary>
    public const string IconWhatsapp = "Lobby/whatsapp";
    /// <summary>Red disc with the YouTube mark.</summary>
    public const string IconYoutube = "Lobby/youtube";
    /// <summary>Telegram-blue disc with the Telegram mark.</summary>
    public const string IconTelegram = "Lobby/telegram";
    /// <summary>Messenger-blue disc with the Messenger mark.</summary>
    public const string IconMessenger = "Lobby/messenger";
    /// <summary>Magenta disc with the Instagram mark.</summary>
    public const string IconInstagram = "Lobby/instagram";
    /// <summary>Facebook-blue disc with a thumb up (like us).</summary>
    public const string IconLike = "Lobby/like";
    /// <summary>Purple disc with the share symbol.</summary>
    public const string IconShareButton = "Lobby/share";

    // ---- icons (Tabler style, white strokes on transparent) ----
    /// <summary>Round red button with a white "x" (close), 80 × 80.</summary>
    public const string IconClose = "Icons/close";
    /// <summary>Round purple button with a white left arrow (back), 80 × 80.</summary>
    public const string IconBack = "Icons/back";
    /// <summary>Round purple button with a white gear (settings), 80 × 80.</summary>
    public const string IconSettings = "Icons/settings";
    /// <summary>Round purple button with three white horizontal bars (menu), 80 × 80.</summary>
    public const string IconMenu = "Icons/menu";
    /// <summary>Round purple button with a white open book (rules), 80 × 80.</summary>
    public const string IconRulesButton = "Icons/rules_button";
    /// <summary>White music note, 56 × 56.</summary>
    public const string IconMusic = "Icons/music";
    /// <summary>White speaker with sound waves, 56 × 56.</summary>
    public const string IconSound = "Icons/sound";
    /// <summary>White phone with vibration marks, 56 × 56.</summary>
    public const string IconVibration = "Icons/vibration";
    /// <summary>White chat bubble, 56 × 56.</summary>
    public const string IconChat = "Icons/chat";
    /// <summary>White share symbol (three linked dots), 56 × 56.</summary>
    public const string IconShare = "Icons/share";
    /// <summary>White open book (game rules), 56 × 56.</summary>
    public const string IconRules = "Icons/rules";
    /// <summary>White shield with a padlock (privacy policy), 56 × 56.</summary>
    public const string IconPrivacy = "Icons/privacy";
    /// <summary>White page with lines (terms of service), 56 × 56.</summary>
    public const string IconTerms = "Icons/terms";
    /// <summary>White headset (contact us), 56 × 56.</summary>
    public const string IconContact = "Icons/contact";
    /// <summary>White key (change PIN), 56 × 56.</summary>
    public const string IconKey = "Icons/key";
    /// <summary>White arrow leaving a frame (sign out), 56 × 56.</summary>
    public const string IconLogout = "Icons/logout";
    /// <summary>White wallet (withdraw), 56 × 56.</summary>
    public const string IconWallet = "Icons/wallet";
    /// <summary>White clock with a back arrow (history), 56 × 56.</summary>
    public const string IconHistory = "Icons/history";
    /// <summary>White gift box (the lobby's gift list), 56 × 56.</summary>
    public const string IconGiftWhite = "Icons/gift";
    /// <summary>White door with an arrow leaving it (exit), 56 × 56.</summary>
    public const string IconExit = "Icons/exit";
    /// <summary>White information "i" in a circle, 96 × 96.</summary>
    public const string IconInfo = "Icons/info";
    /// <summary>Yellow warning triangle with "!", 96 × 96.</summary>
    public const string IconWarning = "Icons/warning";
    /// <summary>Wi-Fi symbol with a slash (no network), 96 × 96.</summary>
    public const string NetworkIcon = "network_icon";
    /// <summary>Sad face ("oops"), 96 × 96.</summary>
    public const string OopsIcon = "oops_icon";
    /// <summary>Broken plug (server disconnected), 96 × 96.</summary>
    public const string DisconnectIcon = "disconnect_icon";

    /// <summary>White arrow pointing right, 48 × 48.</summary>
    public const string IconArrow = "icon_arrow";
    /// <summary>Gold five-pointed star, 48 × 48.</summary>
    public const string IconStar = "icon_star";
    /// <summary>Cartoon hand pointing left (towards a die), 96 × 72.</summary>
    public const string HandLeft = "GamePlay/hand_icon_left";
    /// <summary>Cartoon hand pointing right (towards a die), 96 × 72.</summary>
    public const string HandRight = "GamePlay/hand_icon_right";
    /// <summary>Neutral flag: white flag with a grey globe, 64 × 44.</summary>
    public const string DefaultFlag = "Flags/default_country";

    // ---- toggles ----
    /// <summary>Check box ticked: green rounded square with a white tick, 56 × 56.</summary>
    public const string CheckboxOn = "checkbox";
    /// <summary>Check box empty: white rounded square outline on a dark fill, 56 × 56.</summary>
    public const string CheckboxOff = "checkbox_bg";
    /// <summary>Radio button selected: gold ring with a gold dot, 56 × 56.</summary>
    public const string RadioOn = "radio_button";
    /// <summary>Radio button empty: white ring, 56 × 56.</summary>
    public const string RadioOff = "radio_button_bg";
    /// <summary>Switch on: green pill with the white knob on the right, 108 × 56.</summary>
    public const string SwitchOn = "Icons/switch_on";
    /// <summary>Switch off: grey pill with the white knob on the left, 108 × 56.</summary>
    public const string SwitchOff = "Icons/switch_off";
    /// <summary>Coloured pawn swatch used by the colour choice, red, 72 × 72.</summary>
    public const string PawnRed = "GamePlay/pawn_red";
    /// <summary>Coloured pawn swatch, green, 72 × 72.</summary>
    public const string PawnGreen = "GamePlay/pawn_green";
    /// <summary>Coloured pawn swatch, yellow, 72 × 72.</summary>
    public const string PawnYellow = "GamePlay/pawn_yellow";
    /// <summary>Coloured pawn swatch, blue, 72 × 72.</summary>
    public const string PawnBlue = "GamePlay/pawn_blue";

    // ---- loaders ----
    /// <summary>Spinner: a ring of eight dots fading from white to transparent, rotated by code, 120 × 120.</summary>
    public const string Spinner = "Loader/spinner";

    // ---- result dialog ----
    /// <summary>Banner ribbon "VICTORY" in gold letters on a purple ribbon with stars, 560 × 200.</summary>
    public const string BannerVictory = "GamePlay/Result/banner_victory";
    /// <summary>Banner ribbon "YOU WIN" in gold letters on a green ribbon with confetti, 560 × 200.</summary>
    public const string BannerYouWin = "GamePlay/Result/banner_you_win";
    /// <summary>Banner ribbon "YOU LOSE" in silver letters on a dark red ribbon, 560 × 200.</summary>
    public const string BannerYouLose = "GamePlay/Result/banner_you_lose";
    /// <summary>Gold sparkles and confetti burst (win particle effect frame), 300 × 300.</summary>
    public const string WinParticles = "GamePlay/Result/particles";
    /// <summary>Rank badge 1: gold medal with "1", 72 × 72.</summary>
    public const string Rank1 = "GamePlay/Rank/1";
    /// <summary>Rank badge 2: silver medal with "2", 72 × 72.</summary>
    public const string Rank2 = "GamePlay/Rank/2";
    /// <summary>Rank badge 3: bronze medal with "3", 72 × 72.</summary>
    public const string Rank3 = "GamePlay/Rank/3";
    /// <summary>Rank badge 4: plain purple disc with "4", 72 × 72.</summary>
    public const string Rank4 = "GamePlay/Rank/4";

    /// <summary>All names above, for the host's art check.</summary>
    public static readonly string[] All =
    [
        AppLogo, AppIcon, LobbyBackground, Avatar1, Avatar2, Avatar3, Avatar4, AvatarComputer1, AvatarComputer2,
        AvatarComputer3, AvatarFrame, Coin, TileOnline, TileOnlineFour, TileOffline, TilePrivate, TileComputer, TilePassAndPlay,
        IconAddCoin, IconNotice, IconLeaderboard, IconKyc, IconWhatsapp, IconYoutube, IconTelegram, IconMessenger,
        IconInstagram, IconLike, IconShareButton, IconPrivacy, IconTerms, IconContact, IconKey, IconLogout, IconHistory, IconWallet, IconGiftWhite,
        IconClose, IconBack, IconSettings, IconMenu, IconRulesButton, IconMusic, IconSound, IconVibration, IconChat, IconShare,
        IconRules, IconExit, IconInfo, IconWarning, NetworkIcon, OopsIcon, DisconnectIcon, IconArrow, IconStar,
        HandLeft, HandRight, DefaultFlag, CheckboxOn, CheckboxOff,
        RadioOn, RadioOff, SwitchOn, SwitchOff, PawnRed, PawnGreen, PawnYellow, PawnBlue, Spinner, BannerVictory,
        BannerYouWin, BannerYouLose, WinParticles, Rank1, Rank2, Rank3, Rank4,
    ];
}
