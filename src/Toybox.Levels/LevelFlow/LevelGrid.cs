using System.Globalization;
using System.Numerics;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox.Levels;

/// <summary>
/// The level select's cards, laid out from the game's list of levels once as the scene loads.
/// On a UI entity whose <see cref="UiRect"/> is the area the cards fill: levels are grouped
/// by their group (in the order groups first appear in the scene list), each group under a header,
/// cards left to right in rows of <see cref="columns"/>, centred. When the rows outgrow the area
/// they go on further pages, turned by <see cref="NextPage"/> and <see cref="PreviousPage"/> (a
/// group that goes on over a page break repeats its header). A card is an instance of
/// <see cref="cardTemplate"/> named "&lt;scene&gt;Button" whose <see cref="Button"/> loads its level
/// and shows its title; the card's "Number/Digit" label shows the level's number
/// (<see cref="LevelInfo.Number"/>, the one its title bar shows).
/// A level already won (<see cref="LevelProgress"/>) shows its card's "Done" child and, in its
/// "Stars" child's label, the best stars it earned; <see cref="progressLabel"/> says how many are
/// done (or that every level is) and how many stars of all there are to earn. It opens on the
/// page of the level played last in the run (<see cref="Game.LastLevelPlayed"/>), or at a run's
/// first visit on the page of the level played last in an earlier run (kept in the progress,
/// <see cref="ProgressStore.LastLevel"/>); on the first page when there is none or it is no longer listed.
/// </summary>
[Doc("Lays out the level select's cards from the list of levels (the scenes with a \"level\" entry): grouped under headers, in rows of columns, over pages when they outgrow this entity's UiRect. Each card is an instance of cardTemplate named <scene>Button that loads its level.", Group = "Level flow")]
public sealed class LevelGrid : Behaviour
{
    [Doc("The card: a UI entity with a UiRect and a Button, optionally a \"Number/Digit\" TextLabel and a UiPanel at \"Number\".")]
    public Template? cardTemplate;

    [Doc("A group's header: a UI entity with a UiRect and a TextLabel.")]
    public Template? headerTemplate;

    [Doc("Cards in a row.")]
    public int columns = 3;

    [Doc("Size of a card.", Unit = "reference pixels")]
    public Vector2 cardSize = new(280f, 160f);

    [Doc("Gaps between cards, across and down.", Unit = "reference pixels")]
    public Vector2 spacing = new(30f, 24f);

    [Doc("Height of a group's header row.", Unit = "reference pixels")]
    public float headerHeight = 48f;

    [Doc("Button colours of the cards, in turn; hover and press shades are made from them.")]
    public Color[] colors = { Palette.Coral, Color.FromHex("#3fa7a0"), Color.FromHex("#8e5b8f"), Color.FromHex("#e59a3c"), Color.FromHex("#4f7fc4") };

    [Doc("The button that turns to the previous page; shown only when there is one.")]
    public Entity? previousButton;

    [Doc("The button that turns to the next page; shown only when there is one.")]
    public Entity? nextButton;

    [Doc("Label that shows \"page n of m\"; hidden with a single page. Optional.")]
    public TextLabel? pageLabel;

    [Doc("Label that says how many levels are done (or that every level is); optional.")]
    public TextLabel? progressLabel;

    [Doc("What progressLabel says before any level is done; {0} is the number of levels.")]
    public string noneDoneText = "{0} levels to play";

    [Doc("What progressLabel says when some levels are done; {0} is how many, {1} the number of levels.")]
    public string someDoneText = "{0} of {1} levels done";

    [Doc("What progressLabel says when every level is done.")]
    public string allDoneText = "Every level is done!";

    [Doc("What follows on progressLabel once a star is earned; {0} is the stars earned, {1} the stars there are.")]
    public string starsText = "  \u00b7  \u2605 {0} of {1}";

    private readonly List<List<Entity>> _pages = new();
    private int _page;
    private bool _built;

    /// <summary>The page shown, from 0.</summary>
    public int Page => _page;

    /// <summary>How many pages the cards take.</summary>
    public int PageCount => _pages.Count;

    /// <summary>
    /// The cards are built as the scene loads, not in its first frame: what they cost (their
    /// entities, labels and buttons) belongs to the load, and the first frame finds them in place.
    /// </summary>
    protected override void OnCreate()
    {
        if (cardTemplate is not null && headerTemplate is not null) Build(Game.Levels);
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        // Built here when the templates were given only after this behaviour came alive.
        if (!_built) Build(Game.Levels);
    }

    [Doc("Shows the next page of cards (for a button).")]
    public void NextPage() => ShowPage(Math.Min(_page + 1, _pages.Count - 1));

    [Doc("Shows the previous page of cards (for a button).")]
    public void PreviousPage() => ShowPage(Math.Max(_page - 1, 0));

    [Doc("Loads the level of this scene name; each card's button calls it.")]
    public void Open(string sceneName) => Game.LoadScene(sceneName);

    private void Build(IReadOnlyList<LevelInfo> levels)
    {
        _built = true;
        var card = Required.Value(cardTemplate, nameof(cardTemplate));
        var header = Required.Value(headerTemplate, nameof(headerTemplate));
        int perRow = Math.Max(1, columns);
        float areaHeight = GetComponent<UiRect>() is { } area ? area.size.Y : float.PositiveInfinity;

        var groups = new List<(string Group, List<LevelInfo> Levels)>();
        foreach (var level in levels)
        {
            var g = groups.Find(x => x.Group == level.Group);
            if (g.Levels is null) groups.Add(g = (level.Group, new List<LevelInfo>()));
            g.Levels.Add(level);
        }

        var page = NewPage();
        float y = 0f;
        int place = 0;
        foreach (var (group, members) in groups)
        {
            bool headed = false;
            for (int start = 0; start < members.Count; start += perRow)
            {
                int inRow = Math.Min(perRow, members.Count - start);
                // The header goes with the group's first row on a page, so it never ends a page alone.
                float need = (headed ? 0f : Header(group)) + cardSize.Y;
                if (y > 0f && y + need > areaHeight)
                {
                    page = NewPage();
                    y = 0f;
                    headed = false;
                }
                if (!headed && group.Length > 0)
                {
                    // A repeated header is named by its page, so that sibling names stay unique.
                    page.Add(PlaceHeader(header, group, start == 0 ? $"{group}Header" : $"{group}Header{_pages.Count}", y));
                    y += headerHeight;
                }
                headed = true;
                for (int i = 0; i < inRow; i++)
                {
                    var level = members[start + i];
                    float x = (i - (inRow - 1) / 2f) * (cardSize.X + spacing.X);
                    page.Add(PlaceCard(card, level, place++, new Vector2(x, -y)));
                }
                y += cardSize.Y + spacing.Y;
            }
        }
        if (_pages.Count > 1 && _pages[^1].Count == 0) _pages.RemoveAt(_pages.Count - 1);
        // The page of the level played last in this run; at a run's first visit, of the one played last before.
        ShowPage(PageOf(Game.LastLevelPlayed ?? Game.Progress.LastLevel));
        if (progressLabel is not null)
        {
            int stars = LevelProgress.TotalStars(Game.Progress, levels);
            progressLabel.text = ProgressText(LevelProgress.CountDone(Game.Progress, levels), levels.Count)
                + (stars > 0 ? string.Format(CultureInfo.InvariantCulture, starsText, stars, levels.Count * ProgressStore.MaxStars) : "");
        }
    }

    /// <summary>The page that holds the card of <paramref name="level"/>; the first page when none does.</summary>
    private int PageOf(string? level)
    {
        if (level is null) return 0;
        var name = $"{level}Button";
        for (int i = 0; i < _pages.Count; i++)
            foreach (var e in _pages[i])
                if (e.Name == name) return i;
        return 0;
    }

    /// <summary>What <see cref="progressLabel"/> says with <paramref name="done"/> of <paramref name="total"/> levels won.</summary>
    public string ProgressText(int done, int total) =>
        done <= 0 ? string.Format(CultureInfo.InvariantCulture, noneDoneText, total)
        : done >= total ? allDoneText
        : string.Format(CultureInfo.InvariantCulture, someDoneText, done, total);

    private float Header(string group) => group.Length > 0 ? headerHeight : 0f;

    private List<Entity> NewPage()
    {
        var page = new List<Entity>();
        _pages.Add(page);
        return page;
    }

    private Entity PlaceHeader(Template template, string group, string name, float y)
    {
        var e = Instantiate(template, Vector3.Zero);
        e.Name = name;
        e.SetParent(Entity, keepWorldPose: false);
        var rect = Required.OnOwnEntity(e.GetComponent<UiRect>(), e);
        rect.anchor = new Vector2(0.5f, 1f);
        rect.pivot = new Vector2(0.5f, 1f);
        rect.offset = new Vector2(0f, -y);
        rect.size = new Vector2(Math.Max(1, columns) * (cardSize.X + spacing.X) - spacing.X, headerHeight);
        Required.OnOwnEntity(e.GetComponent<TextLabel>(), e).text = group;
        return e;
    }

    private Entity PlaceCard(Template template, LevelInfo level, int place, Vector2 offset)
    {
        var e = Instantiate(template, Vector3.Zero);
        e.Name = $"{level.Name}Button";
        e.SetParent(Entity, keepWorldPose: false);
        var rect = Required.OnOwnEntity(e.GetComponent<UiRect>(), e);
        rect.anchor = new Vector2(0.5f, 1f);
        rect.pivot = new Vector2(0.5f, 1f);
        rect.offset = offset;
        rect.size = cardSize;

        // Colours go round by the card's place in the grid, so neighbouring cards differ.
        var colour = colors is { Length: > 0 } ? colors[place % colors.Length] : Palette.Coral;
        var button = Required.OnOwnEntity(e.GetComponent<Button>(), e);
        button.text = "\n" + level.Title;
        button.normalColor = colour;
        button.hoverColor = Color.Lerp(colour, Color.White, 0.15f);
        button.pressedColor = Color.Lerp(colour, Color.Black, 0.12f);
        button.onClick = ButtonOperation.Create(this, nameof(Open), level.Name);
        if (e.FindChild("Number/Digit")?.GetComponent<TextLabel>() is { } label)
        {
            label.text = level.Number.ToString(CultureInfo.InvariantCulture);
            label.color = colour;
        }
        var record = Game.Progress.Get(level.Name);
        e.FindChild("Done")?.SetActive(record.Done);
        if (e.FindChild("Stars") is { } stars)
        {
            stars.SetActive(record.Done);
            if (stars.GetComponent<TextLabel>() is { } starLabel) starLabel.text = LevelCanvas.StarText(record.Stars);
        }
        return e;
    }

    private void ShowPage(int page)
    {
        if (_pages.Count == 0) return;
        _page = page;
        for (int i = 0; i < _pages.Count; i++)
            foreach (var e in _pages[i])
                if (!e.IsDestroyed) e.SetActive(i == page);
        previousButton?.SetActive(page > 0);
        nextButton?.SetActive(page < _pages.Count - 1);
        if (pageLabel is not null)
        {
            pageLabel.text = _pages.Count > 1 ? $"page {page + 1} of {_pages.Count}" : "";
        }
    }
}
