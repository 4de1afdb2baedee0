namespace Glyphwarden.Engine;

/// <summary>
/// How an HTTP exchange ended: failed (no connection, a broken transfer, a time-out, a redirect, a
/// reply too long to take, or a status of 400 and above) with the error text, or succeeded with the
/// reply body read as UTF-8.
/// </summary>
public sealed record HttpOutcome
{
    private HttpOutcome(bool failed, string error, string body, int status)
    {
        Failed = failed;
        Error = error;
        Body = body;
        Status = status;
    }

    public bool Failed { get; }

    public bool Succeeded => !Failed;

    /// <summary>What went wrong; empty after a success.</summary>
    public string Error { get; }

    /// <summary>The reply body; empty after a failure that had no reply.</summary>
    public string Body { get; }

    /// <summary>The HTTP status, or 0 when no reply came.</summary>
    public int Status { get; }

    public static HttpOutcome Success(int status, string body) => new(false, "", body, status);

    public static HttpOutcome Failure(string error, int status = 0, string body = "") => new(true, error, body, status);

    public override string ToString() => Failed ? $"failed: {Error}" : $"succeeded ({Status})";
}
