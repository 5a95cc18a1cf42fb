/*
 * Checks a table of remote calls from both ends: a forbidden declaration must throw as soon as it
 * is added, and an allowed one must be found by its index and run from raw 32-bit words. The
 * private enums and handlers only lend their parameter types and names to the declarations. Some
 * expected messages quote handler names, so renaming a handler means changing its row.
 */
namespace Pawnstorm.Session.Tests;

/// <summary>Declaring remote calls: what the rules refuse, and how words become a call's arguments.</summary>
public class RemoteCallsTests
{
    /// <summary>
    /// With the default int underlying type this enum fits a word, while Small, over a byte, is
    /// refused.
    /// </summary>
    private enum Side { White = 1, Black = 2 }

    private enum Small : byte { One = 1 }

    private static void Nothing() { }
    private static void TakesInt(int _) { }
    private static void TakesLong(long _) { }
    private static void TakesText(string _) { }
    private static void TakesSmallEnum(Small _) { }

    public static TheoryData<string, Action<RemoteCalls>, string> Refused => new()
    {
        { "index 0", c => c.Add(0, RpcSources.All, Nothing), "index 0 is outside 1 to 255" },
        { "index 256", c => c.Add(256, RpcSources.All, Nothing), "index 256 is outside 1 to 255" },
        { "an index used twice", c => { c.Add(3, RpcSources.All, Nothing); c.Add<int>(3, RpcSources.All, TakesInt); }, "Nothing and TakesInt share remote call index 3" },
        { "a long", c => c.Add<long>(1, RpcSources.All, TakesLong), "TakesLong: parameter type Int64 cannot travel as a 32-bit word" },
        { "a string", c => c.Add<string>(1, RpcSources.All, TakesText), "parameter type String cannot travel" },
        { "an enumeration over a byte", c => c.Add<Small>(1, RpcSources.All, TakesSmallEnum), "parameter type Small cannot travel" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Add_BreakingARule_ThrowsNamingTheCall(string rule, Action<RemoteCalls> declare, string message)
    {
        var calls = new RemoteCalls("Sample");

        var e = Assert.Throws<InvalidOperationException>(() => declare(calls));

        // The message must open with the table's own name, so a failure also tells which class
        // declared the bad call.
        Assert.True(e.Message.Contains(message) && e.Message.StartsWith("Sample"), $"{rule}: {e.Message}");
    }

    [Fact]
    public void Invoke_TurnsEachWordIntoItsParameterType()
    {
        var calls = new RemoteCalls("Sample");
        (int, float, bool, Side) seen = default;
        calls.Add<int, float, bool, Side>(7, RpcSources.All, (a, b, c, d) => seen = (a, b, c, d));

        var entry = calls.Find(7)!;
        // The float travels as its bit pattern, not as a rounded number; 1 becomes true and 2
        // becomes Side.Black.
        entry.Invoke(new[] { -5, BitConverter.SingleToInt32Bits(2.5f), 1, 2 });

        Assert.Equal((-5, 2.5f, true, Side.Black), seen);
        Assert.Equal(4, entry.ParameterCount);
        Assert.Null(calls.Find(8));
    }

    [Fact]
    public void Restricted_ListsOnlyCallsThatNotEveryoneMaySend()
    {
        var calls = new RemoteCalls("Sample");
        calls.Add(2, RpcSources.All, Nothing);
        calls.Add(1, RpcSources.StateAuthority, Nothing);
        calls.Add(5, RpcSources.StateAuthority | RpcSources.InputAuthority, Nothing);

        // Index 2 is open to all and drops out; index 5 stays, although two kinds of sender may
        // use it.
        Assert.Equal(new[] { 1, 5 }, calls.Restricted().Select(r => r.Index));
    }
}
