using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// A group's customer queue, one customer at a time: in from the spawn point to the counter, where the customer
/// manager takes the order, and away to the end point once it is served. Walks and turns run on the physics clock;
/// the waits between customers are delayed calls in real time. Customers are made beside the spawn point, under the
/// same parent, so a floor moved away takes its customers and their walks with it.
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

    /// <summary>
    /// A customer who has left waits switched off for a later visit instead of being destroyed; the copies kept are
    /// only as many as were ever on their way at once.
    /// </summary>
    public bool reuseCustomers;

    private Action? _bringNext;
    private List<Visit> _visits = [];

    // Visits are run-time state: a copy starts with none of its template's.
    protected override void OnCloned(Component original) => _visits = [];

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
        Visit visit = CreateCustomer();
        // The templates are active under an inactive root, so a new copy comes out active: it would stand at the
        // spawn point for the whole wait.
        visit.Customer.SetActive(false);
        visit.Animation.isWwanted = true;
        Scene.Tweens.Delay(FirstCustomerDelay, visit.Appear);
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
        Visit visit = CreateCustomer();
        visit.Customer.SetActive(true);
        visit.Animation.Walk();
        visit.Animation.isWwanted = true;
        WalkToCounter(visit, true);
    }

    private Visit CreateCustomer()
    {
        if (customers.Count == 0) throw new InvalidOperationException($"Customer queue '{Name}' has no customer templates.");
        Transform spawn = customerSpawnPoint!;
        SceneObject template = customers[Scene.Random.Range(0, customers.Count)];
        if (reuseCustomers && _visits.Count == 0) KeepOneOfEach(spawn.Position);
        Visit? visit = reuseCustomers ? KeptFor(template) : null;
        if (visit is null)
        {
            visit = new Visit(this, template, Scene.Instantiate(template, spawn.Position, Facing(FacingIn), spawn.Parent));
            if (reuseCustomers) _visits.Add(visit);
        }
        else visit.Restart(spawn.Position, Facing(FacingIn));
        visit.InUse = true;
        activeCustomer = visit.Customer;
        return visit;
    }

    /// <summary>
    /// A kept copy of <paramref name="template"/> that has left and waits switched off; when that one is still on its
    /// way out, any other kept copy that waits. New copies are made only while every kept one is out at once.
    /// </summary>
    private Visit? KeptFor(SceneObject template)
    {
        Visit? other = null;
        foreach (Visit v in _visits)
        {
            if (v.InUse || v.Customer.IsDestroyed) continue;
            if (v.Template == template) return v;
            other ??= v;
        }
        return other;
    }

    /// <summary>
    /// The queue's first customer makes a switched-off copy of every template at once, so that later visits find
    /// one waiting instead of copying a customer in the middle of play.
    /// </summary>
    private void KeepOneOfEach(Vector3 spawn)
    {
        foreach (SceneObject template in customers)
        {
            var visit = new Visit(this, template, Scene.Instantiate(template, spawn, Facing(FacingIn), customerSpawnPoint!.Parent));
            visit.Customer.SetActive(false);
            _visits.Add(visit);
        }
    }

    private void WalkToCounter(Visit visit, bool logArrival)
    {
        Transform counter = movePoint!;
        visit.LogArrival = logArrival;
        Scene.Tweens.Move(visit.Customer.Transform, counter.Position, moveTime).SetClock(TweenClock.Physics).OnComplete(visit.AtCounter);
    }

    private void SendAway(SceneObject customer)
    {
        Visit visit = VisitOf(customer);
        CustomerAnimation animation = visit.Animation;
        animation.Walk();
        animation.isWwanted = false;
        Scene.Tweens.Rotate(customer.Transform, new Vector3(0f, FacingIn, 0f), LeaveTurnTime, RotateMode.Fast)
            .SetClock(TweenClock.Physics)
            .OnComplete(visit.TurnedToLeave);
    }

    private Visit VisitOf(SceneObject customer)
    {
        foreach (Visit v in _visits)
        {
            if (v.Customer == customer) return v;
        }
        // Not kept (or handed in from outside): a visit of its own, used once.
        return new Visit(this, null, customer);
    }

    /// <summary>One customer copy and what its visit needs, its callbacks made once for all its visits.</summary>
    private sealed class Visit
    {
        private readonly CustomerIndexManager _queue;

        public Visit(CustomerIndexManager queue, SceneObject? template, SceneObject customer)
        {
            _queue = queue;
            Template = template;
            Customer = customer;
            Animation = AnimationOf(customer);
            Appear = OnAppear;
            AtCounter = OnAtCounter;
            Order = OnOrder;
            TurnedToLeave = OnTurnedToLeave;
            Left = OnLeft;
        }

        public SceneObject? Template { get; }

        public SceneObject Customer { get; }

        public CustomerAnimation Animation { get; }

        public bool InUse { get; set; }

        public bool LogArrival { get; set; }

        public Action Appear { get; }

        public Action AtCounter { get; }

        public Action TurnedToLeave { get; }

        private Action Order { get; }

        private Action Left { get; }

        /// <summary>A kept copy starts a new visit as a fresh copy would: at the spawn point, its animation as the template's.</summary>
        public void Restart(Vector3 position, Quaternion rotation)
        {
            Customer.Transform.SetPositionAndRotation(position, rotation);
            Customer.Transform.LocalScale = Template!.Transform.LocalScale;
            if (Customer.GetComponent<Animator>() is { } animator && Template.GetComponent<Animator>() is { } original) animator.CopyFrom(original);
            Animation.isWwanted = Template.GetComponent<CustomerAnimation>()?.isWwanted ?? false;
        }

        private void OnAppear()
        {
            if (Customer.IsDestroyed) return;
            Customer.SetActive(true);
            Animation.Walk();
            _queue.WalkToCounter(this, false);
        }

        private void OnAtCounter()
        {
            if (LogArrival) _queue.Scene.Log.Info("Bönüş Yap");
            _queue.Scene.Tweens.Rotate(Customer.Transform, new Vector3(0f, FacingCounter, 0f), CounterTurnTime, RotateMode.Fast)
                .SetClock(TweenClock.Physics)
                .OnComplete(Order);
        }

        private void OnOrder() => _queue.Manager().RequestStack(Animation);

        private void OnTurnedToLeave()
        {
            Vector3 exit = _queue.endPoint!.Position;
            _queue.Scene.Tweens.Move(Customer.Transform, exit, LeaveTime).SetClock(TweenClock.Physics).OnComplete(Left);
        }

        private void OnLeft()
        {
            Customer.SetActive(false);
            InUse = false;
            // Unless kept for a later visit, one that has left is destroyed rather than kept switched off: a long
            // session would otherwise pile up thousands of them.
            if (!_queue.reuseCustomers || Template is null) _queue.Scene.Destroy(Customer);
        }
    }

    private CustomerManager Manager() =>
        customerManager!;

    private static CustomerAnimation AnimationOf(SceneObject customer) =>
        customer.GetRequiredComponent<CustomerAnimation>();

    private static Quaternion Facing(float yDegrees) => MathX.Euler(0f, yDegrees, 0f);
}
