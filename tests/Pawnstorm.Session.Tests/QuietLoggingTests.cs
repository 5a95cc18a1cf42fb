using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Pawnstorm.Server.Hosting;
using Pawnstorm.Session.Tests.Fixtures;

namespace Pawnstorm.Session.Tests;

/// <summary>The server's log leaves out the libraries' routine lines and keeps every warning and error that tells of something.</summary>
public class QuietLoggingTests
{
    public static TheoryData<string, LogLevel, string, bool> Lines => new()
    {
        // The retry library reports every grain placement, and every retry of one.
        { "Polly", LogLevel.Information, "Execution attempt. Source: '{Source}'", false },
        { "Polly", LogLevel.Warning, "Resilience event occurred. EventName: '{EventName}'", false },
        { "Polly", LogLevel.Error, "Resilience pipeline failed: {Source}", true },
        // A delivery that reaches a connection just closed, on every cut-off and leave.
        { "Orleans.InvokableObjectManager", LogLevel.Error, "Unexpected target grain in request: {TargetGrain}. Message: '{Message}'.", false },
        { "Orleans.InvokableObjectManager", LogLevel.Error, "Message is not addressed to an observer. Message: '{Message}'.", true },
        { "Orleans.Runtime.MembershipService.SiloHealthMonitor", LogLevel.Warning, "Did not get response for probe #{Id} to silo {Silo}", true },
        { "Microsoft.AspNetCore.Server.Kestrel", LogLevel.Warning, "Connection processing ended abnormally: {Reason}", true },
        { "Pawnstorm.Server.Gateway", LogLevel.Information, "Connection {Connection} closed: {Reason}", true },
        // The same words from our own code are not the library's routine line.
        { "Pawnstorm.Server.Gateway", LogLevel.Error, "Unexpected target grain in request: {TargetGrain}. Message: '{Message}'.", true },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Line_ReachesTheLogUnlessRoutine(string category, LogLevel level, string template, bool reaches)
    {
        var log = new LogLines();
        var services = new ServiceCollection();
        services.AddLogging(b => b.AddProvider(log).SetMinimumLevel(LogLevel.Trace));
        QuietLogging.Apply(services);
        using (var provider = services.BuildServiceProvider())
        {
#pragma warning disable CA2254 // the template is the case under test
            provider.GetRequiredService<ILoggerFactory>().CreateLogger(category).Log(level, template, "x", "y");
#pragma warning restore CA2254
        }

        Assert.Equal(reaches, log.Lines.Count == 1);
    }
}
