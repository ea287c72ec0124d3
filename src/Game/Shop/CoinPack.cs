namespace Game.Shop;

/// <summary>A pack of coins sold in the shop: its id (the purpose of the credit), the coins and the price shown.</summary>
public sealed record CoinPack(string Id, int Coins, string Price, string NameTerm);
