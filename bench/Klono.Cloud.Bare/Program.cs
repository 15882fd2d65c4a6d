// A bare ASP.NET Core app: one JSON route, the default host. The save server's start-up and
// memory at rest are measured beside it (bench/cloud-start).
var app = WebApplication.CreateBuilder(args).Build();
app.MapGet("/health", () => Results.Ok(new { status = "ok" }));
await app.StartAsync();
foreach (var address in app.Urls) Console.WriteLine($"bare listening on {address}");
await app.WaitForShutdownAsync();
