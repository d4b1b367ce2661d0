namespace Varnex.Platform;

public enum ProgressionStatus
{
    Start,
    Complete,
}

public interface IAnalytics
{
    /// <summary>Starts the service; events sent before it are kept all the same.</summary>
    void Initialize()
    {
    }

    /// <summary>One progression event, at <paramref name="gameTime"/> seconds of the sending scene's game time.</summary>
    void Progression(ProgressionStatus status, string progression, double gameTime);
}
