namespace Pilgrimage.Game.Tests.Support;

/// <summary>The seven sites of the road, for tests run on each of them.</summary>
public static class Sites
{
    public static TheoryData<string> All => new() { "Lobby", "Gates", "Masjidil Haram", "Sai", "Mina", "Arafah", "Muzdalifah" };
}
