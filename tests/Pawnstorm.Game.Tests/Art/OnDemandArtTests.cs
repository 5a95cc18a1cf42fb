/*
 * Checks two separate steps in the life of a picture: the set makes a sprite when its name is
 * first asked for, which adds the name to `MadeOnDemand`, and its pixels are painted when they are
 * first read, which `Texture.IsPainted` shows. Two tests run a whole scene through `AppDriver`
 * with a private set standing in for the shared one, then look at what that set made. The others
 * ask a fresh set directly, or through `TessaroReader`. Asking is itself what makes and paints, so
 * the order of the asserts matters: checks that nothing was made or painted come before the reads
 * that change it.
 */
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Art;
using Pawnstorm.Game.Chess;
using Pawnstorm.Game.Scenes;
using Pawnstorm.Game.Services;
using Pawnstorm.Testing;

namespace Pawnstorm.Game.Tests.Art;

/// <summary>
/// The avatars, the widget kit and the icons are drawn on their first use only. Each test makes its own set, so
/// what other tests ask of the shared one does not show here.
/// </summary>
public sealed class OnDemandArtTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets a folder of
    /// its own, and `Dispose` removes it with the copied configuration inside.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("pawnstorm-art-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    // A copy of the shipped configuration under a path of this test's own, so the configuration read here (and
    // kept for the process) holds pictures of this test's set only.
    private string OwnConfiguration()
    {
        var path = Path.Combine(folder, "EditorSO.json");
        // This overload of `File.Copy` throws if the target exists, so a test can call this method
        // only once.
        File.Copy(GameResources.ConfigurationPath, path);
        return path;
    }

    [Fact]
    public void GameSceneStart_DrawsThePicturesOfItsOwnScreensOnly()
    {
        var art = ArtFactory.Create();
        using (ArtSet.StandIn(art))
        {
            var driver = new AppDriver();
            driver.Do(() =>
            {
                PawnstormGame.Configure(driver.App, OwnConfiguration());
                driver.App.Scenes.RequestLoad(SceneNames.Game);
            });
            // The scene load is only requested above. Frames have to run until the controller
            // exists and has spawned; before that there is no board to press.
            driver.RunUntil(() => Pawnstorm.Engine.App.Current.Instances.Get<Pawnstorm.Game.Match.GameController>() is { isSpawned: true }, "the match attached");
            driver.Step(2);

            // A player selects a pawn and its targets show.
            var pawn = driver.Get(() => Board.Instance.GetCell(4, 6));
            driver.PressWorld(driver.Get(() => pawn.cellObject.WorldPosition));
            driver.Step(2);
            // Cells are (column, row) with row 0 at the top, so (4, 6) is a white pawn on its
            // first row. Its two indicators are the single step to (4, 5) and the double step to
            // (4, 4).
            Assert.Equal(2, driver.Get(() => pawn.piece!.indicators.Count));
            Assert.Same(art.WhitePieces[(int)Piece.PieceType.PAWN], driver.Get(() => pawn.piece!.spriteRenderer!.Sprite));
            Assert.Empty(driver.Errors);
        }
        // The match's screens draw their own pictures; the menu's stay undrawn until the menu shows them.
        var menuOnly = new[] { "icon-home", "icon-settings", "icon-store", "icon-sound", "icon-sound-off", "icon-privacy",
            "icon-computer", "icon-online", "icon-friends", "field", "button-gold", "button-small" };
        Assert.Empty(art.MadeOnDemand.Intersect(menuOnly));
        Assert.Contains("icon-pause", art.MadeOnDemand);
    }

    [Fact]
    public void MenuSceneStart_PaintsNoPicture_UntilItsPixelsAreRead()
    {
        var art = ArtFactory.Create();
        using (ArtSet.StandIn(art))
        {
            var driver = new AppDriver();
            driver.Do(() =>
            {
                PawnstormGame.Configure(driver.App, OwnConfiguration());
                driver.App.Scenes.RequestLoad(SceneNames.Menu);
            });
            driver.RunUntil(() => Pawnstorm.Engine.App.Current.Instances.Get<Pawnstorm.Game.Menu.MenuController>() is not null, "the menu built");
            driver.Step(2);
            Assert.Empty(driver.Errors);
        }
        // The menu holds the sprites of all its screens, the home screen's king among them, but paints none of them
        // until a frame shows it: a host reads the pixels of what it draws, screen by screen.
        Assert.Contains("background", art.MadeOnDemand);
        // These two names show that sprites really were made, so the unpainted checks below do not
        // pass merely on an empty list.
        Assert.Contains("icon-store", art.MadeOnDemand);
        // Looking up a name that is already in `MadeOnDemand` returns the existing sprite, so this
        // check adds nothing to the list it walks.
        Assert.DoesNotContain(art.MadeOnDemand, n => art.FindSprite(n)!.Texture.IsPainted);
        Assert.All(art.WhitePieces.Concat(art.BlackPieces), p => Assert.False(p.Texture.IsPainted));

        var king = art.WhitePieces[(int)Piece.PieceType.KING];
        // Reading `Pixels` paints the king, so this has to follow the unpainted checks above. A
        // non-zero byte shows that something was drawn.
        Assert.Contains(king.Texture.Pixels, b => b != 0);
        Assert.Equal((PieceArt.Size, PieceArt.Size), (king.Texture.Width, king.Texture.Height));
        // Painting goes picture by picture: of both colours' pieces only the king just read is
        // painted, and the sprites made by name stay as they were.
        Assert.Equal([king], art.WhitePieces.Concat(art.BlackPieces).Where(p => p.Texture.IsPainted));
        Assert.DoesNotContain(art.MadeOnDemand, n => art.FindSprite(n)!.Texture.IsPainted);
    }

    [Theory]
    [InlineData("avatar-3")]
    [InlineData("button-primary")]
    [InlineData("icon-help")]
    [InlineData("background")]
    public void DeferredPicture_HasTheSizeAndPixelsOfTheDrawnOne(string name)
    {
        var deferred = ArtFactory.Create().FindSprite(name)!;
        // The expected picture comes straight from the drawing class that owns the name.
        // `AsSpan(7)` skips the seven characters of "avatar-", so "avatar-3" gives 3. A name that
        // is neither an avatar nor a widget is looked up among the icons.
        var drawn = name.StartsWith("avatar-", StringComparison.Ordinal) ? AvatarArt.Draw(int.Parse(name.AsSpan(7)))
            : WidgetArt.All.Any(w => w.Name == name) ? WidgetArt.Draw(Array.FindIndex(WidgetArt.All, w => w.Name == name))
            : IconArt.Draw(Array.FindIndex(IconArt.All, i => i.Name == name));

        // This must stay ahead of the pixel comparison, which paints the texture. The size is
        // compared in between because it has to be right before painting.
        Assert.False(deferred.Texture.IsPainted);
        Assert.Equal(drawn.Size, deferred.Size);
        Assert.Equal(drawn.Texture.Pixels, deferred.Texture.Pixels);
    }

    [Fact]
    public void Lookups_DrawOnlyWhatTheyName()
    {
        var art = ArtFactory.Create();

        // Asking whether a name exists, listing the keys and counting them are answered from names
        // alone, so `MadeOnDemand` is still empty after all six checks.
        Assert.True(art.HasSprite("avatar-2"));
        Assert.True(art.HasSprite("panel"));
        Assert.False(art.HasSprite("avatar-99"));
        Assert.Contains("icon-home", art.Sprites.Keys);
        Assert.True(art.Sprites.ContainsKey("coin"));
        Assert.True(art.Sprites.Count > 20);
        Assert.Empty(art.MadeOnDemand);

        // Three ways to fetch a sprite, by method, by indexer and by `TryGetValue`, and each makes
        // just the one it names. The names are sorted before comparing, so the order of making
        // does not matter.
        var avatar = art.FindSprite("avatar-2");
        var coin = art.Sprites["coin"];
        Assert.True(art.Sprites.TryGetValue("icon-close", out var close));
        Assert.Equal(["avatar-2", "coin", "icon-close"], art.MadeOnDemand.Order(StringComparer.Ordinal));

        // Drawn later, the same objects come back.
        Assert.Same(avatar, art.Avatars[2]);
        Assert.Same(coin, art.FindSprite("coin"));
        // Walking `Values` makes every remaining sprite, and reading `Avatars` above made every
        // avatar. That is why the count below equals both collections together.
        Assert.Same(close, art.Sprites.Values.Single(s => s.Name == "icon-close"));
        Assert.Equal(art.Avatars.Length + art.Sprites.Count, art.MadeOnDemand.Count);
        Assert.Same(art.Avatars, art.Avatars);
    }

    [Fact]
    public void OnePicture_AskedForFromManyThreadsAtOnce_IsDrawnOnce()
    {
        var art = ArtFactory.Create();
        var seen = new Sprite?[16];
        // Even indexes go through `FindSprite` and odd ones through the dictionary, so the two
        // routes also compete with each other for the same picture.
        Parallel.For(0, seen.Length, i => seen[i] = i % 2 == 0 ? art.FindSprite("panel-dialog") : art.Sprites["panel-dialog"]);
        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.Equal(["panel-dialog"], art.MadeOnDemand);
    }

    [Fact]
    public void Configuration_ReadWithNamesOnly_DrawsTheAvatarsOnTheirFirstRead()
    {
        var art = ArtFactory.Create();
        // The third delegate lets the reader check a name without fetching its sprite, which is
        // what keeps `MadeOnDemand` empty after the file is read.
        var reader = new TessaroReader(art.FindSprite, art.FindClip, art.HasSprite);

        var settings = reader.ReadFile(GameResources.ConfigurationPath).gameSettings;
        Assert.Empty(art.MadeOnDemand);

        var avatars = settings.avatars;
        Assert.True(avatars.Length >= 8);
        for (int i = 0; i < avatars.Length; i++) Assert.Same(art.FindSprite(avatars[i].Name), avatars[i]);
        // An equal count shows that reading the avatars made those sprites and nothing else.
        Assert.Equal(avatars.Length, art.MadeOnDemand.Count);
        Assert.Equal(avatars, settings.avatars);
    }

    [Fact]
    public void Configuration_ReadWithNamesOnly_StillRefusesAnUnknownAvatarAtOnce()
    {
        var art = ArtFactory.Create();
        var reader = new TessaroReader(art.FindSprite, art.FindClip, art.HasSprite);
        // The quotes are part of the search text, so a longer name such as "avatar-10" would be
        // left alone. "avatar-99" is a name the set does not know.
        var text = File.ReadAllText(GameResources.ConfigurationPath).Replace("\"avatar-1\"", "\"avatar-99\"");

        var fault = Assert.Throws<ConfigurationException>(() => reader.Read(text, "EditorSO.json"));
        Assert.Contains("avatar-99", fault.Message);
        // The message must give the place as well as the name; the index counts from zero, so [1]
        // is the second avatar.
        Assert.Contains("gameSettings.avatars[1]", fault.Message);
    }
}
