using Varnex.Platform;

namespace Varnex.Game;

// The group's customer queue as the machine registry calls it, until the queue itself lands.
public partial class CustomerIndexManager : Component
{
    /// <summary>Calls so far; read by tests until a customer walks in.</summary>
    internal int NextCustomerCalls { get; private set; }

    /// <summary>Brings the group's first customer.</summary>
    public void NextCustomer() => NextCustomerCalls++;
}
