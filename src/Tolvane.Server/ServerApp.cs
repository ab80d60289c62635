/*
 * Builds the HTTP server and holds its routes. Build settles the options first, then registers the
 * store, bundles, JSON rules and rate limiter that depend on them, and maps the routes last.
 * InitializeAsync must follow Build: it prepares the store and sets the Ready flag that /health
 * reads. A signed request passes the limiter, then its handler hashes the token, looks the player
 * up, checks the input and only then calls the store under that player's id. The handlers keep no
 * state of their own between requests; what lasts is in the store.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http.Json;
using Tolvane.Server.Contracts;
using Tolvane.Server.Storage;

namespace Tolvane.Server;

/// <summary>The services server: players, saved games, leaderboards, analytics and asset bundles over HTTP.</summary>
public static class ServerApp
{
    /// <summary>
    /// 65,536 bytes, applied by Kestrel to the whole body, so a saved game or an analytics batch
    /// has to fit together with its JSON wrapping.
    /// </summary>
    public const long MaxRequestBytes = 64 * 1024;

    public static WebApplication Build(string[] args, Action<ServerOptions>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        var options = new ServerOptions();
        builder.Configuration.Bind(options);
        // Binding adds to a list that already has entries, so after Bind a configured board would
        // stand beside the default ones. Reading the section again replaces the list: with one
        // configured board, only that board is left. A missing or empty section keeps the
        // defaults.
        if (builder.Configuration.GetSection(nameof(ServerOptions.Boards)).Get<List<string>>() is { Count: > 0 } boards)
            options.Boards = boards.Distinct().ToList();
        // Runs after the configuration, so the caller's values win, and before the registrations
        // below, which read the options to choose the store and the folder.
        configure?.Invoke(options);

        builder.Logging.ClearProviders();
        builder.Logging.AddJsonConsole();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = MaxRequestBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton<Ready>();
        // The store is handed over as a finished object, which the container does not dispose;
        // whoever owns the app does that, as ServerHost.DisposeAsync shows. A relative SQLite path
        // is resolved against the current directory here.
        builder.Services.AddSingleton<IServerStore>(options.Postgres.Length > 0
            ? new PostgresStore(options.Postgres)
            : new SqliteStore(Path.GetFullPath(options.Database)));
        // An empty setting is passed on as it is, since Path.GetFullPath throws on an empty string
        // and BundleFolder takes it to mean no bundles. The folder is listed at this point, so a
        // file added later is not found until a restart.
        builder.Services.AddSingleton(new BundleFolder(options.Bundles.Length > 0 ? Path.GetFullPath(options.Bundles) : ""));
        builder.Services.AddProblemDetails();
        // These options govern both the JSON bodies the handlers receive and the results they
        // return, so the property names follow Wire.Json in both directions.
        builder.Services.Configure<JsonOptions>(j =>
        {
            j.SerializerOptions.PropertyNamingPolicy = Wire.Json.PropertyNamingPolicy;
            j.SerializerOptions.PropertyNameCaseInsensitive = true;
        });
        builder.Services.AddRateLimiter(r =>
        {
            r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            r.GlobalLimiter = Limiter(options);
            r.OnRejected = async (ctx, ct) =>
            {
                // Rounded up to whole seconds, so a client that obeys the header does not come
                // back early: 12.3 seconds becomes 13.
                if (ctx.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after))
                    ctx.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(after.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                await Results.Problem(statusCode: 429, title: "Too many requests").ExecuteAsync(ctx.HttpContext);
            };
        });

        var app = builder.Build();
        // Order matters: the exception handler comes first to catch what the later steps throw,
        // and it relies on AddProblemDetails for its answer. The status code pages give a body to
        // errors that have none, and the limiter turns requests away before a handler touches the
        // store.
        app.UseExceptionHandler();
        app.UseStatusCodePages();
        app.UseRateLimiter();
        Map(app);
        return app;
    }

    /// <summary>Creates the tables; the server answers /health only once this is done.</summary>
    public static async Task InitializeAsync(WebApplication app, CancellationToken ct = default)
    {
        var store = app.Services.GetRequiredService<IServerStore>();
        await store.InitializeAsync(ct);
        // Set only after the tables exist. If InitializeAsync throws, the flag stays unset and the
        // exception goes to the caller.
        app.Services.GetRequiredService<Ready>().Set();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tolvane.Server");
        var options = app.Services.GetRequiredService<ServerOptions>();
        // For PostgreSQL only a fixed word is logged, because a connection string can hold a
        // password.
        log.LogInformation("store ready: {Store}, {Bundles} bundle(s)", options.Postgres.Length > 0 ? "postgresql" : Path.GetFullPath(options.Database),
            app.Services.GetRequiredService<BundleFolder>().Count);
    }

    // Signed requests are limited per player (per secret), registrations and everything else per address; /health never.
    private static PartitionedRateLimiter<HttpContext> Limiter(ServerOptions o) =>
        PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
        {
            if (ctx.Request.Path.StartsWithSegments("/health")) return RateLimitPartition.GetNoLimiter("health");
            // A registration counts against its address whatever token it carries, or made-up tokens would lift the limit.
            bool registration = HttpMethods.IsPost(ctx.Request.Method) && ctx.Request.Path.Equals("/players", StringComparison.OrdinalIgnoreCase);
            // The prefixes "t:" and "a:" keep token and address partitions apart, and hashing
            // keeps the token itself out of the limiter's keys. With the defaults a player can
            // make 60 requests at once, and an emptied bucket is full again after 6 seconds.
            // Math.Max guards against a setting of 0 or less, which the limiter refuses with an
            // exception. A queue of 0 rejects at once instead of waiting.
            if (!registration && TokenOf(ctx) is { } token)
                return RateLimitPartition.GetTokenBucketLimiter("t:" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token))), _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = Math.Max(1, o.PlayerBurst), TokensPerPeriod = Math.Max(1, o.PlayerPerSecond), ReplenishmentPeriod = TimeSpan.FromSeconds(1), QueueLimit = 0,
                });
            // Connections without a remote address all share the one partition of IPAddress.None.
            var address = ctx.Connection.RemoteIpAddress ?? IPAddress.None;
            return RateLimitPartition.GetFixedWindowLimiter("a:" + address, _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = Math.Max(1, o.AddressPerMinute), Window = TimeSpan.FromMinutes(1), QueueLimit = 0,
            });
        });

    /// <summary>
    /// Checks only the form of the token; whether a player owns it is for the store to say. A
    /// missing header reads as an empty string and gives null, as does another scheme, one in
    /// different letter case, or a length outside 16 to 128.
    /// </summary>
    private static string? TokenOf(HttpContext ctx)
    {
        var header = ctx.Request.Headers.Authorization.ToString();
        if (!header.StartsWith(Wire.TokenScheme + " ", StringComparison.Ordinal)) return null;
        var token = header[(Wire.TokenScheme.Length + 1)..].Trim();
        return token.Length is >= 16 and <= 128 ? token : null;
    }

    /// <summary>
    /// Registration stores this digest and SignedIn searches by it, so both must use the same
    /// function; changing it would lock out the players already registered.
    /// </summary>
    private static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    /// <summary>
    /// Null both for a malformed token, which costs no database query, and for a token no player
    /// has; callers answer 401 to either.
    /// </summary>
    private static async Task<Player?> SignedIn(HttpContext ctx, IServerStore store) =>
        TokenOf(ctx) is { } token ? await store.FindPlayerAsync(Hash(token), ctx.RequestAborted) : null;

    private static IResult Unauthorized() => Results.Problem(statusCode: 401, title: "Not signed in", detail: "The request carries no valid player token.");

    private static IResult BadInput(string detail) => Results.Problem(statusCode: 400, title: "Bad input", detail: detail);

    /// <summary>
    /// Handlers for a player's data sign in before they check the input, so an unsigned request
    /// gets 401 whatever else is wrong with it. Health, registration and bundles need no token.
    /// </summary>
    private static void Map(WebApplication app)
    {
        app.MapGet("/health", async (Ready ready, IServerStore store, CancellationToken ct) =>
        {
            if (!ready.IsSet) return Results.Problem(statusCode: 503, title: "Starting");
            // A broken store shows itself by an exception, so the returned value is not read.
            // Cancellation is let through, as it is no sign of a store failure.
            try { await store.IsReadyAsync(ct); }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                return Results.Problem(statusCode: 503, title: "Store unavailable");
            }
            return Results.Ok(new { status = "ok" });
        });

        app.MapPost("/players", async (RegisterRequest? request, IServerStore store, ILoggerFactory logs, CancellationToken ct) =>
        {
            var name = request?.Name?.Trim();
            if (!Wire.IsPlayerName(name))
                return BadInput($"A name has 3 to {Wire.MaxNameLength} letters, digits, '-' or '_'.");
            // 32 random bytes become 43 characters, within the length TokenOf accepts. The plain
            // token leaves the server only in this response; the store receives its hash.
            var token = Base64Url(RandomNumberGenerator.GetBytes(32));
            // The insert itself decides whether the name is free, so no earlier check is needed
            // that two simultaneous registrations could both pass.
            var player = await store.RegisterAsync(name!, Hash(token), ct);
            if (player == null) return Results.Problem(statusCode: 409, title: "Name taken", detail: $"The name {name} is taken.");
            logs.CreateLogger("Tolvane.Server.Players").LogInformation("player {Player} registered as {Name}", player.Id, player.Name);
            return Results.Created("/players/me", new RegisterResponse(player.Name, token));
        });

        app.MapGet("/players/me", async (HttpContext ctx, IServerStore store) =>
            await SignedIn(ctx, store) is { } p ? Results.Ok(new PlayerInfo(p.Name)) : Unauthorized());

        app.MapGet("/saves", async (HttpContext ctx, IServerStore store) =>
            await SignedIn(ctx, store) is { } p ? Results.Ok(await store.ListSavesAsync(p.Id, ctx.RequestAborted)) : Unauthorized());

        app.MapGet("/saves/{name}", async (string name, HttpContext ctx, IServerStore store) =>
        {
            if (await SignedIn(ctx, store) is not { } p) return Unauthorized();
            if (!Wire.IsSaveName(name)) return BadInput("Not a saved game's name.");
            // A name never saved is answered with version 0 and no play time, not with 404. The
            // client sends the version back as OpenedVersion when it commits.
            return Results.Ok(await store.OpenSaveAsync(p.Id, name, ctx.RequestAborted));
        });

        app.MapGet("/saves/{name}/data", async (string name, HttpContext ctx, IServerStore store) =>
        {
            if (await SignedIn(ctx, store) is not { } p) return Unauthorized();
            if (!Wire.IsSaveName(name)) return BadInput("Not a saved game's name.");
            var data = await store.ReadSaveAsync(p.Id, name, ctx.RequestAborted);
            // A missing save and an empty one both give 200 with no bytes; the version from the
            // route above tells them apart.
            return Results.Bytes(data ?? [], "application/octet-stream");
        });

        app.MapPut("/saves/{name}", async (string name, CommitRequest? commit, HttpContext ctx, IServerStore store) =>
        {
            if (await SignedIn(ctx, store) is not { } p) return Unauthorized();
            if (!Wire.IsSaveName(name)) return BadInput("Not a saved game's name.");
            if (commit?.Data == null || commit.Data.Length > Wire.MaxSaveBytes)
                return BadInput($"A saved game carries its data, at most {Wire.MaxSaveBytes} bytes.");
            // The store compares play times to choose between commits, and an infinite one would
            // count as longer than any finite play. An opened version of 0 is valid: nothing was
            // saved yet.
            if (!double.IsFinite(commit.PlayTimeSeconds) || commit.PlayTimeSeconds < 0 || commit.OpenedVersion < 0)
                return BadInput("The play time is a number of seconds, 0 or more.");
            var description = commit.Description ?? "";
            if (description.Length > Wire.MaxDescriptionLength) description = description[..Wire.MaxDescriptionLength];
            // The answer describes the save that was kept, which may be another device's, so a 200
            // alone does not mean that this commit was written.
            return Results.Ok(await store.CommitSaveAsync(p.Id, name, commit with { Description = description }, ctx.RequestAborted));
        });

        app.MapDelete("/saves/{name}", async (string name, HttpContext ctx, IServerStore store) =>
        {
            if (await SignedIn(ctx, store) is not { } p) return Unauthorized();
            if (!Wire.IsSaveName(name)) return BadInput("Not a saved game's name.");
            // The result is ignored, so deleting a save that is already gone also answers 204 and
            // a retry is harmless.
            await store.DeleteSaveAsync(p.Id, name, ctx.RequestAborted);
            return Results.NoContent();
        });

        app.MapPost("/boards/{board}/scores", async (string board, ScoreReport? report, HttpContext ctx, IServerStore store, ServerOptions o) =>
        {
            if (await SignedIn(ctx, store) is not { } p) return Unauthorized();
            // The match is exact, including letter case, and keeps scores from being stored under
            // names outside the settings.
            if (!o.Boards.Contains(board)) return Results.Problem(statusCode: 404, title: "No such board");
            if (report == null || report.Score < 0 || report.Score > o.MaxScore)
                return BadInput($"A score is a whole number from 0 to {o.MaxScore}.");
            await store.ReportScoreAsync(p.Id, board, report.Score, ctx.RequestAborted);
            return Results.NoContent();
        });

        app.MapGet("/boards/{board}", async (string board, int? top, HttpContext ctx, IServerStore store, ServerOptions o) =>
        {
            if (await SignedIn(ctx, store) is not { } p) return Unauthorized();
            if (!o.Boards.Contains(board)) return Results.Problem(statusCode: 404, title: "No such board");
            // A missing top gives 10, while 0 or a negative number gives 1.
            int n = Math.Clamp(top ?? 10, 1, Wire.MaxTop);
            return Results.Ok(await store.BoardAsync(board, n, p.Id, ctx.RequestAborted));
        });

        app.MapPost("/analytics", async (AnalyticsBatch? batch, HttpContext ctx, IServerStore store) =>
        {
            if (await SignedIn(ctx, store) is not { } p) return Unauthorized();
            if (batch?.Lines == null || batch.Lines.Count > Wire.MaxEventsPerBatch)
                return BadInput($"A batch has at most {Wire.MaxEventsPerBatch} lines.");
            // Every line is checked before any is stored, so one bad line refuses the whole batch.
            // An empty batch passes and stores nothing.
            foreach (var line in batch.Lines)
                if (line == null || Encoding.UTF8.GetByteCount(line) > Wire.MaxEventBytes || !IsJsonObject(line))
                    return BadInput($"Each line is one JSON object of at most {Wire.MaxEventBytes} bytes.");
            await store.AddEventsAsync(p.Id, batch.Lines, ctx.RequestAborted);
            return Results.Accepted();
        });

        app.MapGet("/bundles/{name}", (string name, BundleFolder bundles) =>
            bundles.Find(name) is { } path
                ? Results.File(path, "application/octet-stream", enableRangeProcessing: false)
                : Results.Problem(statusCode: 404, title: "No such bundle"));
    }

    /// <summary>
    /// The whole line must parse and its root must be an object: [1] is valid JSON but gives false,
    /// and an unclosed brace gives false through the exception.
    /// </summary>
    private static bool IsJsonObject(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException) { return false; }
    }

    /// <summary>
    /// Swaps the two base64 characters that have a meaning in URLs and drops the padding.
    /// </summary>
    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
