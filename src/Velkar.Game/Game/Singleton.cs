using Velkar.Engine;

namespace Velkar.Game;

/// <summary>The two registration rules of the managers.</summary>
internal static class Singleton
{
    /// <summary>
    /// Process-wide managers: the first live instance wins and survives scene loads; a later copy destroys
    /// its object at once, or at the end of the frame with <paramref name="removeCopyAtFrameEnd"/>. Returns false
    /// for the copy, which must do nothing more.
    /// </summary>
    public static bool ClaimFirst<T>(ref T? slot, T candidate, bool removeCopyAtFrameEnd = false) where T : Behaviour
    {
        if (removeCopyAtFrameEnd && slot.IsAlive() && !ReferenceEquals(slot, candidate))
        {
            EngineObject.Destroy(candidate.GameObject);
            return false;
        }
        if (!ClaimForScene(ref slot, candidate)) return false;
        EngineObject.DontDestroyOnLoad(candidate.GameObject);
        return true;
    }

    /// <summary>
    /// Managers of one scene: the first live instance wins; a duplicate destroys its object at once. They are
    /// not kept across scene loads. Returns false for the duplicate.
    /// </summary>
    public static bool ClaimForScene<T>(ref T? slot, T candidate) where T : Behaviour
    {
        if (slot.IsAlive() && !ReferenceEquals(slot, candidate))
        {
            EngineObject.DestroyImmediate(candidate.GameObject);
            return false;
        }
        slot = candidate;
        return true;
    }

    /// <summary>Clears the slot when the instance it holds is the one going away.</summary>
    public static void Release<T>(ref T? slot, T leaving) where T : Behaviour
    {
        if (ReferenceEquals(slot, leaving)) slot = null;
    }
}
