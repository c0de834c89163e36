namespace Rookery.Game.Chess.Play;

// House rules are the game as it always played; standard rules take their moves and endings from the
// standard position the history keeps beside the board. The values travel as an online room's property.
public enum RuleSet
{
    House = 0,
    Standard = 1,
}

public static class RuleSets
{
    public const string HouseName = "House rules";
    public const string StandardName = "Standard rules";

    public static string DisplayName(this RuleSet rules) => rules == RuleSet.Standard ? StandardName : HouseName;
}
