using Rookery.Engine;

namespace Rookery.Game.Chess.Play;

// The player's choices kept in the profile's data: the rule set (online games are matched by it too),
// and whether the camera of a game on one device turns to the side to move or stays where it is.
public sealed class LocalGameOptions
{
    public const string RulesKey = "LocalRules";
    public const string CameraFollowsKey = "CameraFollowsTurn";

    private readonly World _world;

    public LocalGameOptions(World world)
    {
        _world = world;
        Rules = _world.Storage.Files.Load(RulesKey, RuleSet.House.ToString()) == RuleSet.Standard.ToString() ? RuleSet.Standard : RuleSet.House;
        CameraFollowsTurn = _world.Storage.Files.Load(CameraFollowsKey, 1) != 0;
    }

    public RuleSet Rules { get; private set; }

    public bool CameraFollowsTurn { get; private set; }

    public void SetRules(RuleSet rules)
    {
        Rules = rules;
        _world.Storage.Files.Save(RulesKey, rules.ToString());
    }

    public void SetCameraFollowsTurn(bool follows)
    {
        CameraFollowsTurn = follows;
        _world.Storage.Files.Save(CameraFollowsKey, follows ? 1 : 0);
    }

    public static LocalGameOptions Install(World world)
    {
        if (world.Services.TryGet<LocalGameOptions>(out var existing)) return existing;
        var options = new LocalGameOptions(world);
        world.Services.Set(options);
        return options;
    }
}
