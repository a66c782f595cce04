namespace Tumblewick.Falls;

/// <summary>A fall file that cannot be read or holds what no round could be; the message says what and where.</summary>
public sealed class FallFileException : Exception
{
    public FallFileException()
    {
    }

    public FallFileException(string message)
        : base(message)
    {
    }

    public FallFileException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
