/*
 * Checks the car roster, the unlock flags kept in the preferences and the saved selection. Tests
 * that touch coins, flags or the selection first create a GameTestHost and then work through the
 * CharacterManager and CoinManager instances, with CopyOf building a car from the scene's
 * templates. Flags and selection live in the preference store, so tests read or write keys there
 * directly, and the restart test uses a file store to carry the selection from one host to the
 * next.
 */
using Velkar.Engine;
using Velkar.Game;
using Velkar.Testing;

namespace Velkar.Game.Tests.Game;

public class RosterTests
{
    /// <summary>
    /// Tests compare the copy with Roster.Cars at the same index, so the templates and the roster
    /// must keep the same order.
    /// </summary>
    private static Character CopyOf(int rosterIndex) =>
        EngineObject.Instantiate(GameScene.CharacterTemplates[rosterIndex]).GetComponent<Character>()!;

    [Fact]
    public void EmptyStore_SelectsCarZero_AndOnlyFreeCarsAreUnlocked()
    {
        using var host = new GameTestHost();
        Assert.Equal(0, CharacterManager.Instance!.CurrentCharacterIndex);
        var unlocked = Enumerable.Range(0, Roster.Cars.Count).Select(i => CopyOf(i).IsUnlocked);
        Assert.Equal(Roster.Cars.Select(c => c.IsFree), unlocked);
    }

    [Fact]
    public void Roster_AsShipped_HasEightUniqueCarsEachWithItsOwnLookRisingPricesAndTheFirstFree()
    {
        Assert.Equal(8, Roster.Cars.Count);
        Assert.Equal(8, Roster.Cars.Select(c => c.Name.ToUpperInvariant()).Distinct().Count());
        Assert.Equal(8, Roster.Cars.Select(c => c.Shape.Look).Distinct().Count());
        Assert.True(Roster.Cars[0].IsFree);
        // Zip pairs each car with its successor, seven pairs for eight cars, and equal
        // neighbouring prices fail too.
        Assert.True(Roster.Cars.Zip(Roster.Cars.Skip(1)).All(p => p.First.Price < p.Second.Price));
    }

    [Fact]
    public void Unlock_AtExactlyTheBalance_StoresUpperCaseFlagLeavesZeroAndChargesNothingAgain()
    {
        using var host = new GameTestHost();
        host.Step();
        var car = CopyOf(3);
        CoinManager.Instance!.AddCoins(car.price);
        Assert.True(car.Unlock());
        Assert.Equal(0, CoinManager.Instance.Coins);
        Assert.Equal(1, host.Prefs.GetInt(Roster.Cars[3].Name.ToUpperInvariant()));
        Assert.True(host.Prefs.SaveCount > 0);
        Assert.True(car.Unlock());
        Assert.Equal(0, CoinManager.Instance.Coins);
    }

    [Fact]
    public void Unlock_Unaffordable_ChangesNothing()
    {
        using var host = new GameTestHost();
        host.Step();
        var car = CopyOf(7);
        // One coin short of the price, the closest balance that must still be refused.
        CoinManager.Instance!.AddCoins(car.price - 1);
        Assert.False(car.Unlock());
        Assert.Equal(car.price - 1, CoinManager.Instance.Coins);
        Assert.False(car.IsUnlocked);
    }

    [Fact]
    public void UnlockFlag_NamesDifferingOnlyInCase_ShareOneFlag()
    {
        using var host = new GameTestHost();
        var a = new GameObject("a").AddComponent<Character>(c => c.characterName = "Comet");
        var b = new GameObject("b").AddComponent<Character>(c => c.characterName = "cOMET");
        // The flag is set after both cars exist, so IsUnlocked has to look it up under the
        // upper-case name when asked.
        host.Prefs.SetInt("COMET", 1);
        Assert.Equal("COMET", a.characterName);
        Assert.True(a.IsUnlocked && b.IsUnlocked);
    }

    [Fact]
    public void SelectedIndex_IsSavedAtOnce_AndReadBackAfterARestart()
    {
        string dir = Directory.CreateTempSubdirectory("velkar-roster-").FullName;
        try
        {
            string file = Path.Combine(dir, "prefs.json");
            using (var host = new GameTestHost(prefs: new JsonFilePreferenceStore(file)))
                CharacterManager.Instance!.CurrentCharacterIndex = 4;
            // The first host is disposed before a new store opens the same path, so the 4 has to
            // travel through prefs.json.
            using var restarted = new GameTestHost(prefs: new JsonFilePreferenceStore(file));
            Assert.Equal(4, CharacterManager.Instance!.CurrentCharacterIndex);
        }
        finally { Directory.Delete(dir, true); }
    }
}
