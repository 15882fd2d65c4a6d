using System.Threading.RateLimiting;
using Klono.Cloud.Accounts;
using Klono.Cloud.Data;
using Klono.Cloud.Sessions;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Identity;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection.Extensions;
using OpenIddict.Abstractions;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Klono.Cloud;

/// <summary>Builds the save server: accounts, sign-in, game sessions, the cloud record, health.</summary>
public static class CloudServer
{
    public const string DefaultAddress = "http://127.0.0.1:5080";
    public const string SessionPolicy = "game-session";
    public const long MaxBodyBytes = 64 * 1024;

    /// <summary>
    /// The server over the given arguments (ASP.NET Core's usual configuration: appsettings.json,
    /// KLONO_CLOUD_ variables, --Cloud:Database=postgres …); <paramref name="configure"/> lets tests
    /// and the benchmark change settings before it is built.
    /// </summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = CreateBuilder(args);
        configure?.Invoke(builder);

        var options = SettingsCheck.Verify(builder.Configuration);
        builder.Services.Configure<CloudOptions>(builder.Configuration.GetSection("Cloud"));
        var services = builder.Services;
        AddStorage(services, builder.Configuration, options);
        AddAccounts(services, options);
        AddSignIn(services, options);
        AddTokenServer(services, options);
        AddRateLimits(services, options);
        services.LeaveKeyRingToPrepare();

        var app = builder.Build();
        UseMiddleware(app);
        MapRoutes(app);
        return app;
    }

    /// <summary>The host with our logging, address and body limit, before the caller's changes.</summary>
    private static WebApplicationBuilder CreateBuilder(string[] args)
    {
        // Settings are read and checked once, at start (SettingsCheck); a change on disk is not
        // picked up unchecked later. Watching for one would watch every folder under the working
        // folder, on Linux one inotify watch each: "/" under systemd and in the container.
        var builder = WebApplication.CreateBuilder([.. args, "--hostBuilder:reloadConfigOnChange=false"]);
        builder.Configuration.Sources.Insert(0, new Microsoft.Extensions.Configuration.Memory.MemoryConfigurationSource
        {
            InitialData = new Dictionary<string, string?>
            {
                // Request lines and the sign-in library's messages can carry codes; keep them out of the log.
                ["Logging:LogLevel:Default"] = "Information",
                ["Logging:LogLevel:Microsoft.AspNetCore"] = "Warning",
                ["Logging:LogLevel:Microsoft.EntityFrameworkCore"] = "Warning",
                ["Logging:LogLevel:OpenIddict"] = "Warning",
                ["Logging:LogLevel:Klono.Cloud.Sessions.SessionAuthentication"] = "Warning",
            },
        });
        builder.Configuration.AddEnvironmentVariables("KLONO_CLOUD_");
        builder.Logging.ClearProviders();
        builder.Logging.AddJsonConsole(o => o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ");
        if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls(DefaultAddress);
        // Forms and records are small; nothing needs a large body.
        builder.WebHost.ConfigureKestrel(o => o.Limits.MaxRequestBodySize = MaxBodyBytes);
        return builder;
    }

    /// <summary>The database, its keys and records, the start gate and the pruner.</summary>
    private static void AddStorage(IServiceCollection services, IConfiguration configuration, CloudOptions options)
    {
        // Tests put a clock of their own here before the server is built.
        services.TryAddSingleton(TimeProvider.System);
        services.AddScoped<SignInThrottle>();
        services.AddProxyTrust(configuration);
        services.AddCloudDb(options);
        services.AddServerSecrets(options);
        services.AddScoped<RecordStore>();
        services.AddSingleton<StartGate>();
        services.AddHostedService<Pruner>();
    }

    /// <summary>Accounts: the form token, the password rules and the account store.</summary>
    private static void AddAccounts(IServiceCollection services, CloudOptions options)
    {
        services.AddAntiforgery(o =>
        {
            o.Cookie.Name = "klono.af";
            if (!options.AllowHttp) o.Cookie.SecurePolicy = CookieSecurePolicy.Always;
        });

        services.AddIdentityCore<Player>(o =>
            {
                o.Password.RequiredLength = 8;
                o.Password.RequireDigit = o.Password.RequireLowercase = o.Password.RequireUppercase = o.Password.RequireNonAlphanumeric = false;
                o.Password.RequiredUniqueChars = 1;
                o.User.AllowedUserNameCharacters = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789._-";
                // Wrong passwords slow the address that sent them (SignInThrottle); they never lock the account.
                o.Lockout.AllowedForNewUsers = false;
            })
            .AddSignInManager()
            .AddEntityFrameworkStores<CloudDb>()
            .AddDefaultTokenProviders();
        if (options.PasswordHashIterations is int rounds)
            services.Configure<PasswordHasherOptions>(o => o.IterationCount = rounds);
    }

    /// <summary>The browser's account cookie and the game's session scheme with its policy.</summary>
    private static void AddSignIn(IServiceCollection services, CloudOptions options)
    {
        services.AddAuthentication(IdentityConstants.ApplicationScheme)
            .AddIdentityCookies(c => c.ApplicationCookie?.Configure(o =>
            {
                o.Cookie.Name = "klono.akun";
                o.Cookie.HttpOnly = true;
                o.Cookie.SameSite = SameSiteMode.Lax;
                if (!options.AllowHttp) o.Cookie.SecurePolicy = CookieSecurePolicy.Always;
                o.LoginPath = AccountPages.SignInPath;
                o.ExpireTimeSpan = TimeSpan.FromHours(1);
            }));
        services.AddAuthentication().AddScheme<Microsoft.AspNetCore.Authentication.AuthenticationSchemeOptions, SessionAuthentication>(
            SessionAuthentication.SchemeName, null);
        services.AddAuthorization(o => o.AddPolicy(SessionPolicy,
            p => p.AddAuthenticationSchemes(SessionAuthentication.SchemeName).RequireAuthenticatedUser()));
    }

    /// <summary>The authorization-code server the game signs in through, and the check of its access tokens.</summary>
    private static void AddTokenServer(IServiceCollection services, CloudOptions options)
    {
        services.AddOpenIddict()
            .AddCore(o =>
            {
                o.UseEntityFrameworkCore().UseDbContext<CloudDb>();
                o.ReplaceApplicationManager(typeof(LoopbackApplicationManager<>));
            })
            .AddServer(o =>
            {
                o.SetAuthorizationEndpointUris("connect/authorize").SetTokenEndpointUris("connect/token");
                o.AllowAuthorizationCodeFlow().RequireProofKeyForCodeExchange();
                // S256 only: a "plain" challenge is the verifier itself, and no method means plain.
                o.Configure(s => s.CodeChallengeMethods.Remove(CodeChallengeMethods.Plain));
                o.RegisterScopes(CloudOptions.GameScope);
                o.SetAccessTokenLifetime(TimeSpan.FromMinutes(5));
                o.SetAuthorizationCodeLifetime(TimeSpan.FromMinutes(2));
                // Tokens are sealed by the shared data-protection keys; the signing and encryption
                // keys the library also needs are the database's (AddServerSecrets), the same in every instance.
                o.UseDataProtection();
                o.EndSessionsOnCodeReuse();
                // Its own refusals at /connect/authorize are left to ErrorAnswers, which gives a person a page.
                var asp = o.UseAspNetCore().EnableAuthorizationEndpointPassthrough().EnableStatusCodePagesIntegration();
                if (options.AllowHttp) asp.DisableTransportSecurityRequirement();
            })
            .AddValidation(o =>
            {
                o.UseLocalServer();
                // Look each access token up, so one revoked with its code (a code used twice) stops at once.
                o.EnableTokenEntryValidation();
                o.EnableAuthorizationEntryValidation();
                o.UseDataProtection();
                o.UseAspNetCore();
            });
    }

    private static void AddRateLimits(IServiceCollection services, CloudOptions options) =>
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = ErrorAnswers.RateLimited;
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context => Limit(context, options));
        });

    /// <summary>The request pipeline; its order matters, each step sees what those before it settled.</summary>
    private static void UseMiddleware(WebApplication app)
    {
        // First, so the limits, the sign-in pages and the token endpoint see the client's address and scheme.
        if (ProxyTrust.Named(app.Configuration).Count > 0) app.UseForwardedHeaders();
        app.UseErrorAnswers();
        app.Use(SetPageHeaders);
        app.UseStartGate();
        app.UseRateLimiter();
        app.Use(AnswerBadBodies);
        app.UseAuthentication();
        app.UseAuthorization();
    }

    /// <summary>The sign-in pages are never framed by another site, sniffed or cached.</summary>
    private static async Task SetPageHeaders(HttpContext context, Func<Task> next)
    {
        var h = context.Response.Headers;
        h.XContentTypeOptions = "nosniff";
        h.XFrameOptions = "DENY";
        h.ContentSecurityPolicy = "default-src 'self'; style-src 'unsafe-inline'; frame-ancestors 'none'; base-uri 'none'";
        h["Referrer-Policy"] = "no-referrer";
        // In the form the anti-forgery library wants, or it logs a warning as it rewrites them.
        h.CacheControl = "no-cache, no-store";
        h.Pragma = "no-cache";
        await next();
    }

    /// <summary>
    /// A form past the reader's limits (a key of kilobytes, thousands of fields) or cut short is the
    /// sender's fault: answer 400 here, read once, before the pages and the sign-in library each meet
    /// it as an exception. Any other body is read by its endpoint.
    /// </summary>
    private static async Task AnswerBadBodies(HttpContext context, Func<Task> next)
    {
        if (context.Request.HasFormContentType || LooksLikeForm(context.Request.ContentType))
        {
            try
            {
                await context.Request.ReadFormAsync(context.RequestAborted);
            }
            catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException or InvalidOperationException)
            {
                // The reason is filled in by ErrorAnswers, as a page or JSON by the path.
                context.Response.StatusCode = e is BadHttpRequestException bad ? bad.StatusCode : StatusCodes.Status400BadRequest;
                return;
            }
        }
        try
        {
            await next();
        }
        catch (BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            // A body over the limit or cut short, met by an endpoint reading it: the sender's
            // fault, answered with its own status rather than logged as the server's.
            context.Response.StatusCode = e.StatusCode;
        }
    }

    private static void MapRoutes(WebApplication app)
    {
        app.MapGet("/health", () => Results.Ok(new { status = "ok" }));
        app.MapGet("/ready", async (PlainConnections db, CancellationToken ct) =>
            await db.CanConnectAsync(ct) ? Results.Ok(new { status = "ready" }) : Results.Json(new { status = "no database" }, statusCode: 503));
        app.MapAccountPages();
        app.MapAuthorize();
        app.MapSessions();
        app.MapRecords();
    }

    /// <summary>
    /// A content type that only begins like a form's ("…urlencodedXX"): the sign-in library takes it
    /// for a form by its start, and the form reader then refuses it with an exception.
    /// </summary>
    private static bool LooksLikeForm(string? contentType) =>
        contentType is not null && (contentType.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase)
            || contentType.StartsWith("multipart/form-data", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Per client address: the calls that try passwords or mint tokens share one budget; resuming a
    /// session has its own, so a class behind one address that resumes at once is not counted as
    /// sign-ins. Everything else is unlimited here.
    /// </summary>
    private static RateLimitPartition<string> Limit(HttpContext context, CloudOptions options)
    {
        var request = context.Request;
        // Routes match whatever the case and a trailing slash; so must the limits, or "/AKUN/MASUK/" goes uncounted.
        string path = (request.Path.Value ?? "").TrimEnd('/').ToLowerInvariant(), from = context.Connection.RemoteIpAddress?.ToString() ?? "-";
        var window = TimeSpan.FromSeconds(Math.Max(1, options.SignInWindowSeconds));
        if (path == "/v1/session/refresh")
            return RateLimitPartition.GetFixedWindowLimiter("refresh " + from,
                _ => new FixedWindowRateLimiterOptions { PermitLimit = Math.Max(1, options.RefreshPermits), Window = window });
        bool signIn = (HttpMethods.IsPost(request.Method) && (path == AccountPages.SignInPath || path == AccountPages.RegisterPath))
            || path.StartsWith("/connect/", StringComparison.Ordinal) || path == "/v1/session";
        return signIn
            ? RateLimitPartition.GetFixedWindowLimiter("sign-in " + from,
                _ => new FixedWindowRateLimiterOptions { PermitLimit = Math.Max(1, options.SignInPermits), Window = window })
            : RateLimitPartition.GetNoLimiter("-");
    }

    /// <summary>
    /// Brings the database up to date, reads the server's keys and registers the desktop game as a
    /// client; then opens the gate and makes what the first request would (<see cref="ServerStart"/>).
    /// </summary>
    public static async Task PrepareAsync(WebApplication app, CancellationToken ct = default)
    {
        await PrepareDatabaseAsync(app, ct);
        ServerStart.Warm(app);
        app.Services.GetRequiredService<StartGate>().Open();
    }

    private static async Task PrepareDatabaseAsync(WebApplication app, CancellationToken ct)
    {
        var options = app.Services.GetRequiredService<Microsoft.Extensions.Options.IOptions<CloudOptions>>().Value;
        var plain = app.Services.GetRequiredService<PlainConnections>();
        // Plain statements only, unless there is something to migrate or register: EF is built by
        // the first request that needs it, not by every start.
        await using var scope = app.Services.CreateAsyncScope();
        if (options.Migrate)
            await DatabaseUpgrade.RunAsync(plain, () => scope.ServiceProvider.GetRequiredService<CloudDb>(), app.Services.GetRequiredService<HistoryLook>().Take(), ct);
        // Readers and one writer side by side, instead of readers waiting on every write.
        if (!plain.IsPostgres) await PlainQuery.ExecuteAsync(plain, "PRAGMA journal_mode=WAL;", ct);
        if (KeyRingStore.RevokeUnsealedKeys(app.Services) is int revoked and > 0)
            app.Logger.UnsealedKeysRevoked(revoked);
        await app.Services.GetRequiredService<ServerKeys>().LoadAsync(plain,
            app.Services.GetRequiredService<IDataProtectionProvider>(), app.Services.GetRequiredService<TimeProvider>(), ct);

        if (await PlainQuery.ScalarAsync(plain, """SELECT count(*) FROM "OpenIddictApplications" WHERE "ClientId" = @p0""", ct, CloudOptions.DesktopClientId) is long and > 0)
            return;
        // Instances starting together register it once: the second finds the first's.
        await DatabaseUpgrade.OneAtATimeAsync(plain, async () =>
        {
            await using var fresh = app.Services.CreateAsyncScope();
            var register = fresh.ServiceProvider.GetRequiredService<IOpenIddictApplicationManager>();
            if (await register.FindByClientIdAsync(CloudOptions.DesktopClientId, ct) is not null) return;
            await register.CreateAsync(new OpenIddictApplicationDescriptor
            {
                ClientId = CloudOptions.DesktopClientId,
                ClientType = ClientTypes.Public,
                ApplicationType = ApplicationTypes.Native,
                DisplayName = "Klono",
                RedirectUris = { new Uri(CloudOptions.DesktopRedirect) },
                Permissions =
                {
                    Permissions.Endpoints.Authorization, Permissions.Endpoints.Token,
                    Permissions.GrantTypes.AuthorizationCode, Permissions.ResponseTypes.Code,
                    Permissions.Prefixes.Scope + CloudOptions.GameScope,
                },
                Requirements = { Requirements.Features.ProofKeyForCodeExchange },
            }, ct);
        }, ct);
    }

    /// <summary>Where the started server listens (the real port when asked for port 0).</summary>
    public static IReadOnlyList<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];
}
