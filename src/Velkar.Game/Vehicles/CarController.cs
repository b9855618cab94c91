using Velkar.Engine;

namespace Velkar.Game;

/// <summary>The base of every car, the player's and the chasers'.</summary>
public abstract class CarController : Behaviour
{
    /// <summary>Name of the model child under every car's root.</summary>
    public const string CAR_MODEL_NAME = "Car";
}
