namespace Velkar.Engine;

/// <summary>Marks a non-public field that <c>Instantiate</c> copies, as it copies every public field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TunedAttribute : Attribute { }
