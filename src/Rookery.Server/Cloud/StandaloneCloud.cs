using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Rookery.Protocol;

namespace Rookery.Server.Cloud;

/// <summary>The standalone server's cloud save service: hosted only when the configuration gives it an
/// access key, since there is no key it could safely make up.</summary>
public static partial class StandaloneCloud
{
    public const string AccessKeySetting = CloudOptions.Section + ":" + nameof(CloudOptions.AccessKey);

    public static IReadOnlyList<IServerModule> Modules(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        return string.IsNullOrEmpty(configuration[AccessKeySetting]) ? [] : [new CloudModule()];
    }

    /// <summary>Says on the log whether the service is on and where it stores; never the key or a connection string.</summary>
    public static void LogState(WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        var log = app.Logger;
        if (!app.Services.GetRequiredService<ServiceInfo>().Offers(ServiceNames.CloudSave))
        {
            LogOff(log, AccessKeySetting);
            return;
        }
        var options = app.Services.GetRequiredService<IOptions<CloudOptions>>().Value;
        if (!string.IsNullOrEmpty(options.PostgresConnectionString))
            LogOnPostgres(log);
        else
        {
            var file = Path.GetFullPath(Path.Combine(options.DataFolder, options.SqliteFileName));
            LogOnSqlite(log, file);
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "The cloud save service is off: no {Setting} is configured.")]
    private static partial void LogOff(ILogger log, string setting);

    [LoggerMessage(Level = LogLevel.Information, Message = "The cloud save service is on, storing in SQLite at {File}.")]
    private static partial void LogOnSqlite(ILogger log, string file);

    [LoggerMessage(Level = LogLevel.Information, Message = "The cloud save service is on, storing in PostgreSQL.")]
    private static partial void LogOnPostgres(ILogger log);
}
