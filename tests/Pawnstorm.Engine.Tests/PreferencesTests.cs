/*
 * Exercises FilePreferences on real files in a temporary folder. Reads are answered from memory,
 * Save hands the values to a background writer, and Written blocks until that writer has finished.
 * To see what reached the disk, a test opens a second store on the same path, so it must call
 * Written or Dispose first. The BeforeWrite hook lets a test hold the writer still, which makes
 * the threaded cases repeatable. The remaining tests cover failed writes, damaged files that are
 * moved aside, and the choice of path for a profile.
 */
using System.Text;
using Pawnstorm.Engine.Storage;

namespace Pawnstorm.Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees the files or
    /// log entries of another.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("pawnstorm-prefs-").FullName;
    private readonly Log log = new(() => 0);

    private string PrefsPath => Path.Combine(folder, "pawnstorm", "default", "preferences.json");

    public void Dispose()
    {
        // Resets the attributes of the folders below first, since a read-only one could make the
        // recursive delete fail.
        foreach (var f in Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories))
            if (Directory.Exists(f)) new DirectoryInfo(f).Attributes = FileAttributes.Normal;
        Directory.Delete(folder, recursive: true);
    }

    // Waits for the background writer; generous, so a loaded machine never fails it.
    private static void Written(FilePreferences store) => Assert.True(store.Flush(TimeSpan.FromSeconds(60)), "the writer did not finish");

    /// <summary>
    /// Sorted, because the file system promises no order. A temporary file left behind by a save
    /// would show up here and fail the comparison.
    /// </summary>
    private string[] FilesBeside() => Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!).Select(Path.GetFileName).Order().ToArray()!;

    [Fact]
    public void Store_AbsentKeysReadAsZeroOrEmpty_WritesAreSeenAtOnce()
    {
        IPreferences store = new FilePreferences(PrefsPath, log);
        Assert.Equal(0, store.GetInt("money"));
        Assert.Equal("", store.GetString("username"));
        Assert.False(store.HasKey("username"));

        store.SetInt("money", 750);
        store.SetString("username", "Ann");
        Assert.Equal(750, store.GetInt("money"));
        Assert.Equal("Ann", store.GetString("username"));
        Assert.True(store.HasKey("money"));
        // A value of the other kind reads like an absent one: the number 750 is not turned into
        // text.
        Assert.Equal("", store.GetString("money"));
    }

    [Fact]
    public void Save_WritesEveryValue_AndANewStoreReadsThemBack()
    {
        var store = new FilePreferences(PrefsPath, log);
        // The lowest int checks the edge of the range, and the name below needs both JSON escaping
        // and a character outside the 16-bit range.
        store.SetInt("money", int.MinValue);
        store.SetInt("avatar", 7);
        store.SetString("username", "Zoë 😀 \"quoted\"");
        store.Save();
        Written(store);

        var again = new FilePreferences(PrefsPath, log);
        Assert.Equal(int.MinValue, again.GetInt("money"));
        Assert.Equal(7, again.GetInt("avatar"));
        Assert.Equal("Zoë 😀 \"quoted\"", again.GetString("username"));
        Assert.Equal(new[] { "preferences.json" }, FilesBeside());
    }

    [Fact]
    public void UnsavedWrites_AreNotOnDisk()
    {
        var store = new FilePreferences(PrefsPath, log);
        store.SetInt("money", 1);
        store.Save();
        Written(store);
        // Changed in memory only; without a Save the second store still reads 1.
        store.SetInt("money", 2);
        Assert.Equal(1, new FilePreferences(PrefsPath, log).GetInt("money"));
    }

    [Fact]
    public void FailedSave_LeavesTheOldFileWhole_AndLogsTheCause()
    {
        var store = new FilePreferences(PrefsPath, log);
        store.SetInt("money", 1000);
        store.Save();
        Written(store);
        var before = File.ReadAllBytes(PrefsPath);

        // The temporary file cannot be made: a folder stands in its place.
        Directory.CreateDirectory(PrefsPath + ".tmp");
        store.SetInt("money", 5);
        store.Save();
        // Flush returns true here although the write fails: it tells that the writer is done, not
        // that it succeeded.
        Written(store);

        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        var line = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(PrefsPath, line.Message);
        Assert.Contains("could not be saved", line.Message);
        Assert.NotNull(line.Cause);
        Assert.Contains(line.Cause!.GetType().Name, line.Message);
        // The failure costs nothing in memory: the store goes on answering with the unsaved value.
        Assert.Equal(5, store.GetInt("money"));

        // The next change writes everything again once the way is clear.
        Directory.Delete(PrefsPath + ".tmp");
        // Only the avatar changes here, yet money must come back as 5, which shows that a save
        // writes the whole state and not just the latest change.
        store.SetInt("avatar", 3);
        store.Save();
        Written(store);
        var again = new FilePreferences(PrefsPath, log);
        Assert.Equal((5, 3), (again.GetInt("money"), again.GetInt("avatar")));
    }

    [Fact]
    public void Save_ReturnsBeforeTheWrite_ReadsAnswerAtOnce_AndABurstIsWrittenInOrderAsItsLastState()
    {
        var store = new FilePreferences(PrefsPath, log);
        using var entered = new SemaphoreSlim(0);
        using var release = new ManualResetEventSlim(false);
        var written = new List<int>();
        // Runs in the writer before the file is touched: it records the money about to be written,
        // reports that it has started, then blocks until released.
        store.BeforeWrite = state =>
        {
            // The list is filled by the writer and read by the test thread, so both take the lock.
            lock (written) written.Add((int)state.Single(kv => kv.Key == "money").Value);
            entered.Release();
            release.Wait();
        };

        store.SetInt("money", 1);
        store.Save();
        // Without this wait the writer might first look after the loop and write 5 alone, and the
        // expected pair 1, 5 would not be certain.
        Assert.True(entered.Wait(TimeSpan.FromSeconds(60)), "the writer did not start");
        // The writer is held inside its first write: the saves below return and their reads answer at once.
        for (int money = 2; money <= 5; money++)
        {
            store.SetInt("money", money);
            store.Save();
            Assert.Equal(money, store.GetInt("money"));
        }
        Assert.False(File.Exists(PrefsPath));
        // A manual-reset event stays open once set, so the second write passes the hook without
        // another signal.
        release.Set();
        Written(store);

        // Saves 2, 3 and 4 were overtaken while the first write was held; only the newest state
        // was written after it.
        lock (written) Assert.Equal(new[] { 1, 5 }, written);
        Assert.Equal(5, new FilePreferences(PrefsPath, log).GetInt("money"));
        Assert.Equal(new[] { "preferences.json" }, FilesBeside());
    }

    [Fact]
    public async Task Dispose_WaitsForTheLastWrite()
    {
        var store = new FilePreferences(PrefsPath, log);
        using var release = new ManualResetEventSlim(false);
        store.BeforeWrite = _ => release.Wait();
        store.SetString("username", "Ann");
        store.Save();

        // Dispose blocks until the held write is through, so calling it on the test thread would
        // deadlock before release is set.
        var leaving = Task.Run(store.Dispose);
        Assert.False(leaving.IsCompleted, "Dispose returned while the write was held");
        release.Set();
        // The time limit turns a hang into a failed test.
        await leaving.WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal("Ann", new FilePreferences(PrefsPath, log).GetString("username"));
    }

    /// <summary>
    /// Each row is the complete content of a preferences file that must be rejected as a whole.
    /// 99999999999, for example, is valid JSON but exceeds the int maximum of 2147483647.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "truncated", Encoding.UTF8.GetBytes("{\"money\": 10") },
        { "empty", Array.Empty<byte>() },
        { "not an object", Encoding.UTF8.GetBytes("[1, 2]") },
        { "a value of another kind", Encoding.UTF8.GetBytes("{\"money\": true}") },
        { "a number beyond 32 bits", Encoding.UTF8.GetBytes("{\"money\": 99999999999}") },
        { "not UTF-8", new byte[] { 0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x3A, 0x31, 0x7D } },
        { "binary noise", new byte[] { 0, 1, 2, 3, 0x80, 0x81 } },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFile_IsMovedAsideWhole_TheStoreStartsEmpty_AndOneLineNamesIt(string kind, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        File.WriteAllBytes(PrefsPath, bytes);

        // The constructor reads the file, so the damaged one has already been moved and logged
        // when it returns.
        var store = new FilePreferences(PrefsPath, log);

        Assert.False(store.HasKey("money"), kind);
        Assert.NotNull(store.QuarantinedPath);
        Assert.Equal(bytes, File.ReadAllBytes(store.QuarantinedPath!));
        Assert.False(File.Exists(PrefsPath));
        var line = Assert.Single(log.Entries);
        Assert.Contains(PrefsPath, line.Message);
        Assert.Contains(store.QuarantinedPath!, line.Message);

        // The old path is free again after the move, so the store can save there as usual.
        store.SetInt("money", 1000);
        store.Save();
        Written(store);
        Assert.Equal(1000, new FilePreferences(PrefsPath, log).GetInt("money"));
    }

    [Fact]
    public void SecondDamagedFile_GetsANewName_AndKeepsTheFirst()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        File.WriteAllText(PrefsPath, "first");
        var first = new FilePreferences(PrefsPath, log).QuarantinedPath;
        File.WriteAllText(PrefsPath, "second");
        // The second move follows the first at once, so the chosen name must be distinct even for
        // files quarantined in quick succession.
        var second = new FilePreferences(PrefsPath, log).QuarantinedPath;

        Assert.NotEqual(first, second);
        Assert.Equal("first", File.ReadAllText(first!));
        Assert.Equal("second", File.ReadAllText(second!));
    }

    [Fact]
    public void TextWithAHalfCharacter_IsSavedInsteadOfFailing()
    {
        var store = new FilePreferences(PrefsPath, log);
        // 0xD800 is the first half of a surrogate pair with no second half, which UTF-8 cannot
        // represent. Only the start of the text is compared later, leaving open what replaces the
        // half.
        store.SetString("username", "ab" + (char)0xD800);
        store.SetInt("money", 5);
        store.Save();
        Written(store);

        var again = new FilePreferences(PrefsPath, log);
        Assert.Equal(5, again.GetInt("money"));
        Assert.StartsWith("ab", again.GetString("username"));
    }

    /// <summary>
    /// Only an absolute XDG_CONFIG_HOME is followed; null, empty and relative values fall back to
    /// .config under HOME.
    /// </summary>
    [Theory]
    [InlineData("/home/ann/.cfg", "/home/ann", "/home/ann/.cfg/pawnstorm/default/preferences.json")]
    [InlineData(null, "/home/ann", "/home/ann/.config/pawnstorm/default/preferences.json")]
    [InlineData("", "/home/ann", "/home/ann/.config/pawnstorm/default/preferences.json")]
    [InlineData("relative/dir", "/home/ann", "/home/ann/.config/pawnstorm/default/preferences.json")]
    public void PathForProfile_FollowsTheUsersConfigurationDirectory(string? xdg, string home, string expected)
    {
        // The variables come from a dictionary through the lookup argument, so the real
        // environment of the test process plays no part.
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, FilePreferences.PathForProfile("pawnstorm", "default", k => env.GetValueOrDefault(k)));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("")]
    [InlineData("name with spaces")]
    [InlineData("waytoolongwaytoolongwaytoolongway")]
    public void PathForProfile_RefusesNamesThatCouldLeaveTheFolder(string name)
    {
        // Each name is tried in both positions, as both become folder names. The lookup always
        // gives a usable home, so the exception must come from the name; the longest one has 33
        // characters.
        Assert.Throws<ArgumentException>(() => FilePreferences.PathForProfile("pawnstorm", name, _ => "/home/ann"));
        Assert.Throws<ArgumentException>(() => FilePreferences.PathForProfile(name, "default", _ => "/home/ann"));
    }
}
