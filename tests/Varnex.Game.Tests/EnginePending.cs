namespace Varnex.Game.Tests;

/// <summary>Skip reasons for tests that need engine parts main does not have yet; drop the skips when they land.</summary>
internal static class EnginePending
{
    public const string Physics = "needs trigger contacts from the physics engine, not yet in main";
    public const string Tweens = "needs the tween engine, not yet in main";
}
