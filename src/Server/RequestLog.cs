namespace Paintrail.Server;

/// <summary>
/// One line in the log for every request refused or failed (a status of 400 or more), with its address, method,
/// path and status, and nothing for the ones answered: a read or a score taken leaves no line, so a busy board's
/// log holds what went wrong. Why a submission was refused is kept with it in the board's database.
/// </summary>
public sealed class RequestLog(RequestDelegate next, ILogger<RequestLog> log)
{
    public async Task InvokeAsync(HttpContext http)
    {
        try { await next(http); }
        finally
        {
            int status = http.Response.StatusCode;
            if (status >= 400 && !http.RequestAborted.IsCancellationRequested)
            {
                var address = ConnectionLimits.AddressOf(http.Connection.RemoteIpAddress);
                var path = Engine.Printable.Escape(http.Request.Path.Value is { Length: > 120 } long_ ? long_[..120] + "…" : http.Request.Path.Value ?? "");
                if (status >= 500) log.LogWarning("{Address} {Method} {Path}: {Status}", address, http.Request.Method, path, status);
                else log.LogInformation("{Address} {Method} {Path}: {Status}", address, http.Request.Method, path, status);
            }
        }
    }
}
