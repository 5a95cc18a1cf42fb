using System.Collections.Immutable;
using System.Text.Json;
using Pawnstorm.Engine.Audio;
using Pawnstorm.Engine.World;

namespace Pawnstorm.Game.Services;

/// <summary>
/// Reads the configuration from its JSON file and checks every field: the type, the range, and that each content
/// reference names a picture or sound the game has. A field with a default may be left out; an unknown field is a
/// mistake and is refused. Any fault throws one <see cref="ConfigurationException"/> naming the file and the field.
/// </summary>
public sealed class TessaroReader
{
    private readonly Func<string, Sprite?> findSprite;
    private readonly Func<string, AudioClip?> findClip;
    private readonly Func<string, bool> hasSprite;
    /// <summary>
    /// Set at the start of each Read and used by the helpers for their errors, so two overlapping
    /// reads on one reader could name the wrong file.
    /// </summary>
    private string file = "";

    /// <param name="findSprite">The picture a reference names, or null.</param>
    /// <param name="findClip">The sound a reference names, or null.</param>
    /// <param name="hasSprite">
    /// Whether a picture by that name exists, without making it; given, the avatar pictures are checked by name
    /// when the file is read and found on the first read of the avatars.
    /// </param>
    public TessaroReader(Func<string, Sprite?> findSprite, Func<string, AudioClip?> findClip, Func<string, bool>? hasSprite = null)
    {
        this.findSprite = findSprite;
        this.findClip = findClip;
        // Without a separate name check, testing a name fetches the picture and drops it;
        // FindAvatars fetches it again on the first read of the avatars.
        this.hasSprite = hasSprite ?? (name => findSprite(name) is not null);
    }

    /// <summary>Reads and checks the file at the path.</summary>
    public Tessaro ReadFile(string path)
    {
        string text;
        // Only I/O and access failures become a ConfigurationException; others, such as the
        // ArgumentException for an empty path, pass through unchanged.
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ConfigurationException(path, null, e is FileNotFoundException or DirectoryNotFoundException
                ? "the file is missing" : $"the file cannot be read ({e.Message})", e);
        }
        return Read(text, path);
    }

    /// <summary>Reads and checks configuration text; <paramref name="fileName"/> names it in errors.</summary>
    public Tessaro Read(string json, string fileName)
    {
        file = fileName;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e)
        {
            throw new ConfigurationException(file, null, $"not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }
        // Elements are unusable once the document is disposed, so everything the result keeps must
        // be copied out inside this block. The delayed avatar lookup therefore holds names, not
        // elements.
        using (doc)
        {
            var root = Object(doc.RootElement, null);
            // Runs before the required fields are looked up, so a misspelt "gameSetings" is
            // reported as unknown rather than "gameSettings" as missing.
            Known(root, null, "gameSettings", "adSettings");
            // An absent "adSettings" yields the defaults, but one written as null is present and
            // is refused by Object.
            return new Tessaro
            {
                gameSettings = ReadGameSettings(Object(Required(root, "gameSettings"), "gameSettings")),
                adSettings = root.TryGetProperty("adSettings", out var ads)
                    ? ReadAdSettings(Object(ads, "adSettings"))
                    : new Tessaro.AdSettings(),
            };
        }
    }

    private Tessaro.GameSettings ReadGameSettings(JsonElement e)
    {
        const string at = "gameSettings";
        Known(e, at, "avatars", "buttonClip", "pieceClip", "finishClip", "tickClip", "moveTime", "startMoney", "gameEntryPrice", "privacyPolicyUrl");

        var avatarsField = $"{at}.avatars";
        var avatarList = Required(e, "avatars", at);
        if (avatarList.ValueKind != JsonValueKind.Array) throw Fault(avatarsField, $"must be a list of picture names, not {Kind(avatarList)}");
        if (avatarList.GetArrayLength() == 0) throw Fault(avatarsField, "must name at least one avatar picture");
        var avatarNames = new List<(string Name, string Field)>(avatarList.GetArrayLength());
        int i = 0;
        foreach (var item in avatarList.EnumerateArray())
        {
            var field = $"{avatarsField}[{i++}]";
            var name = String(item, field);
            if (!hasSprite(name)) throw Fault(field, $"names no picture the game has (\"{name}\")");
            avatarNames.Add((name, field));
        }

        float moveTime = e.TryGetProperty("moveTime", out var mt) ? Float(mt, $"{at}.moveTime") : Tessaro.GameSettings.DefaultMoveTime;
        if (!(moveTime > 0)) throw Fault($"{at}.moveTime", $"must be a positive number of seconds, not {moveTime}");

        return new Tessaro.GameSettings
        {
            avatarsOnFirstRead = FindAvatars(avatarNames),
            buttonClip = Clip(e, "buttonClip", at),
            pieceClip = Clip(e, "pieceClip", at),
            finishClip = Clip(e, "finishClip", at),
            tickClip = e.TryGetProperty("tickClip", out _) ? Clip(e, "tickClip", at) : findClip(DefaultTickClip),
            moveTime = moveTime,
            startMoney = Coins(e, "startMoney", at, Tessaro.GameSettings.DefaultStartMoney),
            gameEntryPrice = Coins(e, "gameEntryPrice", at, Tessaro.GameSettings.DefaultGameEntryPrice),
            privacyPolicyUrl = WebAddress(Required(e, "privacyPolicyUrl", at), $"{at}.privacyPolicyUrl"),
        };
    }

    // The names were checked on reading; a picture that is gone by the first read is a fault of the same file and field.
    private Func<ImmutableArray<Sprite>> FindAvatars(List<(string Name, string Field)> names)
    {
        // Copied to locals so that a later Read, which changes the file field, cannot alter the
        // name this lookup reports.
        var find = findSprite;
        var source = file;
        // The whole list is looked up in one go, so one missing picture fails the first read of
        // the avatars. The Lazy in GameSettings keeps that exception and throws it again on later
        // reads.
        return () => names.Select(n => find(n.Name)
            ?? throw new ConfigurationException(source, n.Field, $"names no picture the game has (\"{n.Name}\")")).ToImmutableArray();
    }

    private Tessaro.AdSettings ReadAdSettings(JsonElement e)
    {
        const string at = "adSettings";
        Known(e, at, "interstitialAndroidID", "rewardedAndroidID", "interstitialIOSID", "rewardedIOSID", "rewardAmount");
        // A default instance supplies the fallbacks, so the default values stay in
        // Tessaro.AdSettings alone.
        var d = new Tessaro.AdSettings();
        return new Tessaro.AdSettings
        {
            interstitialAndroidID = Unit(e, "interstitialAndroidID", at, d.interstitialAndroidID),
            rewardedAndroidID = Unit(e, "rewardedAndroidID", at, d.rewardedAndroidID),
            interstitialIOSID = Unit(e, "interstitialIOSID", at, d.interstitialIOSID),
            rewardedIOSID = Unit(e, "rewardedIOSID", at, d.rewardedIOSID),
            rewardAmount = Coins(e, "rewardAmount", at, d.rewardAmount),
        };
    }

    /// <summary>The sound of the clock's last seconds when the file names none.</summary>
    public const string DefaultTickClip = "tick";

    /// <summary>
    /// Unlike the avatars, a sound is fetched at once, so a name without a clip fails the reading
    /// itself.
    /// </summary>
    private AudioClip Clip(JsonElement parent, string name, string at)
    {
        var field = $"{at}.{name}";
        var reference = String(Required(parent, name, at), field);
        return findClip(reference) ?? throw Fault(field, $"names no sound the game has (\"{reference}\")");
    }

    private int Coins(JsonElement parent, string name, string at, int fallback)
    {
        if (!parent.TryGetProperty(name, out var e)) return fallback;
        var field = $"{at}.{name}";
        // The kind is tested first because TryGetInt32 throws on anything but a number. It returns
        // false for 2.5 and for 3000000000, which exceeds an int, so both are refused; 0 is
        // accepted.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var value))
            throw Fault(field, $"must be a whole number of coins, not {Kind(e)}");
        if (value < 0) throw Fault(field, $"must not be negative, not {value}");
        return value;
    }

    /// <summary>
    /// An absent unit takes the fallback, but a blank one is refused instead of being replaced. The
    /// identifier is not compared with the known units here; AdService.Load does that.
    /// </summary>
    private string Unit(JsonElement parent, string name, string at, string fallback)
    {
        if (!parent.TryGetProperty(name, out var e)) return fallback;
        var field = $"{at}.{name}";
        var value = String(e, field);
        if (string.IsNullOrWhiteSpace(value)) throw Fault(field, "must name an advertisement unit, not be empty");
        return value;
    }

    // The address is handed to the system's browser: only a web address may go there.
    private string WebAddress(JsonElement e, string field)
    {
        // Uri lowers the scheme, so HTTPS in capitals passes too. The text is returned as written,
        // not in the form Uri would give it.
        var value = String(e, field);
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            throw Fault(field, $"must be an http or https address, not \"{value}\"");
        return value;
    }

    private float Float(JsonElement e, string field)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var d))
            throw Fault(field, $"must be a number, not {Kind(e)}");
        // A number that fits a double can overflow a float: 1e39 becomes infinity and is refused
        // on the next line.
        var f = (float)d;
        if (!float.IsFinite(f)) throw Fault(field, $"is out of range ({d})");
        return f;
    }

    /// <summary>
    /// Accepts an empty text; a caller that needs more, such as Unit, tests for it.
    /// </summary>
    private string String(JsonElement e, string field)
        => e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Fault(field, $"must be a text, not {Kind(e)}");

    /// <summary>
    /// The field is null for the root, where the message names only the file; Fault needs a field,
    /// so the exception is built directly.
    /// </summary>
    private JsonElement Object(JsonElement e, string? field)
        => e.ValueKind == JsonValueKind.Object ? e
            : throw new ConfigurationException(file, field, $"must be an object, not {Kind(e)}");

    /// <summary>
    /// Tests presence only: a field written as null is found, and the caller's type check then
    /// refuses it.
    /// </summary>
    private JsonElement Required(JsonElement parent, string name, string? at = null)
        => parent.TryGetProperty(name, out var e) ? e
            : throw Fault(at is null ? name : $"{at}.{name}", "is missing");

    /// <summary>
    /// Names are compared exactly, so "MoveTime" is refused where "moveTime" is known. A field
    /// given twice passes, and TryGetProperty then yields the last one.
    /// </summary>
    private void Known(JsonElement e, string? at, params string[] names)
    {
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(names, p.Name) < 0)
                throw Fault(at is null ? p.Name : $"{at}.{p.Name}", "is not a field of the configuration");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw inside ?? and
    /// conditional expressions.
    /// </summary>
    private ConfigurationException Fault(string field, string problem) => new(file, field, problem);

    /// <summary>
    /// Quotes texts and numbers as the file has them, so the mistake is easy to find, but only
    /// names the type of a list or object, which could be long.
    /// </summary>
    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{e.GetString()}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => $"the value {e.GetRawText()}",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => e.ValueKind.ToString(),
    };
}
