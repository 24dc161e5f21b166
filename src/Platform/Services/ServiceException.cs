namespace Pilgrimage.Platform.Services;

/// <summary>A failure reported by an outside service, with a report text fit for the log (never a secret).</summary>
public sealed class ServiceException : Exception
{
    public ServiceException(string message) : base(message) { }
    public ServiceException(string message, Exception inner) : base(message, inner) { }
    public ServiceException() { }
}
