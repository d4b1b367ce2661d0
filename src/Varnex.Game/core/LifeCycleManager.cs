/*
 * Static arrays hold the callbacks, so a subscription outlives the component and its scene until
 * it is removed. Each pass reads the current array once and calls its entries in subscription
 * order. Changes build a new array and never write to a published one.
 */
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// Forwards each frame and each physics step to static subscribers. Subscribing swaps an immutable array by
/// compare-and-swap, so it is safe from any thread; calls happen on the main thread.
/// </summary>
public sealed class LifeCycleManager : Component
{
    private static Action[] _frameSubscribers = [];
    private static Action[] _physicsStepSubscribers = [];

    public static int FrameSubscriberCount => Volatile.Read(ref _frameSubscribers).Length;

    public static int PhysicsStepSubscriberCount => Volatile.Read(ref _physicsStepSubscribers).Length;

    public static void SubscribeFrame(Action callback) => Add(ref _frameSubscribers, callback);

    public static void UnsubscribeFrame(Action callback) => Remove(ref _frameSubscribers, callback);

    public static void SubscribePhysicsStep(Action callback) => Add(ref _physicsStepSubscribers, callback);

    public static void UnsubscribePhysicsStep(Action callback) => Remove(ref _physicsStepSubscribers, callback);

    protected override void OnFrame() => Invoke(Volatile.Read(ref _frameSubscribers));

    protected override void OnPhysicsStep() => Invoke(Volatile.Read(ref _physicsStepSubscribers));

    /// <summary>
    /// A callback that subscribes or unsubscribes during a pass affects only later passes; one
    /// removed midway is still called.
    /// </summary>
    private static void Invoke(Action[] subscribers)
    {
        for (int i = 0; i < subscribers.Length; i++) subscribers[i]();
    }

    /// <summary>
    /// Duplicates are kept: a callback added twice runs twice per pass.
    /// </summary>
    private static void Add(ref Action[] list, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        while (true)
        {
            Action[] seen = Volatile.Read(ref list);
            var next = new Action[seen.Length + 1];
            Array.Copy(seen, next, seen.Length);
            next[seen.Length] = callback;
            // If another thread swapped first, the result is not the array seen, and the loop
            // rebuilds from the newer one, so neither change is lost.
            if (Interlocked.CompareExchange(ref list, next, seen) == seen) return;
        }
    }

    /// <summary>
    /// Drops the first equal entry only; an absent callback changes nothing.
    /// </summary>
    private static void Remove(ref Action[] list, Action callback)
    {
        while (true)
        {
            Action[] seen = Volatile.Read(ref list);
            int index = Array.IndexOf(seen, callback);
            if (index < 0) return;
            var next = new Action[seen.Length - 1];
            Array.Copy(seen, next, index);
            // Closes the gap: with four entries and index 1, entries 2 and 3 move to 1 and 2.
            Array.Copy(seen, index + 1, next, index, seen.Length - index - 1);
            if (Interlocked.CompareExchange(ref list, next, seen) == seen) return;
        }
    }
}
