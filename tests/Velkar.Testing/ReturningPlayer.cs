using System.Text.Json;
using Velkar.Engine;
using Velkar.Game;

namespace Velkar.Testing;

/// <summary>
/// The data folder of a player who has given a name and seen the tutorial, for runs of the program whose test
/// is not about the name entry: they start on the start screen's buttons, as a returning player does.
/// </summary>
public static class ReturningPlayer
{
    /// <summary>Writes the player's preferences under <paramref name="dataDir"/> and gives the folder back.</summary>
    public static string In(string dataDir)
    {
        var file = UserPaths.UnderOneFolder(dataDir).PreferencesFile;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, JsonSerializer.Serialize(new Dictionary<string, object>
        {
            [UIManager.NameKey] = GameTestHost.PlayerName,
            [UIManager.HasCompletedTutorialKey] = 1,
        }));
        return dataDir;
    }
}
