namespace Klono.Cloud;

/// <summary>
/// Whether the server has its database: until it does (a database still down at start), /health
/// answers 200, /ready and every other call 503 with a Retry-After, and nothing reaches the sign-in
/// library or the database.
/// </summary>
public sealed class StartGate
{
    private volatile bool open;
    public bool IsOpen => open;
    public void Open() => open = true;
}

public static class StartGateMiddleware
{
    public static void UseStartGate(this WebApplication app)
    {
        var gate = app.Services.GetRequiredService<StartGate>();
        app.Use(async (context, next) =>
        {
            if (gate.IsOpen)
            {
                await next();
                return;
            }
            if (context.Request.Path == "/health")
            {
                await context.Response.WriteAsJsonAsync(new { status = "ok" });
                return;
            }
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            context.Response.Headers.RetryAfter = "5";
            await context.Response.WriteAsJsonAsync(context.Request.Path == "/ready"
                ? new { status = "no database" }
                : (object)new { error = "the server is waiting for its database" });
        });
    }
}
