namespace Tumblewick.Falls;

/// <summary>
/// What re-simulating a fall came to: <see cref="Verified"/> when every step, the score and the final state
/// matched; otherwise <see cref="Message"/> says where it parted (<see cref="Step"/>, -1 when it was refused
/// before any step ran).
/// </summary>
public sealed record FallVerdict(bool Verified, string Message, int Step, int Score)
{
    public static FallVerdict Refused(string why) => new(false, "refused: " + why, -1, 0);
}
