using Velkar.Kit.Ads;

namespace Velkar.Kit;

/// <summary>The services of the kit the game uses; the host installs real ones, tests install fakes.</summary>
public static class KitServices
{
    public static IAdService Ads { get; set; } = new LocalAdService();
}
