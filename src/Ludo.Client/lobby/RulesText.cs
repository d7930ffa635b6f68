/*
 * Supplies the built-in rule pages that SettingsDialogController starts with and hands to the
 * rules dialog; OnRules replaces either one only when the server's answer carries text for that
 * mode, so offline these constants are what players read.
 */
namespace Ludo.Client.Lobby;

/// <summary>The two rule pages shown by the rules dialog.</summary>
public static class RulesText
{
    // A paragraph starting with "# " is a heading; paragraphs are separated by blank lines.
    public const string Classic =
        "# Your pawns\n\n" +
        "Each player has four pawns that start in their yard.\n\n" +
        "# Getting out\n\n" +
        "Roll a 6 to bring a pawn out onto your start cell. A 6 also gives you another roll; three 6s in a row end your turn.\n\n" +
        "# Moving\n\n" +
        "Pawns move clockwise round the board by the number rolled, then up your own coloured column to the centre.\n\n" +
        "# Cutting\n\n" +
        "Landing on a cell held by a single opposing pawn sends it back to its yard and gives you another roll.\n\n" +
        "# Safe cells\n\n" +
        "Start cells and star cells are safe: nobody can be sent home there.\n\n" +
        "# Home and winning\n\n" +
        "A pawn needs the exact number to reach the centre; getting one home gives you another roll. " +
        "The first player with all four pawns home wins; the others play on for the next places.";

    /// <summary>
    /// Starting text for the mode the code calls QUICK. It leans on Classic for movement, so a rule
    /// changed there changes what this page promises too. Literals ending in "\n\n" close a
    /// paragraph; the one ending in "safe cells, " runs on into the next, so its trailing space
    /// must stay.
    /// </summary>
    public const string OneGoti =
        "# Same board, same moves\n\n" +
        "One Goti is played on the same board with the same moves as Classic.\n\n" +
        "# Rolls and cuts\n\n" +
        "Roll a 6 to bring a pawn out, send opposing pawns home by landing on them away from the safe cells, " +
        "and take another roll after a 6, a capture or a pawn reaching the centre.\n\n" +
        "# Winning\n\n" +
        "The difference: the first player to bring just one pawn into the centre wins the game.";
}
