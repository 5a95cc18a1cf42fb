/*
 * Reads the compiled rules assembly's reference list by reflection, so a dependency on another
 * Pawnstorm assembly or on a library outside System fails here once code uses it.
 */
using Pawnstorm.Rules;

namespace Pawnstorm.Rules.Tests;

public class AssemblyTests
{
    [Fact]
    public void Rules_ReferenceOnlyTheRuntime_NothingOfOurs()
    {
        var references = typeof(Position).Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToArray();

        Assert.DoesNotContain(references, name => name.StartsWith("Pawnstorm", StringComparison.Ordinal));
        Assert.All(references, name => Assert.True(name.StartsWith("System", StringComparison.Ordinal), $"{name} is not part of the runtime"));
    }
}
