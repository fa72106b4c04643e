/*
 * Startup runs in a fixed order: load the catalogue, bring the schema up to date, then build the
 * web host around both, so an exception from either of the first two ends startup before a host
 * exists. The database pool, settings, catalogue and request signer are created here and
 * registered as ready-made singletons for the endpoints to share. The caller gets an application
 * that is built and mapped but not yet started.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Diagnostics;
using Npgsql;
using Zelbrik.Server.Api;
using Zelbrik.Server.Catalog;
using Zelbrik.Server.Data;
using Zelbrik.Server.Security;

namespace Zelbrik.Server;

/// <summary>Builds the server: the database, the schema, the catalogue and the endpoints.</summary>
public static class ServerApp
{
    public static async Task<WebApplication> CreateAsync(string[] args, ServerSettings settings)
    {
        var catalog = TournamentCatalog.Load(settings.CatalogPath);
        var connection = new NpgsqlConnectionStringBuilder(settings.ConnectionString);
        // Several servers share one database: keep each one's share of its connections modest.
        if (!settings.ConnectionString.Contains("pool size", StringComparison.OrdinalIgnoreCase))
            connection.MaxPoolSize = 32;
        var db = NpgsqlDataSource.Create(connection.ConnectionString);
        try
        {
            await SchemaMigrator.MigrateAsync(db);
        }
        catch
        {
            // Nothing else owns the pool at this point, so a failed migration has to close it here
            // before the exception goes on.
            await db.DisposeAsync();
            throw;
        }

        var builder = WebApplication.CreateSlimBuilder(args);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // The server-wide cap, 16 KiB by default. MaxReplayBytes defaults to 1 MiB, so a
            // request that carries a replay needs its own higher limit.
            k.Limits.MaxRequestBodySize = settings.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        builder.Services.AddSingleton(db);
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(catalog);
        builder.Services.AddSingleton(new SignedRequests(db, settings.Clock));
        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.PropertyNamingPolicy = JsonNamingPolicy.CamelCase);

        var app = builder.Build();
        // The container does not dispose instances it was handed ready-made, so the pool is closed
        // here, once the host has stopped.
        app.Lifetime.ApplicationStopped.Register(() => db.Dispose());
        app.UseExceptionHandler(handler => handler.Run(async context =>
        {
            // Never the exception itself: it goes to the log, the caller gets a plain message.
            var error = context.Features.Get<IExceptionHandlerFeature>()?.Error;
            bool tooLarge = error is BadHttpRequestException { StatusCode: StatusCodes.Status413PayloadTooLarge };
            bool database = error is NpgsqlException or TimeoutException;
            context.Response.StatusCode = tooLarge ? 413 : database ? 503 : 500;
            await context.Response.WriteAsJsonAsync(new { error = tooLarge ? "the request body is too large" : database ? "the database is not answering" : "internal error" });
        }));
        app.UseStatusCodePages(async status =>
        {
            var response = status.HttpContext.Response;
            // Only a bare status gets a body here; a reply that has begun or has a content type
            // keeps what its endpoint wrote.
            if (response.ContentLength == null && !response.HasStarted && response.ContentType == null)
                await response.WriteAsJsonAsync(new { error = response.StatusCode == 404 ? "not found" : "request refused" });
        });

        Endpoints.Map(app);
        return app;
    }
}
