using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// A group's customer queue, one customer at a time: in from the spawn point to the counter, where the customer
/// manager takes the order, and away to the end point once it is served. Walks and turns run on the physics clock;
/// the waits between customers are delayed calls in real time.
/// </summary>
public partial class CustomerIndexManager : Component
{
    private const float FirstCustomerDelay = 2f;
    private const float NextCustomerDelay = 1.2f;
    private const float LeaveTurnTime = 0.25f;
    private const float LeaveTime = 2f;
    private const float CounterTurnTime = 0.5f;
    private const float FacingIn = 90f;
    private const float FacingCounter = 180f;

    public SceneObject? activeCustomer;
    [Required]
    public Transform? customerSpawnPoint;
    [Required]
    public Transform? movePoint;
    [Required]
    public Transform? endPoint;
    public float moveTime;
    public List<SceneObject> customers = [];
    [Required]
    public CustomerManager? customerManager;

    private Action? _bringNext;

    /// <summary>Brings the group's first customer: created at once at the spawn point, walking in 2 s later.</summary>
    public void NextCustomer()
    {
        if (!Manager().StackCheck()) return;
        if (activeCustomer is { } present)
        {
            // Still on the way or ordering.
            if (AnimationOf(present).isWwanted) return;
            SendAway(present);
            activeCustomer = null;
        }
        SceneObject customer = CreateCustomer();
        // The templates are active under an inactive root, so the copy comes out active: it would stand at the
        // spawn point for the whole wait.
        customer.SetActive(false);
        CustomerAnimation animation = AnimationOf(customer);
        animation.isWwanted = true;
        Scene.Tweens.Delay(FirstCustomerDelay, () =>
        {
            if (customer.IsDestroyed) return;
            customer.SetActive(true);
            animation.Walk();
            WalkToCounter(customer, animation, false);
        });
    }

    /// <summary>Sends the served customer away and, 1.2 s later, brings the next one.</summary>
    public void NextCustomer2()
    {
        if (!Manager().StackCheck()) return;
        if (activeCustomer is { } present)
        {
            SendAway(present);
            activeCustomer = null;
        }
        Scene.Tweens.Delay(NextCustomerDelay, _bringNext ??= BringNext);
    }

    private void BringNext()
    {
        SceneObject customer = CreateCustomer();
        customer.SetActive(true);
        CustomerAnimation animation = AnimationOf(customer);
        animation.Walk();
        animation.isWwanted = true;
        WalkToCounter(customer, animation, true);
    }

    private SceneObject CreateCustomer()
    {
        if (customers.Count == 0) throw new InvalidOperationException($"Customer queue '{Name}' has no customer templates.");
        Transform spawn = customerSpawnPoint!;
        SceneObject template = customers[Scene.Random.Range(0, customers.Count)];
        SceneObject customer = Scene.Instantiate(template, spawn.Position, Facing(FacingIn));
        activeCustomer = customer;
        return customer;
    }

    private void WalkToCounter(SceneObject customer, CustomerAnimation animation, bool logArrival)
    {
        Transform counter = movePoint!;
        Transform t = customer.Transform;
        Scene.Tweens.Move(t, counter.Position, moveTime).SetClock(TweenClock.Physics).OnComplete(() =>
        {
            if (logArrival) Scene.Log.Info("Bönüş Yap");
            Scene.Tweens.Rotate(t, new Vector3(0f, FacingCounter, 0f), CounterTurnTime, RotateMode.Fast)
                .SetClock(TweenClock.Physics)
                .OnComplete(() => Manager().RequestStack(animation));
        });
    }

    private void SendAway(SceneObject customer)
    {
        CustomerAnimation animation = AnimationOf(customer);
        animation.Walk();
        animation.isWwanted = false;
        Vector3 exit = endPoint!.Position;
        Transform t = customer.Transform;
        Scene.Tweens.Rotate(t, new Vector3(0f, FacingIn, 0f), LeaveTurnTime, RotateMode.Fast)
            .SetClock(TweenClock.Physics)
            .OnComplete(() => Scene.Tweens.Move(t, exit, LeaveTime)
                .SetClock(TweenClock.Physics)
                .OnComplete(() =>
                {
                    // Every customer is a fresh copy, so one that has left is destroyed rather than kept
                    // switched off: a long session would otherwise pile up thousands of them.
                    customer.SetActive(false);
                    Scene.Destroy(customer);
                }));
    }

    private CustomerManager Manager() =>
        customerManager!;

    private static CustomerAnimation AnimationOf(SceneObject customer) =>
        customer.GetRequiredComponent<CustomerAnimation>();

    private static Quaternion Facing(float yDegrees) => MathX.Euler(0f, yDegrees, 0f);
}
