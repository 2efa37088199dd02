namespace KilnEngine;

/// <summary>Something a frame task can yield to wait on: it resumes in the first frame where this is false.</summary>
public interface IYieldCondition
{
    bool KeepWaiting { get; }
}
