namespace corvix;

/// <summary>Every error the middleware reports is thrown as this exception.</summary>
public class CorvixException : Exception
{
    public CorvixException() { }
    public CorvixException(string message) : base(message) { }
    public CorvixException(string message, Exception inner) : base(message, inner) { }
}
