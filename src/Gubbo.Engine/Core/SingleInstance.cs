namespace Gubbo.Engine;

/// <summary>
/// The one way a component type offers its single instance to the rest of the game. The type keeps its public
/// static <c>instance</c> member as a read-only property over this holder, claims it in <c>Awake</c> and releases it in
/// <c>OnDestroy</c>; every new <see cref="World"/> clears every holder through <see cref="StaticState.Reset"/>, so a
/// test never sees a component of an earlier world and no type needs a reset of its own.
/// <code>
/// public sealed class PlayerSleeping : Component
/// {
///     public static PlayerSleeping? instance => SingleInstance.Of&lt;PlayerSleeping&gt;();
///     protected override void Awake() => SingleInstance.Claim(this);
///     protected override void OnDestroy() => SingleInstance.Release(this);
/// }
/// </code>
/// The last component to claim wins; releasing a component that no longer holds the slot changes nothing. Main thread
/// only, like every component hook.
/// </summary>
public static class SingleInstance
{
    /// <summary>The component of type <typeparamref name="T"/> that claimed the slot in the current world, or null.</summary>
    public static T? Of<T>() where T : Component => Slot<T>.Current;

    /// <summary>Makes <paramref name="component"/> the instance of <typeparamref name="T"/> (its static type at the call).</summary>
    public static void Claim<T>(T component) where T : Component => Slot<T>.Current = component;

    /// <summary>
    /// For a service that outlives scene loads: the first component to claim keeps the slot and its object is kept
    /// across loads; a later one (the next scene built the same service again) destroys its own object and returns
    /// false, so the caller skips its set-up.
    /// </summary>
    public static bool ClaimFirstAcrossScenes<T>(T component) where T : Component
    {
        if (Slot<T>.Current is { IsDestroyed: false } holder && !ReferenceEquals(holder, component))
        {
            component.World.Destroy(component.SceneObject);
            return false;
        }
        Slot<T>.Current = component;
        component.World.DontDestroyOnLoad(component.SceneObject);
        return true;
    }

    /// <summary>Empties the slot if <paramref name="component"/> still holds it.</summary>
    public static void Release<T>(T component) where T : Component
    {
        if (ReferenceEquals(Slot<T>.Current, component)) Slot<T>.Current = null;
    }

    private static class Slot<T> where T : Component
    {
        public static T? Current;

        // Runs on the first use of the slot, so only slots that ever held something are reset.
        static Slot() => StaticState.Register(() => Current = null);
    }
}
