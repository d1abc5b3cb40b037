namespace Game.Scripts.Models;

/// <summary>Where the coin display has slid to.</summary>
public enum CoinBarPos
{
    None = 0,
    CoinBarLeft = 1,
    CoinBarRight = 2,
}
