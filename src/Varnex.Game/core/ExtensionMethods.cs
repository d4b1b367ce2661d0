using Varnex.Platform;

namespace Varnex.Game;

/// <summary>Small numeric and rigid-body helpers.</summary>
public static class ExtensionMethods
{
    /// <summary>Linear re-mapping from one range onto another, without clamping.</summary>
    public static float Map(this float value, float from1, float to1, float from2, float to2) =>
        ((value - from1) / (to1 - from1) * (to2 - from2)) + from2;

    public static Rigidbody? GetRigidbody(this Transform transform)
    {
        Rigidbody? body = transform.GetComponent<Rigidbody>();
        if (body is null) transform.SceneObject.Scene.Log.Warning("Rigidbody not found on target " + transform.SceneObject.Name + "!");
        return body;
    }

    /// <summary>True freezes everything; false leaves position X free.</summary>
    public static void SetFreezeX(this Transform transform, bool flag) =>
        Freeze(transform, flag, RigidbodyConstraints.FreezePositionX);

    /// <summary>True freezes everything; false leaves position Y free.</summary>
    public static void SetFreezeY(this Transform transform, bool flag) =>
        Freeze(transform, flag, RigidbodyConstraints.FreezePositionY);

    /// <summary>True freezes everything; false leaves position X and Y free.</summary>
    public static void SetFreezeXY(this Transform transform, bool flag) =>
        Freeze(transform, flag, RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionY);

    /// <summary>With gravity the body may fall; without it the body is frozen.</summary>
    public static void SetGravity(this Transform transform, bool flag)
    {
        transform.SetFreezeY(!flag);
        Rigidbody? body = transform.GetComponent<Rigidbody>();
        if (body is not null) body.UseGravity = flag;
    }

    // Without a body the warning has been logged and there is nothing to freeze.
    private static void Freeze(Transform transform, bool flag, RigidbodyConstraints free)
    {
        Rigidbody? body = transform.GetRigidbody();
        if (body is null) return;
        body.Constraints = flag ? RigidbodyConstraints.FreezeAll : RigidbodyConstraints.FreezeAll & ~free;
    }
}
