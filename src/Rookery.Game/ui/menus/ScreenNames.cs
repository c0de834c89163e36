namespace Rookery.Game.UI;

// The top-level screens, known by the names of their scene objects.
public static class ScreenNames
{
    public const string ModeSelection = "ModeSelectionScreen";
    public const string Singleplayer = "SingleplayerMenu";
    public const string Multiplayer = "MultiplayerMenu";
    public const string GameOver = "GameOverScreen";
    public const string Connect = "ConnectScreen";
    public const string TeamSelection = "TeamSelectionScreen";
    public const string Shop = "ShopMenuScreen";
    // Matches no screen: opening it closes them all.
    public const string None = "";
}
