namespace Tumblewick.Feedback;

/// <summary>What the slow-motion cue asks of a replay: the scene file gives it the replay, which sits above it.</summary>
public interface IReplayPace
{
    /// <summary>The replay is on screen, in place of the round.</summary>
    bool IsActive { get; }

    /// <summary>The step shown was recorded under slow motion.</summary>
    bool IsSlowed { get; }
}
