namespace Rookery.Game.UI.Update;

// How the game uses its content update service; the host puts one in the world's services beside
// the service itself.
public sealed record ContentUpdateSettings
{
    // The start-up check waits no longer than this; then the game loads with what it has.
    public TimeSpan CheckTimeout { get; init; } = TimeSpan.FromSeconds(3);

    // The pack the shop's optional-content button installs.
    public string OptionalPack { get; init; } = "atelier";

    public string OptionalPackTitle { get; init; } = "Atelier sets";

    // Where the update step goes once it is done.
    public string NextScene { get; init; } = ChessScene.Name;
}
