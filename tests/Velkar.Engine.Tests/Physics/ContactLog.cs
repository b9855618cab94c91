using Velkar.Engine;

namespace Velkar.Engine.Tests.PhysicsTests;

/// <summary>Writes every trigger callback of its object into a shared log as "self+other" / "self-other".</summary>
public sealed class ContactLog : Behaviour
{
    public List<string> log = new();

    protected internal override void OnTriggerEnter(Collider other) => log.Add($"{Name}+{other.Name}");
    protected internal override void OnTriggerExit(Collider other) => log.Add($"{Name}-{other.Name}");
}
