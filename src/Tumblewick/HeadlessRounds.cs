namespace Tumblewick;

/// <summary>Plays scripted rounds without a window and prints one line per round and a summary.</summary>
internal static class HeadlessRounds
{
    public static int Play(int rounds)
    {
        Console.Error.WriteLine($"scripted rounds are not available yet ({rounds} asked)");
        return 1;
    }
}
