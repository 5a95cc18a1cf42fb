/*
 * Checks how configuration JSON becomes a Tessaro object: which fields fall back to a default, and
 * which faults stop the load with a ConfigurationException naming the file and the field. The
 * field tests take the shipped text, change one field through ShippedWith, and hand it to
 * TessaroReader directly or through a file from WriteFile. The last tests run
 * PawnstormGame.Configure on an AppDriver to see what a good or faulty file does to the app.
 */
using System.Text.Json.Nodes;
using Pawnstorm.Engine;
using Pawnstorm.Game.Art;
using Pawnstorm.Game.Services;
using Pawnstorm.Testing;

namespace Pawnstorm.Game.Tests.Services;

public sealed class TessaroTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case has its own folder
    /// and Dispose can delete it whole.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("pawnstorm-config-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static string Shipped => File.ReadAllText(GameResources.ConfigurationPath);

    private static TessaroReader Reader => new(ArtSet.Shared.FindSprite, ArtSet.Shared.FindClip);

    private string WriteFile(string text)
    {
        var path = Path.Combine(folder, $"EditorSO-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The shipped file with one change: the field at a dotted path ("gameSettings.avatars[1]") set to a JSON
    /// text, or removed when the text is null.
    /// </summary>
    private static string ShippedWith(string path, string? json)
    {
        // The control characters make a clash with real text unlikely. The tree and JsonSerializer
        // escape them alike, so the quoted marker is found again in the output and swapped for raw
        // JSON, which lets a case insert 1e300 exactly as written.
        const string marker = "\u0001replace\u0001";
        var root = JsonNode.Parse(Shipped)!;
        var parts = path.Split('.');
        JsonNode parent = root;
        foreach (var part in parts[..^1]) parent = parent[part]!;
        var last = parts[^1];
        int bracket = last.IndexOf('[');
        if (bracket >= 0)
        {
            // For "avatars[1]" the bracket is at 7, so the name is "avatars" and the index text
            // "1". The list must already hold that element, and only the last part of a path may
            // carry an index.
            var list = parent[last[..bracket]]!.AsArray();
            list[int.Parse(last[(bracket + 1)..^1])] = marker;
        }
        else if (json is null) parent.AsObject().Remove(last);
        else parent[last] = marker;
        // After a removal the marker is nowhere in the text, so nothing is replaced. Setting a
        // name the object lacks adds it, which is how moveTme gets into the file.
        return root.ToJsonString().Replace(System.Text.Json.JsonSerializer.Serialize(marker), json);
    }

    [Fact]
    public void ShippedFile_CarriesTheDefaultsAndEightDifferentAvatars()
    {
        var tessaro = Reader.ReadFile(GameResources.ConfigurationPath);
        var game = tessaro.gameSettings;

        Assert.Equal(10f, game.moveTime);
        Assert.Equal(1000, game.startMoney);
        Assert.Equal(250, game.gameEntryPrice);
        Assert.Equal(1000, tessaro.adSettings.rewardAmount);
        Assert.True(game.avatars.Length >= 8);
        Assert.Equal(game.avatars.Length, game.avatars.Distinct().Count());
        Assert.Same(ArtSet.Shared.ButtonClip, game.buttonClip);
        Assert.Same(ArtSet.Shared.PieceClip, game.pieceClip);
        Assert.Same(ArtSet.Shared.FinishClip, game.finishClip);
        Assert.Same(ArtSet.Shared.TickClip, game.tickClip);
        Assert.StartsWith("https://", game.privacyPolicyUrl);
        Assert.Equal(Tessaro.AdSettings.TestInterstitial, tessaro.adSettings.interstitialAndroidID);
        Assert.Equal(Tessaro.AdSettings.TestRewarded, tessaro.adSettings.rewardedAndroidID);
    }

    /// <summary>
    /// Each case removes one field but asserts all six, so the missing one must come from its
    /// default while the others keep their shipped values. This holds only while the shipped values
    /// equal the defaults.
    /// </summary>
    [Theory]
    [InlineData("gameSettings.moveTime")]
    [InlineData("gameSettings.startMoney")]
    [InlineData("gameSettings.gameEntryPrice")]
    [InlineData("adSettings.rewardAmount")]
    [InlineData("adSettings.interstitialAndroidID")]
    [InlineData("gameSettings.tickClip")]
    public void FieldWithADefault_MayBeLeftOut(string field)
    {
        var tessaro = Reader.Read(ShippedWith(field, null), "EditorSO.json");
        var fresh = new Tessaro.AdSettings();
        Assert.Same(ArtSet.Shared.TickClip, tessaro.gameSettings.tickClip);
        Assert.Equal(10f, tessaro.gameSettings.moveTime);
        Assert.Equal(1000, tessaro.gameSettings.startMoney);
        Assert.Equal(250, tessaro.gameSettings.gameEntryPrice);
        Assert.Equal(fresh.rewardAmount, tessaro.adSettings.rewardAmount);
        Assert.Equal(fresh.interstitialAndroidID, tessaro.adSettings.interstitialAndroidID);
    }

    /// <summary>
    /// A C# null removes the field, while the text "null" writes a JSON null: rewardAmount may be
    /// absent but not null. 3000000000 is whole but lies above the largest int, 2147483647, and
    /// 1e300 is a valid JSON number too large for a float.
    /// </summary>
    public static TheoryData<string, string?, string> FaultyFields => new()
    {
        // field, new JSON value (null: removed), words the message must hold
        { "gameSettings.moveTime", "0", "positive" },
        { "gameSettings.moveTime", "-3.5", "positive" },
        { "gameSettings.moveTime", "\"10\"", "must be a number" },
        { "gameSettings.moveTime", "1e300", "out of range" },
        { "gameSettings.startMoney", "-1", "negative" },
        { "gameSettings.startMoney", "12.5", "whole number" },
        { "gameSettings.startMoney", "3000000000", "whole number" },
        { "gameSettings.gameEntryPrice", "-250", "negative" },
        { "adSettings.rewardAmount", "-1000", "negative" },
        { "adSettings.rewardAmount", "null", "whole number" },
        { "gameSettings.avatars", "[]", "at least one" },
        { "gameSettings.avatars", "\"avatar-0\"", "list" },
        { "gameSettings.avatars", null, "missing" },
        { "gameSettings.avatars[1]", "\"avatar-99\"", "avatar-99" },
        { "gameSettings.avatars[0]", "7", "must be a text" },
        { "gameSettings.buttonClip", "\"trumpet\"", "trumpet" },
        { "gameSettings.finishClip", null, "missing" },
        { "gameSettings.tickClip", "\"gong\"", "gong" },
        { "gameSettings.privacyPolicyUrl", "\"file:///etc/passwd\"", "http" },
        { "gameSettings.privacyPolicyUrl", "\"not an address\"", "http" },
        { "adSettings.rewardedAndroidID", "\"\"", "empty" },
        { "gameSettings.moveTme", "10", "not a field" },
        { "gameSettings", "[]", "object" },
        { "gameSettings", null, "missing" },
    };

    [Theory]
    [MemberData(nameof(FaultyFields))]
    public void FaultyField_StopsTheLoad_WithOneMessageNamingTheFileAndTheField(string field, string? value, string words)
    {
        var text = ShippedWith(field, value);
        var path = WriteFile(text);

        var e = Assert.Throws<ConfigurationException>(() => Reader.ReadFile(path));

        // The field is the full dotted path with any index, such as gameSettings.avatars[1].
        Assert.Equal(field, e.Field);
        Assert.StartsWith($"{path}: {field}: ", e.Message);
        Assert.Contains(words, e.Message);
    }

    /// <summary>
    /// These faults concern the whole document, so the message need only start with the path. [1,
    /// 2, 3] is valid JSON and fails because its root is a list.
    /// </summary>
    [Theory]
    [InlineData("", "not valid JSON")]
    [InlineData("{ \"gameSettings\": ", "not valid JSON")]
    [InlineData("[1, 2, 3]", "must be an object")]
    public void MalformedFile_NamesTheFile(string text, string words)
    {
        var path = WriteFile(text);
        var e = Assert.Throws<ConfigurationException>(() => Reader.ReadFile(path));
        Assert.StartsWith(path, e.Message);
        Assert.Contains(words, e.Message);
    }

    [Fact]
    public void MissingFile_NamesTheFile()
    {
        // The folder "nowhere" is never created, so a missing directory must give the same message
        // as a missing file.
        var path = Path.Combine(folder, "nowhere", "EditorSO.json");
        var e = Assert.Throws<ConfigurationException>(() => Reader.ReadFile(path));
        Assert.Equal($"{path}: the file is missing", e.Message);
    }

    [Fact]
    public void Configure_WithAFaultyFile_StopsBeforeAnythingStarts()
    {
        var d = new AppDriver();
        var path = WriteFile(ShippedWith("gameSettings.moveTime", "0"));
        var e = Assert.Throws<ConfigurationException>(() => d.Do(() => PawnstormGame.Configure(d.App, path)));
        Assert.Equal("gameSettings.moveTime", e.Field);
        // The exception must come before any scene load is requested.
        Assert.False(d.App.Scenes.IsLoadPending);
    }

    [Fact]
    public void EveryLoad_InEveryApp_YieldsTheSameObject()
    {
        var a = new AppDriver();
        var b = new AppDriver();
        a.Do(() => PawnstormGame.Configure(a.App));
        b.Do(() => PawnstormGame.Configure(b.App));

        // The instance is shared between apps as well as between loads, so a change made to it in
        // one test can be seen in another.
        var first = a.Get(() => Tessaro.Load());
        Assert.Same(first, a.Get(() => a.App.Content.Load<Tessaro>("EditorSO")));
        Assert.Same(first, b.Get(() => Tessaro.Load()));
    }

    [Fact]
    public void Configure_OpensTheMenuScene()
    {
        var d = new AppDriver();
        d.Do(() => PawnstormGame.Configure(d.App));
        d.Step();
        Assert.Equal("Menu", d.App.Scenes.ActiveScene.Name);
        Assert.Equal(0, d.App.Scenes.ActiveScene.Index);
        Assert.Equal(1, d.App.Scenes.IndexOf("Game"));
    }
}
