using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Pawnstorm.Server.Hosting;

/// <summary>
/// Keeps the libraries' routine lines out of the operator's log, so that it holds one line per event that matters:
/// the retry library's lines about every grain placement (its warnings too: a retry during a lost server is reported
/// by Orleans itself), and Orleans' error about a delivery that reaches a connection which has just closed, which
/// happens in the normal course of every cut-off and every leave. Every other Orleans and Microsoft warning and error
/// still reaches the log.
/// </summary>
internal static class QuietLogging
{
    private const string RetryLibrary = "Polly";
    private const string LateDelivery = "Unexpected target grain in request";

    /// <summary>Wraps every log provider registered so far in the filter.</summary>
    public static void Apply(IServiceCollection services)
    {
        for (int i = 0; i < services.Count; i++)
        {
            var registered = services[i];
            if (registered.ServiceType != typeof(ILoggerProvider) || registered.IsKeyedService) continue;
            // A provider handed in as an instance belongs to whoever made it: the wrapper does not dispose it.
            bool owned = registered.ImplementationInstance is null;
            services[i] = ServiceDescriptor.Singleton<ILoggerProvider>(provider => new Provider(Create(registered, provider), owned));
        }
    }

    /// <summary>Whether a line is one of the routine ones the log leaves out.</summary>
    public static bool IsNoise<TState>(string category, LogLevel level, TState state)
    {
        if (category == RetryLibrary || category.StartsWith(RetryLibrary + ".", StringComparison.Ordinal)) return level < LogLevel.Error;
        return category.StartsWith("Orleans", StringComparison.Ordinal) && level == LogLevel.Error && Template(state) is { } template
            && template.StartsWith(LateDelivery, StringComparison.Ordinal);
    }

    private static string? Template<TState>(TState state)
    {
        if (state is not IReadOnlyList<KeyValuePair<string, object?>> values) return null;
        foreach (var (key, value) in values)
            if (key == "{OriginalFormat}") return value as string;
        return null;
    }

    private static ILoggerProvider Create(ServiceDescriptor registered, IServiceProvider services) => registered switch
    {
        { ImplementationInstance: ILoggerProvider instance } => instance,
        { ImplementationFactory: { } factory } => (ILoggerProvider)factory(services),
        _ => (ILoggerProvider)ActivatorUtilities.CreateInstance(services, registered.ImplementationType!),
    };

    private sealed class Provider(ILoggerProvider inner, bool owned) : ILoggerProvider, ISupportExternalScope
    {
        public ILogger CreateLogger(string categoryName) => new Filtered(inner.CreateLogger(categoryName), categoryName);

        public void SetScopeProvider(IExternalScopeProvider scopeProvider) => (inner as ISupportExternalScope)?.SetScopeProvider(scopeProvider);

        public void Dispose()
        {
            if (owned) inner.Dispose();
        }
    }

    private sealed class Filtered(ILogger inner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => inner.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => inner.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsNoise(category, logLevel, state)) inner.Log(logLevel, eventId, state, exception, formatter);
        }
    }
}
