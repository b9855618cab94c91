/*
 * Checks how a car equips the wheels of its model and how a wheel spins. TestCar puts a
 * WheelController on each object that EquipWheels hands it, so the first test can count those
 * components under the car's root. The spin test starts the game, steps it a few frames and reads
 * the wheel's angle.
 */
using Velkar.Engine;
using Velkar.Testing;

namespace Velkar.Game.Tests.Vehicles;

public class WheelTests
{
    private sealed class TestCar : CarController
    {
        public override void TurnModel() { }
        public override void AddWheelController(List<GameObject> wheelList)
        {
            foreach (var w in wheelList) w.AddComponent<WheelController>();
        }
        public override System.Collections.IEnumerator DestroyBehaviour() { yield break; }
        public override void AddSeperateVFX() { }
        public void Equip(GameObject model)
        {
            carModel = model;
            EquipWheels();
        }
        public int WheelCount => wheels.Count;
    }

    [Theory]
    [InlineData(new[] { "wheel1", "wheel2", "wheel3" }, 0)]
    [InlineData(new[] { "wheel1", "wheel2", "wheel3", "wheel4" }, 4)]
    [InlineData(new[] { "wheel1", "wheel2", "wheel3", "wheel4", "wheel5" }, 0)]
    [InlineData(new[] { "wheel1", "wheel2", "wheel3", "Wheel4", "body" }, 0)]
    public void OnlyExactlyFourWheels_GetWheelComponents(string[] names, int equipped)
    {
        using var host = new TestHost();
        var root = new GameObject("car");
        var car = root.AddComponent<TestCar>();
        var model = root.CreateChild("Car");
        var holder = model.CreateChild("chassis");
        foreach (var n in names) holder.CreateChild(n);
        // With this nested object three wheels would make four, yet the three-wheel row expects
        // none: a wheel below another wheel does not count. "Wheel4" does not count either, as its
        // capital leaves that row with three.
        holder.Transform.GetChild(0).GameObject.CreateChild("wheel_nested");
        car.Equip(model);
        Assert.Equal(equipped, root.GetComponentsInChildren<WheelController>().Length);
    }

    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 60)]
    [InlineData(1f, 20)]
    public void WheelsTurn20DegreesPerFrame_AtAnyFrameRateAndTimeScale(float timeScale, int fps)
    {
        using var host = new GameTestHost();
        host.Step();
        host.PressPlay();
        var wheel = new GameObject("wheel").AddComponent<WheelController>(w => w.isPlayerWheel = true);
        Time.TimeScale = timeScale;
        // Three frames at 20 degrees each give 60, whether a frame lasts 1/60 or 1/20 of a second
        // and whatever the time scale.
        host.Step(3, 1f / fps);
        Assert.Equal(60f, wheel.Transform.LocalEulerAngles.Z, 2);
    }
}
