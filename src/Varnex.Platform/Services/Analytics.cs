namespace Varnex.Platform;

public enum ProgressionStatus
{
    Start,
    Complete,
}

public interface IAnalytics
{
    void Progression(ProgressionStatus status, string progression);
}
