using System.Text.Json;
using Countersteer.Backend.Apis;
using Countersteer.Backend.Contracts;
using Countersteer.Backend.Data;
using Countersteer.Backend.Mail;
using Countersteer.Backend.Security;

namespace Countersteer.Backend;

/// <summary>Builds the service; used by the command line, by the desktop game (embedded on loopback) and by tests.</summary>
public static class BackendHost
{
    /// <param name="configure">Last word on the settings after appsettings and environment (tests, the embedding game).</param>
    public static WebApplication Build(string[] args, Action<BackendOptions>? configure = null, Action<WebApplicationBuilder>? builderHook = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        var options = builder.Configuration.GetSection("Backend").Get<BackendOptions>() ?? new BackendOptions();
        configure?.Invoke(options);
        options.DataDir = Path.GetFullPath(string.IsNullOrWhiteSpace(options.DataDir) ? BackendOptions.DefaultDataDir() : options.DataDir);
        // Loopback unless the operator names another address.
        if (string.IsNullOrEmpty(builder.Configuration["Urls"]) && string.IsNullOrEmpty(builder.Configuration["ASPNETCORE_URLS"]))
            builder.WebHost.UseUrls("http://127.0.0.1:5080");
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = BackendLimits.MaxRequestBody);
        builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });

        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<Database>();
        builder.Services.AddSingleton<RateLimiter>();
        builder.Services.AddSingleton<StatisticsWriter>();
        if (string.IsNullOrWhiteSpace(options.Smtp.Host)) builder.Services.AddSingleton<IMailer, OutboxMailer>();
        else builder.Services.AddSingleton<IMailer, SmtpMailer>();
        builder.Services.ConfigureHttpJsonOptions(j => j.SerializerOptions.PropertyNamingPolicy = JsonNamingPolicy.CamelCase);
        builder.Services.Configure<RouteHandlerOptions>(o => o.ThrowOnBadRequest = true);
        builderHook?.Invoke(builder);

        var app = builder.Build();
        app.Use(ErrorsAsResults);
        app.MapGet("/health", (BackendOptions o) => TypedResults.Ok(new HealthResult(BackendLimits.ServiceName, "ok", o.TitleId)));
        app.MapAuthApi();
        app.MapPlayerDataApi();
        app.MapLeaderboardApi();
        app.MapProfileApi();
        app.MapCouponsApi();
        app.Lifetime.ApplicationStarted.Register(() =>
            app.Logger.LogInformation("Backend for title {TitleId} on {Store}", options.TitleId,
                app.Services.GetRequiredService<Database>().IsPostgres ? "PostgreSQL" : options.SqlitePath));
        return app;
    }

    /// <summary>The address a started service listens on (with the real port when it was given port 0), ending in '/'.</summary>
    public static Uri Address(WebApplication app) =>
        new(app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()!.Addresses.First().TrimEnd('/') + "/");

    /// <summary>Creates or updates the schema; run before the service takes calls.</summary>
    public static Task MigrateAsync(WebApplication app) => Migrations.ApplyAsync(app.Services.GetRequiredService<Database>());

    static Microsoft.AspNetCore.Http.HttpResults.JsonHttpResult<ApiError> BodylessFailure(int status) => status switch
    {
        413 => Fail.With(413, "RequestTooLarge", "Request too large", $"The request body is larger than {BackendLimits.MaxRequestBody} bytes."),
        404 => Fail.With(404, "NotFound", "Unknown address", "No operation of this service has this address."),
        405 => Fail.With(405, "MethodNotAllowed", "Wrong method", "This address does not take this HTTP method."),
        415 => Fail.With(415, "InvalidInput", "Malformed request", "The request body must be JSON (Content-Type: application/json)."),
        _ => Fail.With(status, "InvalidInput", "Malformed request", $"The service refused the request ({status})."),
    };

    /// <summary>
    /// Bodies the framework cannot read (malformed JSON, too large) answer as the service's own errors, and an
    /// unexpected fault answers 500 with a report that names no internals (the log has them).
    /// </summary>
    static async Task ErrorsAsResults(HttpContext ctx, RequestDelegate next)
    {
        try
        {
            await next(ctx);
            // Refusals the framework answers without a body (unknown route, wrong method, too large) still say why.
            if (!ctx.Response.HasStarted && ctx.Response.StatusCode >= 400)
                await BodylessFailure(ctx.Response.StatusCode).ExecuteAsync(ctx);
        }
        catch (BadHttpRequestException e) when (!ctx.Response.HasStarted)
        {
            var result = e.StatusCode == StatusCodes.Status400BadRequest
                ? Fail.With(400, "InvalidInput", "Malformed request", e.InnerException is JsonException je ? $"{e.Message} {je.Message}" : e.Message)
                : BodylessFailure(e.StatusCode);
            await result.ExecuteAsync(ctx);
        }
        catch (Exception e) when (!ctx.Response.HasStarted && e is not OperationCanceledException)
        {
            ctx.RequestServices.GetRequiredService<ILogger<Program>>().LogError(e, "Unhandled fault on {Path}", ctx.Request.Path.Value);
            await Fail.With(500, "InternalError", "Service error, try again later", "The service failed on this call; its log has the details.").ExecuteAsync(ctx);
        }
    }
}
