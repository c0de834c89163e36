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

    // The start-up guess is read from the stored profile before the menu exists; it must land on the
    // set the menu then shows, and model nothing else (a new player's menu shows none).
    [Theory]
    [InlineData(null, null, null)]
    [InlineData(0, "", null)]
    [InlineData(0, "0|", PieceStyle.Classic)]
    [InlineData(1, "0|3|", PieceStyle.Royal)]
    [InlineData(0, "3|1|", PieceStyle.Modern)]
    [InlineData(1, "3|2|", PieceStyle.Royal)]
    [InlineData(7, "2|1|", PieceStyle.Modern)]
    [InlineData(0, "9|2|", PieceStyle.Geometric)]
    public async Task The_set_prepared_at_start_up_is_the_one_the_menu_shows(int? selection, string? owned, PieceStyle? shownStyle)
    {
        var prepared = new PieceModels();
        var shown = new PieceModels();
        using var host = new HeadlessHost(1280, 720, world =>
        {
            world.Services.Set(prepared);
            GameSetup.Configure(world);
        });
        if (selection is { } selected) host.World.Storage.Files.Save(PlayerData.StorageKey, new PlayerDataRecord(selected, owned), ProfileSetup.ProfileFile);
        host.World.Storage.Files.Flush();

        await GameSetup.PrepareFirstScreen(host.World);
        host.World.Services.Set(shown);
        host.LoadScene(ChessScene.Name);
        host.Step(3);

        if (shownStyle is { } set) Assert.Equal(Enum.GetValues<PieceType>(), BuiltKinds(prepared, set));
        foreach (var style in Enum.GetValues<PieceStyle>())
            Assert.Equal(BuiltKinds(shown, style), BuiltKinds(prepared, style));
    }

    // The menu draws its pieces at the detail of the quality level, and at the coarsest while they stand
    // small; a guess at another detail leaves the frame thread to model them before the first frame.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public async Task The_set_prepared_at_start_up_is_modelled_at_the_detail_of_the_quality_level(int level)
    {
        var prepared = new PieceModels();
        using var host = new HeadlessHost(1280, 720, world =>
        {
            world.Services.Set(prepared);
            GameSetup.Configure(world);
        });
        host.World.Quality.CurrentLevel = level;
        host.World.Storage.Files.Save(PlayerData.StorageKey, new PlayerDataRecord(0, "0|"), ProfileSetup.ProfileFile);
        host.World.Storage.Files.Flush();

        await GameSetup.PrepareFirstScreen(host.World);

        foreach (var kind in Enum.GetValues<PieceType>())
            for (int detail = 0; detail < PieceModels.DetailLevels; detail++)
                Assert.Equal(detail == level || detail == 0, prepared.IsBuilt(PieceStyle.Classic, kind, detail));
    }
}
