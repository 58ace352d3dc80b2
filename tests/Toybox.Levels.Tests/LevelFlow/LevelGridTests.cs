/*
 * Loads a menu scene that holds a LevelGrid and checks which cards and headers it makes, where
 * they sit, how they fall into pages and which page opens first. Select builds the shared setup
 * from the two templates and an in-memory scene list, loads the menu and steps once; the tests
 * then read the result through Grid and Shown. Cards and headers are found by the names the grid
 * gives them, such as L3Button or CarsHeader2, so renaming them breaks the tests. Grid is asked
 * for again after a scene load, since loading the menu builds another grid.
 */
using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Levels.Tests.LevelFlow;

/// <summary>The level select's grid: cards from the level list, grouped, paged, each loading its level.</summary>
public class LevelGridTests
{
    /// <summary>
    /// The grid fills two places of this tree: the title goes on the root's Button, the number on
    /// the label at Number/Digit. The label sits two levels down, so the grid has to look for it
    /// below the card's root.
    /// </summary>
    private static readonly Template Card = Template.FromCode("card", g =>
    {
        var e = g.CreateEntity("Card");
        e.AddComponent<UiRect>();
        e.AddComponent<Button>();
        var number = g.CreateEntity("Number", e);
        g.CreateEntity("Digit", number).AddComponent<TextLabel>();
        return e;
    });

    /// <summary>
    /// Unlike the card, the header carries its label on the root, where the group's name is
    /// expected.
    /// </summary>
    private static readonly Template Header = Template.FromCode("header", g =>
    {
        var e = g.CreateEntity("Header");
        e.AddComponent<UiRect>();
        e.AddComponent<TextLabel>();
        return e;
    });

    /// <summary>A select scene and levels: "Cars" 1-4, "Guns" 5-6, then an ungrouped one, with a plain scene between.</summary>
    private static TestGame Select(float areaHeight)
    {
        void Nothing(Game g) { }
        // Three columns need 3 * 200 + 2 * 20 = 640 of the 960 units of width, so the width never
        // limits a row here. The height is the one measure the tests vary, and it decides how many
        // rows a page holds.
        void Menu(Game g)
        {
            var canvas = g.CreateEntity("Canvas");
            canvas.AddComponent<UiRect>().stretch = true;
            var levels = g.CreateEntity("Levels", canvas);
            levels.AddComponent<UiRect>().size = new Vector2(960, areaHeight);
            var grid = levels.AddComponent<LevelGrid>();
            grid.cardTemplate = Card;
            grid.headerTemplate = Header;
            grid.columns = 3;
            grid.cardSize = new Vector2(200, 100);
            grid.spacing = new Vector2(20, 20);
            grid.headerHeight = 40;
            grid.previousButton = g.CreateEntity("Previous", canvas);
            grid.nextButton = g.CreateEntity("Next", canvas);
            grid.pageLabel = g.CreateEntity("Page", canvas).AddComponent<TextLabel>();
        }
        var scenes = new MemorySceneSource(SceneDefinition.FromCode("Menu", Menu));
        // Plain goes in after L2, which makes L3 the fifth scene but still the third level:
        // numbers must count levels, not scenes. L5 is titled "Boom" so that the 5 on its card
        // cannot have come from its title.
        for (int i = 1; i <= 6; i++)
        {
            scenes.Add(SceneDefinition.LevelFromCode($"L{i}", i == 5 ? "Boom" : $"Level {i}", i <= 4 ? "Cars" : "Guns", Nothing));
            if (i == 2) scenes.Add(SceneDefinition.FromCode("Plain", Nothing));
        }
        scenes.Add(SceneDefinition.LevelFromCode("Extra", null, null, Nothing));
        var t = new TestGame(scenes: scenes);
        t.Game.LoadScene("Menu");
        // The grid has its cards after this step, so callers can read them at once.
        t.Step();
        return t;
    }

    private static LevelGrid Grid(TestGame t) => t.Game.Find("Canvas/Levels")!.GetComponent<LevelGrid>()!;

    /// <summary>
    /// Names in child order, leaving out inactive children, so that cards kept for another page do
    /// not count as shown.
    /// </summary>
    private static string[] Shown(TestGame t) =>
        t.Game.Find("Canvas/Levels")!.Children.Where(c => c.ActiveSelf).Select(c => c.Name).ToArray();

    /// <summary>
    /// Offsets follow from the sizes: columns are 200 + 20 = 220 apart, rows 100 + 20 = 120, and a
    /// header takes 40. Cars therefore has rows at -40 and -160, the next header comes at -280 and
    /// its row at -320. A short row is centred, so two cards sit at -110 and 110 and a single one
    /// at 0.
    /// </summary>
    [Fact]
    public void OnePageLaysOutEveryLevelUnderItsGroupInRowsOfTheColumns()
    {
        var t = Select(areaHeight: 1000);
        Assert.Equal(new[] { "CarsHeader", "L1Button", "L2Button", "L3Button", "L4Button", "GunsHeader", "L5Button", "L6Button", "ExtraButton" }, Shown(t));
        Assert.Equal(1, Grid(t).PageCount);
        Assert.False(t.Game.Find("Canvas/Next")!.ActiveSelf);
        Assert.False(t.Game.Find("Canvas/Previous")!.ActiveSelf);

        Vector2 At(string card) => t.Game.Find($"Canvas/Levels/{card}")!.GetComponent<UiRect>()!.offset;
        // Cars: a full row of three under the header, then one card centred on the next row.
        Assert.Equal(new Vector2(-220, -40), At("L1Button"));
        Assert.Equal(new Vector2(220, -40), At("L3Button"));
        Assert.Equal(new Vector2(0, -160), At("L4Button"));
        Assert.Equal(new Vector2(0, -280), At("GunsHeader"));
        Assert.Equal(new Vector2(-110, -320), At("L5Button"));
        // An ungrouped level has no header.
        Assert.Equal(new Vector2(0, -440), At("ExtraButton"));

        var card = t.Game.Find("Canvas/Levels/L3Button")!;
        // The title starts on the second line of the button's text; the number has its own label.
        Assert.Equal("\nLevel 3", card.GetComponent<Button>()!.text);
        Assert.Equal("3", card.FindChild("Number/Digit")!.GetComponent<TextLabel>()!.text);
        Assert.Equal("5", t.Game.Find("Canvas/Levels/L5Button/Number/Digit")!.GetComponent<TextLabel>()!.text);
        Assert.Equal("Cars", t.Game.Find("Canvas/Levels/CarsHeader")!.GetComponent<TextLabel>()!.text);
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// A header and two rows take 40 + 100 + 20 + 100 = 260, which fits in 270, while the Guns
    /// header would begin at 280 and so opens page two. In the tight area of 150 a header and one
    /// row take 140, so L4 moves on to a second page.
    /// </summary>
    [Fact]
    public void RowsThatOutgrowTheAreaGoOnFurtherPagesAndAGroupRepeatsItsHeader()
    {
        var t = Select(areaHeight: 270);
        var grid = Grid(t);
        Assert.Equal(2, grid.PageCount);
        Assert.Equal(new[] { "CarsHeader", "L1Button", "L2Button", "L3Button", "L4Button" }, Shown(t));
        Assert.Equal("page 1 of 2", grid.pageLabel!.text);
        Assert.True(t.Game.Find("Canvas/Next")!.ActiveSelf);
        Assert.False(t.Game.Find("Canvas/Previous")!.ActiveSelf);

        grid.NextPage();
        Assert.Equal(new[] { "GunsHeader", "L5Button", "L6Button", "ExtraButton" }, Shown(t));
        Assert.Equal("page 2 of 2", grid.pageLabel.text);
        Assert.False(t.Game.Find("Canvas/Next")!.ActiveSelf);
        Assert.True(t.Game.Find("Canvas/Previous")!.ActiveSelf);
        // Paging past either end leaves the page as it is; pages count from 0.
        grid.NextPage();
        Assert.Equal(1, grid.Page);
        grid.PreviousPage();
        grid.PreviousPage();
        Assert.Equal(0, grid.Page);

        var tight = Select(areaHeight: 150);
        Assert.Equal(new[] { "CarsHeader", "L1Button", "L2Button", "L3Button" }, Shown(tight));
        Grid(tight).NextPage();
        // The repeated header gets a numbered entity name, which keeps it findable by path, while
        // its text stays the group's name.
        Assert.Equal(new[] { "CarsHeader2", "L4Button" }, Shown(tight));
        Assert.Equal("Cars", tight.Game.Find("Canvas/Levels/CarsHeader2")!.GetComponent<TextLabel>()!.text);
    }

    [Theory]
    // Back from a level of the second page: the select opens there; a plain scene played since changes nothing.
    [InlineData("L6", "Plain", 1)]
    [InlineData("L2", null, 0)]
    [InlineData("Extra", null, 1)]
    public void TheSelectReopensOnThePageOfTheLevelPlayedLast(string level, string? then, int page)
    {
        var t = Select(areaHeight: 270);
        Assert.Null(t.Game.LastLevelPlayed);
        t.Game.LoadScene(level);
        if (then is not null) t.Game.LoadScene(then);
        Assert.Equal(level, t.Game.LastLevelPlayed);
        t.Game.LoadScene("Menu");
        t.Step();
        Assert.Equal(page, Grid(t).Page);
        Assert.Contains($"{level}Button", Shown(t));
        // Kept for the next run, whose first visit opens there.
        Assert.Equal(level, t.Game.Progress.LastLevel);
    }

    /// <summary>
    /// The stored page is set to the opposite of the expected one (1 - page), so a grid that read
    /// it would open on the wrong page and fail in each case.
    /// </summary>
    [Theory]
    // The page of the level played last in the earlier run, whatever page was shown after it
    // or an older file's stored page says; the first page with none, or one no longer listed.
    [InlineData("L6", 1)]
    [InlineData("L1", 0)]
    [InlineData(null, 0)]
    [InlineData("Gone", 0)]
    public void ARunsFirstVisitOpensOnThePageOfTheLevelPlayedLastInTheEarlierRun(string? level, int page)
    {
        var t = Select(areaHeight: 270);
        if (level is "L6" or "L1")
        {
            t.Game.LoadScene(level);
            t.Game.LoadScene("Menu");
            t.Step();
            // Turns away from the level's page before the run ends: for L6 the menu opened on page
            // 1 and is turned back to 0, yet the next run must open on 1.
            if (page == 1) Grid(t).PreviousPage();
            else Grid(t).NextPage();
        }
        else if (level is not null)
        {
            // No scene has this name, so it cannot be played and is written to the progress
            // directly.
            t.Game.Progress.SetLastLevel(level);
        }
        var progress = t.Game.Progress;
        progress.SetInt("levelSelectPage", 1 - page);
        // A second game with the same scenes and progress acts as the next run. Its own
        // LastLevelPlayed starts as null, so the page can come only from the progress.
        var next = new TestGame(scenes: t.Game.Scenes, progress: progress);
        Assert.Null(next.Game.LastLevelPlayed);
        next.Game.LoadScene("Menu");
        next.Step();
        Assert.Equal(page, Grid(next).Page);
        if (level is "L6" or "L1") Assert.Contains($"{level}Button", Shown(next));
    }

    [Fact]
    public void ACardsButtonLoadsItsLevel()
    {
        var t = Select(areaHeight: 1000);
        // Calls the handler directly, without a pointer; the step gives the load a frame before
        // the scene is read.
        t.Game.Find("Canvas/Levels/L6Button")!.GetComponent<Button>()!.onClick!.Invoke();
        t.Step();
        Assert.Equal("L6", t.Game.ActiveScene!.Name);
    }

    /// <summary>
    /// The cards are ordered A, C, B because C joins the earlier Cars group, but C keeps number 3
    /// and B number 2 from the list. Numbering the cards as they are laid out would give 1, 2, 3
    /// and fail.
    /// </summary>
    [Fact]
    public void ALevelListedAfterALaterGroupIsCardedInItsGroupAndKeepsItsNumberInTheList()
    {
        void Nothing(Game g) { }
        var scenes = new MemorySceneSource(SceneDefinition.FromCode("Menu", g =>
        {
            var grid = g.CreateEntity("Levels").AddComponent<LevelGrid>();
            grid.cardTemplate = Card;
            grid.headerTemplate = Header;
        }));
        scenes.Add(SceneDefinition.LevelFromCode("A", "First Car", "Cars", Nothing))
            .Add(SceneDefinition.LevelFromCode("B", "Gun", "Guns", Nothing))
            .Add(SceneDefinition.LevelFromCode("C", "Second Car", "Cars", Nothing));
        var t = new TestGame(scenes: scenes);
        t.Game.LoadScene("Menu");
        t.Step();

        Assert.Equal(new[] { "CarsHeader", "AButton", "CButton", "GunsHeader", "BButton" }, t.Game.Find("Levels")!.Children.Select(c => c.Name));
        Assert.Equal(new[] { 1, 2, 3 }, t.Game.Levels.Select(l => l.Number));
        Assert.Equal(new[] { "1", "3", "2" }, new[] { "A", "C", "B" }.Select(n => t.Game.Find($"Levels/{n}Button/Number/Digit")!.GetComponent<TextLabel>()!.text));
    }
}
