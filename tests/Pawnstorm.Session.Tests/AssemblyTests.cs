/*
 * Guards the layering of the libraries by reading the references recorded in the built assemblies.
 */
using Pawnstorm.Protocol;
using Pawnstorm.Server.Hosting;

namespace Pawnstorm.Session.Tests;

/// <summary>The server stands on the protocol alone; the protocol stands on nothing of ours.</summary>
public class AssemblyTests
{
    [Fact]
    public void Server_ReferencesTheProtocol_AndNeitherTheEngineNorTheSessionLibrary()
    {
        // Only direct references that the code uses are recorded, so a project reference nobody
        // uses would not show up here.
        var references = typeof(SessionServer).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToArray();

        Assert.Contains("Pawnstorm.Protocol", references);
        Assert.DoesNotContain("Pawnstorm.Engine", references);
        Assert.DoesNotContain("Pawnstorm.Session", references);
    }

    [Fact]
    public void Protocol_ReferencesNoOtherAssemblyOfOurs()
        => Assert.DoesNotContain(typeof(Frames).Assembly.GetReferencedAssemblies(), a => a.Name!.StartsWith("Pawnstorm", StringComparison.Ordinal));
}
