namespace Ludo.Client.Game;

/// <summary>
/// Every sprite name the game table uses. Sizes are the size the table draws them at, in canvas pixels
/// (720 x 1280 portrait canvas). The desktop host draws art for each name.
/// </summary>
public static class GameSprites
{
    /// Table background behind everything: deep purple-to-navy vertical gradient with a soft vignette, 720x1280.
    public const string Background = "GamePlay/background";

    /// The Ludo board picture, 690x690, painted from the rules' board topology (15x15 cells, one cell = 46 px).
    /// At angle 0 the yards show, counter-clockwise from bottom-left: corner 0 blue, corner 3 yellow, corner 2 green,
    /// corner 1 red (that is, walking the corners 0,1,2,3 = bottom-left, top-left, top-right, bottom-right:
    /// blue, red, green, yellow). The table turns this picture by the table colour so corner 0 shows it.
    public const string Board = "GamePlay/board";

    /// Red pawn: shaded round-headed playing piece with a highlight and a soft shadow, 44x60.
    public const string PawnRed = "GamePlay/pawn_red";
    /// Green pawn, as the red one in green, 44x60.
    public const string PawnGreen = "GamePlay/pawn_green";
    /// Yellow pawn, as the red one in yellow, 44x60.
    public const string PawnYellow = "GamePlay/pawn_yellow";
    /// Blue pawn, as the red one in blue, 44x60.
    public const string PawnBlue = "GamePlay/pawn_blue";

    /// Selection ring under an offered pawn: white dashed circle with a glow, drawn rotating, 64x64.
    public const string PawnRing = "GamePlay/pawn_ring";
    /// Small round badge behind a pawn's position number: dark translucent circle, 34x34.
    public const string PawnIndexBadge = "GamePlay/pawn_index_badge";

    /// Trail dot left on a cell a pawn passes: soft white round dot (tinted with the mover's colour), 16x16.
    public const string TrailDot = "GamePlay/trail_dot";
    /// Win-box burst: golden star burst with rays, shown scaling up and fading, 160x160.
    public const string WinBurst = "GamePlay/win_burst";

    /// Cut burst: red-orange jagged burst with a white core, shown where a pawn is cut, 160x160.
    public const string CutBurst = "GamePlay/cut_burst";
    /// Spark: small white four-pointed star with a soft glow (tinted), flung out in celebrations, 28x28.
    public const string Spark = "GamePlay/spark";
    /// Glow behind a die that rolled a six: soft golden radial halo, 190x190.
    public const string DiceGlow = "GamePlay/dice_glow";
    /// Count badge on a stack of one colour's pawns: white-rimmed dark disc (the count drawn over it), 40x40.
    public const string CountBadge = "GamePlay/count_badge";
    /// Pawns-home plate on a seat card: small dark pill with a gold rim and a gold star at its left, 100x38.
    public const string HomeCountPlate = "GamePlay/home_count_plate";
    /// Message plate for moments of play on the table: dark rounded strip with a gold rim, 320x64.
    public const string MomentPlate = "GamePlay/moment_plate";

    /// Die faces: white rounded die with black pips, 84x84. Index 0 is the face before any roll (the six's pips
    /// drawn faint, so the die reads as a die waiting to be thrown); 1..6 the faces.
    public static readonly string[] DiceFaces =
    [
        "GamePlay/Dice/0", "GamePlay/Dice/1", "GamePlay/Dice/2", "GamePlay/Dice/3",
        "GamePlay/Dice/4", "GamePlay/Dice/5", "GamePlay/Dice/6",
    ];

    /// Roll frames: the die tumbling (motion-blurred, turned 15..90 degrees, faces half seen), 84x84 each.
    public static readonly string[] DiceRollFrames =
    [
        "GamePlay/Dice/roll_1", "GamePlay/Dice/roll_2", "GamePlay/Dice/roll_3",
        "GamePlay/Dice/roll_4", "GamePlay/Dice/roll_5", "GamePlay/Dice/roll_6", "GamePlay/Dice/roll_7",
    ];

    /// Rounded dark panel holding a seat's die, 110x110.
    public const string DicePanel = "GamePlay/dice_panel";

    /// Pointing hand (index finger pointing left, toward a die on its left), 64x64.
    public const string HandLeft = "GamePlay/hand_icon_left";
    /// Pointing hand (index finger pointing right, toward a die on its right), 64x64.
    public const string HandRight = "GamePlay/hand_icon_right";

    /// Seat profile panel: rounded dark card with a thin gold border (avatar above, name below), 210x150.
    public const string ProfilePanel = "GamePlay/profile_panel";
    /// Round frame around a seat's avatar: gold ring, 104x104.
    public const string AvatarFrame = "GamePlay/avatar_frame";
    /// Timer ring: thick round band (white, tinted; drawn with radial fill clockwise from the top), 116x116.
    public const string TimerRing = "GamePlay/timer_ring";
    /// The matchmaking roll's avatars (folder "Default/User/default_Images"), shown in turn, 100x100 each.
    public static readonly string[] MatchmakingAvatars =
        [.. Enumerable.Range(0, 11).Select(n => "Default/User/default_Images/" + n.ToString(System.Globalization.CultureInfo.InvariantCulture))];
    /// White clock face (the matchmaking countdown), 56x56.
    public const string TimerWatch = "Icons/clock";
    /// Turn pulse: soft round white glow (tinted with the seat colour), 124x124.
    public const string TurnGlow = "GamePlay/turn_glow";
    /// Skip-turn mark, empty: small hollow circle, 18x18.
    public const string SkipOff = "GamePlay/skip_off";
    /// Skip-turn mark, ticked: small red filled circle with a white cross, 18x18 (also the seat's ready mark, 30x30).
    public const string SkipOn = "GamePlay/skip_on";

    /// Corner name plate: rounded translucent dark strip behind a player's name, on the yard's outer band, 236x42.
    public const string NameFrame = "GamePlay/name_frame";
    /// Corner highlight: white rounded square (tinted, blinking over a yard), 276x276.
    public const string CornerHighlight = "GamePlay/corner_highlight";
    /// Winner panel over a finished player's yard: golden laurel wreath on a dark round plate, 200x200.
    public const string WinnerPanel = "GamePlay/winner_panel";
    /// Crown over the first-ranked player's yard: golden crown with red gems, 110x80.
    public const string Crown = "GamePlay/crown";
    /// Exit marker over a yard whose player left: grey door with an outgoing arrow on a dark plate, 140x140.
    public const string ExitMarker = "GamePlay/exit_marker";
    /// Yard slot disc where a pawn rests at home: white circle with a dark rim (tinted with the corner colour), 52x52.
    public const string YardSlot = "GamePlay/yard_slot";

    /// Rank badges: round medal with the number 1..4 (gold, silver, bronze, plain), 96x96.
    public static readonly string[] RankBadges = ["GamePlay/Rank/1", "GamePlay/Rank/2", "GamePlay/Rank/3", "GamePlay/Rank/4"];

    /// Countdown digits: large bold digit with a thick outline, "3", "2" and "1", 220x260 each.
    public static readonly string[] CountdownDigits = ["GamePlay/Count/3", "GamePlay/Count/2", "GamePlay/Count/1"];
    /// The word "GAME" in bold orange letters with a dark outline, 360x150.
    public const string WordGame = "GamePlay/word_game";
    /// The word "START" in bold green letters with a dark outline, 360x150.
    public const string WordStart = "GamePlay/word_start";

    /// Sub-header strip at the top: dark rounded bar with a golden trim, 700x96.
    public const string SubHeader = "GamePlay/sub_header";
    /// Local mode panel at the top: rounded pill with a subtle gradient, 420x70.
    public const string LocalModePanel = "GamePlay/local_mode_panel";
    /// Menu button: round button with three horizontal bars, 80x80.
    public const string MenuButton = "GamePlay/btn_menu";
    /// Synchronisation spinner: circular arrows, drawn rotating, 80x80.
    public const string SyncSpinner = "GamePlay/sync_spinner";

    /// Built-in avatar prefix; "default/User/1".."4", "comp_1".."comp_3" and "user-profile" are the built-in pictures,
    /// each a round friendly face on a coloured disc, drawn at 92x92 inside the avatar frame.
    public const string AvatarPrefix = "default/User/";
    /// Avatar shown for an empty seat: grey silhouette on a disc, 92x92.
    public const string AvatarDefault = "default/User/user-profile";
    /// Built-in avatars the local set-up names ("1".."4" people, "comp_1".."comp_3" robots), 92x92 each.
    public static readonly string[] BuiltInAvatars =
    [
        "default/User/1", "default/User/2", "default/User/3", "default/User/4",
        "default/User/comp_1", "default/User/comp_2", "default/User/comp_3",
    ];

    public static string Pawn(int pinColor) => pinColor switch
    {
        0 => PawnRed,
        1 => PawnGreen,
        2 => PawnYellow,
        _ => PawnBlue,
    };
}
