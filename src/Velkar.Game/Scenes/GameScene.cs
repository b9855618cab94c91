using System.Numerics;
using Velkar.Engine;

namespace Velkar.Game;

/// <summary>Builds the game scene: the persistent managers, the run controller and the car templates.</summary>
public static class GameScene
{
    public const string Name = "Game";

    private static GameObject[]? characterTemplates;
    private static GameObject? playerTemplate;

    /// <summary>The car templates, built once per process: templates live outside every scene.</summary>
    public static GameObject[] CharacterTemplates =>
        characterTemplates ??= Roster.Cars.Select(CarModels.BuildCharacterTemplate).ToArray();

    /// <summary>The player's car without its model: the run puts the selected character's model under it.</summary>
    public static GameObject PlayerTemplate => playerTemplate ??= BuildPlayerTemplate();

    public static void Build()
    {
        // Process-wide managers first: a reload builds them again and the copies remove themselves.
        Manager<ScoreManager>();
        Manager<CoinManager>();
        Manager<CharacterManager>(m => m.characters = CharacterTemplates);
        Manager<SoundManager>();
        Manager<AdDisplayer>();

        new GameObject(nameof(GameManager)).AddComponent<GameManager>(g =>
        {
            g.targetFrameRate = 60;
            g.increasingDiffValue = 6f;
            g.revivalAmount = 1;
            g.movingDistancePerScore = 10f;
            g.scorePerLoop = 15;
            g.startPlayerPosition = new Vector3(0f, 0.5f, 0f);
            g.playerToSpawn = PlayerTemplate;
        });
    }

    private static T Manager<T>(Action<T>? configure = null) where T : Behaviour, new() =>
        new GameObject(typeof(T).Name).AddComponent(configure);

    private static GameObject BuildPlayerTemplate()
    {
        var car = GameObject.CreateTemplate("Player");
        car.Tag = "Player";
        car.AddComponent<PlayerController>();
        car.CreateChild(CarController.CAR_MODEL_NAME);
        return car;
    }
}
