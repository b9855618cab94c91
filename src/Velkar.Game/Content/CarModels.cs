using Velkar.Engine;

namespace Velkar.Game;

/// <summary>
/// Builds the car templates. Every car model keeps the layout the vehicle code relies on: the model root's
/// first child holds exactly four children whose names contain "wheel" and a child "body" with the body's
/// renderer; a model built around the other wheel axis names its first child with "alternativeWheelAxis".
/// </summary>
public static class CarModels
{
    /// <summary>A roster template: a root with its <see cref="Character"/>, and the model under it.</summary>
    public static GameObject BuildCharacterTemplate(CarSpec spec, int index)
    {
        var root = GameObject.CreateTemplate(spec.Name);
        root.AddComponent<Character>(c =>
        {
            c.characterSequenceNumber = index;
            c.characterName = spec.Name;
            c.price = spec.Price;
            c.isFree = spec.IsFree;
        });
        var chassis = root.CreateChild("chassis");
        chassis.CreateChild("body");
        foreach (var wheel in new[] { "wheel_fl", "wheel_fr", "wheel_rl", "wheel_rr" }) chassis.CreateChild(wheel);
        return root;
    }
}
