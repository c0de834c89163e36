using Rookery.Engine.Hosting;
using Rookery.Engine.UI;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Content;
using Rookery.Game.Profile;

namespace Rookery.Game.Tests.Content;

public sealed class ModelBuildingTests
{
    private static PieceType[] BuiltKinds(PieceModels models, PieceStyle style) =>
        Enum.GetValues<PieceType>().Where(kind => models.IsBuilt(style, kind)).ToArray();

    [Fact]
    public void The_menu_models_the_players_set_only_and_the_shop_adds_the_kings_of_the_others()
    {
        var models = new PieceModels();
        using var host = new HeadlessHost(1280, 720, world =>
        {
            world.Services.Set(models);
            GameSetup.Configure(world);
        });
        host.World.Storage.Files.Save(PlayerData.StorageKey, new PlayerDataRecord(0, "0|"), ProfileSetup.ProfileFile);
        host.LoadScene(ChessScene.Name);
        host.Step(3);

        Assert.Equal(Enum.GetValues<PieceType>(), BuiltKinds(models, PieceStyle.Classic));
        foreach (var style in new[] { PieceStyle.Modern, PieceStyle.Geometric, PieceStyle.Royal })
            Assert.Empty(BuiltKinds(models, style));

        // The card pictures show each set's two kings.
        host.ClickOn(ChessScreens.ShopText);
        host.Step(2);
        Assert.Equal(Enum.GetValues<PieceType>(), BuiltKinds(models, PieceStyle.Classic));
        foreach (var style in new[] { PieceStyle.Modern, PieceStyle.Geometric, PieceStyle.Royal })
            Assert.Equal([PieceType.King], BuiltKinds(models, style));
    }
}
