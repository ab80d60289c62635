namespace Tolvane.Engine.Services;

/// <summary>How a platform operation ended: <see cref="Success"/> or a named failure, whose name the game may show.</summary>
public enum ServiceStatus
{
    Success,
    NotAuthenticated,
    InternalError,
    BadInputError,
    Canceled,
    Timeout,
}
