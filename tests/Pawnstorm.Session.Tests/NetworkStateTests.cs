/*
 * Checks how networked properties are kept in the int words of a shared object, from the text
 * encoding up to change detection. The text tests work on a bare array, while the others start a
 * device in single mode, which needs no server, and spawn a record or load the match scene so that
 * the properties have words behind them. An attached property reads and writes those words, and
 * its backing field matters only before attaching and after detaching. Change detection compares
 * the words with a copy taken at the previous query.
 */
using Pawnstorm.Engine;
using Pawnstorm.Session.Tests.Fixtures;

namespace Pawnstorm.Session.Tests;

/// <summary>Networked properties, their defaults and layout, fixed-capacity text and the change detector.</summary>
public class NetworkStateTests
{
    /// <summary>
    /// The device has to be started before the spawn, since it is the running session that attaches
    /// the record and gives it its words.
    /// </summary>
    private static (Device Device, TestRecord Record) AttachedRecord(string name = "Ann")
    {
        var device = new Device("offline");
        Run.Started(new[] { device }, device.Start(new SessionOptions { Mode = SessionMode.Single }), "start");
        return (device, device.SpawnRecord(name));
    }

    /// <summary>
    /// Pairs a property with one read or write of it. The discards are there to make the getter
    /// run, and the name is what the error must quote.
    /// </summary>
    public static TheoryData<string, Action<TestRecord>> UnattachedUses => new()
    {
        { "username", r => _ = r.username },
        { "username", r => r.username = "x" },
        { "avatarID", r => _ = r.avatarID },
        { "myPicecolor", r => r.myPicecolor = 1 },
        { "index", r => _ = r.index },
    };

    [Theory]
    [MemberData(nameof(UnattachedUses))]
    public void NetworkedProperty_UsedUnattached_ThrowsNamingTheProperty(string property, Action<TestRecord> use)
    {
        var device = new Device("offline");
        // Instantiated from the template but not spawned, so the record has no words for its
        // properties to use.
        var record = device.Driver.Get(() => Device.RecordTemplate.Instantiate().GetComponent<TestRecord>()!);

        var error = Assert.Throws<InvalidOperationException>(() => use(record));

        Assert.Contains($"\"{property}\"", error.Message);
        // The backing field still holds its default of 7, so the refused use has not fallen back
        // to writing it.
        Assert.Equal(7, record._avatarID);
    }

    /// <summary>
    /// Follows one value through its life: the field's 7 is copied into the words on attaching, 9
    /// is then written to the words, and the shutdown detaches the record, which brings the 9 back
    /// into the field.
    /// </summary>
    [Fact]
    public void Attach_WritesDefaultsIntoWords_AndDetachCopiesThemBack()
    {
        var device = new Device("offline");
        // A stored preference of 5 must not show up in this record, which is spawned with no
        // player as its input authority and therefore still reads 7.
        device.Driver.Preferences.SetInt("avatar", 5);
        Run.Started(new[] { device }, device.Start(new SessionOptions { Mode = SessionMode.Single }), "start");
        var record = device.Driver.Get(() =>
        {
            device.Runner.RegisterTemplate(Device.RecordTemplate);
            return device.Runner.Spawn(Device.RecordTemplate, inputAuthority: PlayerId.None).GetComponent<TestRecord>()!;
        });

        Assert.Equal(7, record.avatarID);
        record.avatarID = 9;
        device.Driver.Do(() => device.Runner.ShutdownAsync());
        // Gives the driver steps in which to finish the shutdown before the field is read.
        device.Driver.Step(2);

        Assert.Equal(9, record._avatarID);
    }

    /// <summary>
    /// Capacity counts code points, not UTF-16 chars: "King", a space, the crown and " of the hi"
    /// make 16 code points but 17 chars, and the cut falls after them. Null is stored like the
    /// empty text.
    /// </summary>
    public static TheoryData<string?, string> Names => new()
    {
        { null, "" },
        { "", "" },
        { "Ann", "Ann" },
        { "Sixteen chars ok", "Sixteen chars ok" },
        { "A name that is far too long", "A name that is f" },
        { "King \U0001F451 of the hill!!", "King \U0001F451 of the hi" },
        { "\U0001F600\U0001F600\U0001F600", "\U0001F600\U0001F600\U0001F600" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Text_KeepsAtMostItsCapacityOfCodePoints(string? written, string stored)
    {
        // 16 code points need 18 words: the count is in word 0 and the characters begin at word 2.
        var words = new int[18];

        string kept = NetworkText.Write(words, 16, written);

        Assert.Equal(stored, kept);
        Assert.Equal(stored, NetworkText.Read(words, 16));
        // EnumerateRunes counts a surrogate pair once, so three emoji give 3 where Length would
        // give 6.
        Assert.Equal(stored.EnumerateRunes().Count(), words[0]);
        if (stored.Length == 0) Assert.Equal(0, words[1]);
    }

    /// <summary>
    /// The stored count is limited to the range 0 to 16 on reading: 99 yields the 16 letters that
    /// are there and -5 yields an empty text, without an index running out of the array.
    /// </summary>
    [Theory]
    [InlineData(99, "abcdefghijklmnop")]
    [InlineData(-5, "")]
    public void Text_WithAStoredCountOutOfRange_ReadsWithinCapacity(int count, string expected)
    {
        var words = new int[18];
        NetworkText.Write(words, 16, "abcdefghijklmnop");
        words[0] = count;

        Assert.Equal(expected, NetworkText.Read(words, 16));
    }

    /// <summary>
    /// 0xD800 is a lone surrogate and 0x110000 lies one past the last code point. Each reads as one
    /// U+FFFD, so the text keeps its three characters instead of throwing.
    /// </summary>
    [Fact]
    public void Text_WithWordsThatAreNoCodePoint_ReadsReplacementCharacters()
    {
        var words = new int[18];
        words[0] = 3;
        words[2] = 'a';
        words[3] = 0xD800;
        words[4] = 0x110000;

        Assert.Equal("a\uFFFD\uFFFD", NetworkText.Read(words, 16));
    }

    /// <summary>
    /// Pins the layout that devices have to share: 18 words for username from word 0, then one word
    /// for each of the three numbers, 21 in total. Moving a property changes what the others read
    /// from the same words.
    /// </summary>
    [Fact]
    public void Record_LaysOutItsPropertiesInTwentyOneWords()
    {
        var (_, record) = AttachedRecord("Bob");

        Assert.Equal(21, record.SharedObject!.Words.Length);
        Assert.Equal(3, record.SharedObject.Words[0]);
        Assert.Equal(new[] { (int)'B', 'o', 'b' }, record.SharedObject.Words[2..5]);
        Assert.Equal(record.avatarID, record.SharedObject.Words[18]);
        Assert.Equal(-1, record.SharedObject.Words[20]);
    }

    [Fact]
    public void Text_ReadAfterAnotherDeviceChangedTheWords_IsDecodedAgain()
    {
        var (_, record) = AttachedRecord("Ann");
        // This first read is part of the test, as it gives the property a decoded text that it
        // could wrongly return again.
        Assert.Equal("Ann", record.username);

        // Writes past the setter, as a state from another device would. "Ann" and "Zoe" are
        // equally long, so comparing the stored count alone would miss the change.
        NetworkText.Write(record.SharedObject!.Words.AsSpan(0, 18), 16, "Zoe");

        Assert.Equal("Zoe", record.username);
    }

    [Fact]
    public void ChangeDetector_ReportsThePropertiesChangedSinceTheLastQuery()
    {
        var (device, record) = AttachedRecord("Ann");
        var detector = record.GetChangeDetector();

        Assert.Empty(detector.DetectChanges());
        record.myPicecolor = 2;
        record.username = "Zed";
        // The names come in the order of the layout, not of the writes: username was set last but
        // is reported first. The query also renews the copy, which is why the next one is empty.
        Assert.Equal(new[] { "username", "myPicecolor" }, detector.DetectChanges());
        Assert.Empty(detector.DetectChanges());
        // Writing the value a property already has is no change, because values are compared and
        // writes are not counted.
        record.index = record.index;
        Assert.Empty(detector.DetectChanges());
        record.avatarID = 1;
        Assert.Equal(new[] { "avatarID" }, detector.DetectChanges());
    }

    [Fact]
    public void ChangeDetector_TakesThePresentStateAsItsFirstCopy()
    {
        var device = new Device("offline");
        Run.Started(new[] { device }, device.Start(new SessionOptions { Mode = SessionMode.Single }), "start");
        device.Driver.Do(() => device.Runner.RequestSceneLoad(1));
        Run.Until(device, () => device.Match is { IsAttached: true }, "match attaches");
        var match = device.Match!;

        // Created after the match has attached, so whatever the match already holds belongs to the
        // first copy and just the two writes below are reported.
        var detector = match.GetChangeDetector();
        match.currentPlayerColor = 1;
        match.moveTime = 0.5f;

        Assert.Equal(new[] { "currentPlayerColor", "moveTime" }, detector.DetectChanges());
    }

    private sealed class Overlapping : SharedComponent
    {
        /// <summary>
        /// A text of capacity 4 takes 4 + 2 words, 0 to 5, so "score" at word 5 lies on its last
        /// character.
        /// </summary>
        private static readonly NetworkProperty[] properties = { NetworkProperty.Text("name", 0, 4), NetworkProperty.Int32("score", 5) };
        protected override IReadOnlyList<NetworkProperty> NetworkedProperties => properties;
    }

    [Fact]
    public void Spawn_OfABehaviourWithOverlappingProperties_FailsNamingBoth()
    {
        var device = new Device("offline");
        Run.Started(new[] { device }, device.Start(new SessionOptions { Mode = SessionMode.Single }), "start");
        var template = new Template("Overlap", p => { var o = new Entity("Overlap", p); o.AddComponent<SharedObject>(); o.AddComponent<Overlapping>(); return o; });

        // Assert.Throws accepts the exact exception type only, so Do has to pass the error on
        // without wrapping it.
        var error = Assert.Throws<InvalidOperationException>(() => device.Driver.Do(() =>
        {
            device.Runner.RegisterTemplate(template);
            device.Runner.Spawn(template);
        }));

        Assert.Contains("\"name\"", error.Message);
        Assert.Contains("\"score\"", error.Message);
    }
}
