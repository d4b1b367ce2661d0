/*
 * Drives a customer's walk, idle, order and pay motions through the Animator looked up on each
 * enable; with none found, every call does nothing.
 */
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>A customer's animation: each operation sets one trigger of the customer's animator.</summary>
public sealed class CustomerAnimation : Component
{
    public Animator? animator;
    /// <summary>
    /// CustomerIndexManager holds this true from a visit's start until the customer is sent away;
    /// meanwhile NextCustomer returns early.
    /// </summary>
    public bool isWwanted;

    protected override void OnEnabled() => animator = GetComponent<Animator>();

    public void Walk() => animator?.SetTrigger("walk");

    public void UpPay() => animator?.SetTrigger("slotUp");

    public void MidPay() => Pay("slotMid");

    public void DownPay() => Pay("slotDown");

    public void Idle() => animator?.SetTrigger("idle");

    public void Order() => animator?.SetTrigger("order");

    private void Pay(string trigger)
    {
        if (animator is null) return;
        // Only the mid and low payments turn root motion on; UpPay leaves it as it is.
        animator.ApplyRootMotion = true;
        animator.SetTrigger(trigger);
    }
}
