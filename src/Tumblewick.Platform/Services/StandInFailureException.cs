namespace Tumblewick.Platform.Services;

/// <summary>Thrown by a desktop stand-in when a test has armed a failure of that call with <see cref="StandInFaults"/>.</summary>
public sealed class StandInFailureException : Exception
{
    public StandInFailureException()
    {
    }

    public StandInFailureException(string message)
        : base(message)
    {
    }

    public StandInFailureException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
