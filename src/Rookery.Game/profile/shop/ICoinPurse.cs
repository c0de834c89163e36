namespace Rookery.Game.Profile.Shop;

/// <summary>The coin counter the shop pays from; the chess screen controller keeps it (World.Services).</summary>
public interface ICoinPurse
{
    /// <summary>Adds or removes coins (add wins when both are positive) and returns the balance.</summary>
    int Money(int add, int remove, int standard);
}
