using System.Numerics;
using Toybox.Engine.Content;
using Toybox.Engine.Physics;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox.Engine.Editing;

/// <summary>What an edit came to: done, or refused with the reasons (the loader's messages).</summary>
public readonly record struct EditResult(bool Done, IReadOnlyList<string> Problems)
{
    /// <summary>An edit that was made (or changed nothing).</summary>
    public static readonly EditResult Ok = new(true, Array.Empty<string>());

    /// <summary>An edit refused for <paramref name="problems"/>; the document is as it was.</summary>
    public static EditResult Refused(params string[] problems) => new(false, problems);

    /// <summary>The reasons on one line each, for a status line.</summary>
    public override string ToString() => Done ? "ok" : string.Join("\n", Problems);
}

/// <summary>
/// An editor over one level file: the file's text as a <see cref="SceneDocument"/>, the running
/// game showing the scene built from that text (stopped: nothing steps it while editing, so every
/// entity stands where the file puts it), a selection, and edits with undo and redo. Every edit
/// changes the text first and rebuilds the live scene from it, so what the designer sees is what a
/// player gets; an edit the loader refuses leaves the text and the scene as they were and says
/// why. An entity that belongs to a template instance is written through the instance: its own
/// keys for the instance's root, its <c>overrides</c> for a part of the template, never a copy of
/// the template.
/// </summary>
public sealed class EditorSession
{
    /// <summary>The grid moves and sizes snap to, in world units, unless told otherwise.</summary>
    public const float DefaultGrid = 0.1f;

    /// <summary>The step rotation snaps to, in degrees.</summary>
    public const float RotationStep = 15f;

    private readonly Stack<(string Text, Selection? Selected)> _undo = new();
    private readonly Stack<(string Text, Selection? Selected)> _redo = new();
    private string _savedText = "";
    private Selection? _selection;

    /// <summary>A selected entity as the document knows it: the described entity's JSON path and a path inside it (a template part).</summary>
    private readonly record struct Selection(string JsonPath, string Inner);

    /// <summary>An editor over <paramref name="game"/>, whose scenes come from <paramref name="scenes"/>.</summary>
    public EditorSession(Game game, EditorSceneSource scenes)
    {
        Game = game;
        Scenes = scenes;
    }

    /// <summary>The running game that shows the level.</summary>
    public Game Game { get; }

    /// <summary>The game's scenes, the edited one from its document.</summary>
    public EditorSceneSource Scenes { get; }

    /// <summary>The scene under edit.</summary>
    public string SceneName { get; private set; } = "";

    /// <summary>The scene's file, relative to the content folder ("scenes/Level1.json").</summary>
    public string RelativeFile => $"scenes/{SceneName}.json";

    /// <summary>Full path of the scene's file.</summary>
    public string FilePath => Scenes.Files.Loader.Root.Resolve(RelativeFile);

    /// <summary>The scene's text under edit.</summary>
    public SceneDocument Document { get; private set; } = new("{}");

    /// <summary>The grid spacing, in world units.</summary>
    public float Grid { get; set; } = DefaultGrid;

    /// <summary>Whether the text differs from the file as last read or saved.</summary>
    public bool HasUnsavedChanges => Document.Text != _savedText;

    /// <summary>Whether an edit can be undone, or an undone edit made again.</summary>
    public bool CanUndo => _undo.Count > 0;

    /// <inheritdoc cref="CanUndo"/>
    public bool CanRedo => _redo.Count > 0;

    /// <summary>The last thing worth telling the designer (a refused edit's reasons, a save).</summary>
    public string Status { get; private set; } = "";

    /// <summary>
    /// Opens <paramref name="scene"/> of the scene list: reads its file and shows it. Throws
    /// <see cref="ContentException"/> when the file is not a good level (nothing is opened then).
    /// </summary>
    public void Open(string scene)
    {
        if (!Scenes.SceneNames.Contains(scene)) throw new ContentException("scenes.json", "", $"scene \"{scene}\" is not in the scene list");
        var previous = (SceneName, Document, _savedText);
        SceneName = scene;
        var text = Utf8File.ReadAllText(FilePath);
        try
        {
            Scenes.Build(text, scene);
        }
        catch (ContentException)
        {
            (SceneName, Document, _savedText) = previous;
            throw;
        }
        Document = new SceneDocument(text);
        _savedText = text;
        _undo.Clear();
        _redo.Clear();
        _selection = null;
        Scenes.Edited = (scene, Document);
        Rebuild();
        Status = $"editing {RelativeFile}";
    }

    /// <summary>
    /// Makes a new level from the blank level, in the group of the level open (the first free of
    /// "NewLevel", "NewLevel2", ... unless <paramref name="name"/> is given), and opens it.
    /// </summary>
    public EditResult CreateLevel(string? name = null, string? group = null)
    {
        var names = Scenes.SceneNames;
        group ??= Scenes.Levels.FirstOrDefault(l => l.Name == SceneName)?.Group ?? "New levels";
        if (name is null)
        {
            name = "NewLevel";
            for (int n = 2; names.Contains(name, StringComparer.OrdinalIgnoreCase); n++) name = "NewLevel" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (NewLevel.Create(Scenes.Files.Loader, name, group) is { } problem)
        {
            Status = problem;
            return EditResult.Refused(problem);
        }
        Scenes.Files.Refresh();
        Open(name);
        Status = $"made {RelativeFile} in group \"{group}\"";
        return EditResult.Ok;
    }

    /// <summary>
    /// Builds the live scene again from the document (after an edit, or to leave a play-test) and
    /// starts its behaviours, so it stands as a player's level does when it begins (its title
    /// written, its panels set up), but runs no frame: no physics step, no routine, no moment.
    /// With <paramref name="forPlay"/> nothing is started: the first frame of the play does that.
    /// </summary>
    public void Rebuild(bool forPlay = false)
    {
        Scenes.Edited = (SceneName, Document);
        Game.LoadScene(SceneName);
        if (!forPlay) StartBehaviours();
    }

    /// <summary>Starts the behaviours of a scene just built (by <see cref="Rebuild"/>, or a live reload), outside any frame.</summary>
    public void StartBehaviours()
    {
        if (!Game.InFrame) Game.Dispatcher.StartPending();
    }

    // ----- selection -----

    /// <summary>The selected entity of the live scene, or null.</summary>
    public Entity? Selected => _selection is { } s ? Resolve(s) : null;

    /// <summary>Selects <paramref name="entity"/> (null clears the selection); an entity the file does not describe cannot be selected.</summary>
    public bool Select(Entity? entity)
    {
        if (entity is null)
        {
            _selection = null;
            return true;
        }
        if (Locate(entity) is not { } at) return false;
        _selection = at;
        return true;
    }

    /// <summary>
    /// The entities of the file under <paramref name="world"/>, smallest first (the crate before the
    /// ground behind it): each entity drawn or colliding there, or the instance a template part
    /// belongs to.
    /// </summary>
    public IReadOnlyList<Entity> EntitiesAt(Vector2 world)
    {
        var found = new List<(Entity Entity, float Area)>();
        if (Game.ActiveScene is not { } scene) return Array.Empty<Entity>();
        foreach (var root in scene.Roots) Collect(root, world, found);
        found.Sort((a, b) => a.Area.CompareTo(b.Area));
        var result = new List<Entity>();
        foreach (var (e, _) in found)
        {
            var described = Described(e);
            if (described is not null && !result.Contains(described)) result.Add(described);
        }
        return result;
    }

    private static void Collect(Entity e, Vector2 world, List<(Entity, float)> found)
    {
        if (!e.ActiveInHierarchy) return;
        if (EntityShapes.HitArea(e, world) is { } area) found.Add((e, area));
        foreach (var c in e.Children) Collect(c, world, found);
    }

    /// <summary>
    /// Selects what lies under <paramref name="world"/>: the smallest entity there, or with
    /// <paramref name="cycle"/> the one after the current selection among those there (Tab).
    /// </summary>
    public Entity? SelectAt(Vector2 world, bool cycle = false)
    {
        var here = EntitiesAt(world);
        if (here.Count == 0)
        {
            _selection = null;
            return null;
        }
        int next = 0;
        if (cycle && Selected is { } current && IndexOf(here, current) is var i and >= 0) next = (i + 1) % here.Count;
        Select(here[next]);
        return here[next];
    }

    private static int IndexOf(IReadOnlyList<Entity> list, Entity e)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], e)) return i;
        return -1;
    }

    /// <summary>The entity the file describes for <paramref name="e"/>: itself, or the template instance it is part of.</summary>
    private Entity? Described(Entity e)
    {
        for (var at = e; at is not null; at = at.Parent)
            if (at.Source?.File == RelativeFile) return at;
        return null;
    }

    private Selection? Locate(Entity e)
    {
        var inner = new List<string>();
        for (var at = e; at is not null; at = at.Parent)
        {
            if (at.Source?.File == RelativeFile)
            {
                inner.Reverse();
                return new Selection(at.Source.JsonPath, string.Join("/", inner));
            }
            inner.Add(at.Name);
        }
        return null;
    }

    private Entity? Resolve(Selection s)
    {
        if (Game.ActiveScene is not { } scene) return null;
        foreach (var root in scene.Roots)
            if (FindDescribed(root, s.JsonPath) is { } found)
            {
                if (s.Inner.Length == 0) return found;
                var at = found;
                foreach (var part in s.Inner.Split('/'))
                {
                    at = at.Children.FirstOrDefault(c => c.Name == part);
                    if (at is null) return null;
                }
                return at;
            }
        return null;
    }

    private Entity? FindDescribed(Entity e, string jsonPath)
    {
        if (e.Source is { } src && src.File == RelativeFile && src.JsonPath == jsonPath) return e;
        foreach (var c in e.Children)
            if (FindDescribed(c, jsonPath) is { } found) return found;
        return null;
    }

    // ----- edits -----

    /// <summary>Snaps <paramref name="v"/> to the grid (unless <paramref name="free"/>), in the numbers a file writes.</summary>
    public double Snap(float v, bool free) => free ? Math.Round(v, 3) : Math.Round(Math.Round(v / (double)Grid) * Grid, 6);

    /// <summary>Moves <paramref name="e"/> to <paramref name="localPosition"/> (in its parent's space), snapped to the grid unless <paramref name="free"/>.</summary>
    public EditResult MoveTo(Entity e, Vector2 localPosition, bool free = false)
    {
        var z = e.Transform.LocalPosition.Z;
        // A copy of a repeat entry stands for its row: the entry moves by as much as the copy would.
        if (Locate(e) is { Inner.Length: 0 } at && Document.Get(SceneDocument.ParsePath(at.JsonPath).Append("repeat").ToArray()) is not null)
        {
            var entry = EntryPosition(at.JsonPath);
            var here = e.Transform.LocalPosition;
            var to = new Vector2((float)Snap(localPosition.X, free), (float)Snap(localPosition.Y, free));
            double x = Math.Round(entry.X + (to.X - here.X), 6), y = Math.Round(entry.Y + (to.Y - here.Y), 6);
            var row = z == 0 ? SceneDocument.Vector(x, y) : SceneDocument.Vector(x, y, z);
            return Edit(e, doc => WriteProperty(doc, e, "position", row));
        }
        var vector = z == 0
            ? SceneDocument.Vector(Snap(localPosition.X, free), Snap(localPosition.Y, free))
            : SceneDocument.Vector(Snap(localPosition.X, free), Snap(localPosition.Y, free), z);
        return Edit(e, doc => WriteProperty(doc, e, "position", vector));
    }

    /// <summary>The position an entry of the file writes (0, 0 when it writes none).</summary>
    private Vector2 EntryPosition(string jsonPath)
    {
        var span = Document.Find(SceneDocument.ParsePath(jsonPath).Append("position").ToList());
        if (span?.Items is not { Count: >= 2 } items) return Vector2.Zero;
        float Read(JsonSpan n) => float.Parse(Document.Text.AsSpan(n.Start, n.End - n.Start), System.Globalization.CultureInfo.InvariantCulture);
        return new Vector2(Read(items[0]), Read(items[1]));
    }

    /// <summary>Moves <paramref name="e"/> by <paramref name="worldDelta"/> from where it stands, the result snapped unless <paramref name="free"/>.</summary>
    public EditResult MoveBy(Entity e, Vector2 worldDelta, bool free = false)
    {
        var local = e.Transform.LocalPosition;
        var delta = e.Parent is { } parent
            ? ToVector2(parent.Transform.InverseTransformPoint(e.Transform.Position + new Vector3(worldDelta, 0)) - local)
            : worldDelta;
        return MoveTo(e, new Vector2(local.X, local.Y) + delta, free);
    }

    /// <summary>Nudges the selection one grid step (a hundredth of a unit with <paramref name="free"/>) in <paramref name="direction"/>.</summary>
    public EditResult Nudge(Vector2 direction, bool free = false)
    {
        if (Selected is not { } e) return EditResult.Refused("nothing is selected");
        var step = free ? 0.01f : Grid;
        var local = e.Transform.LocalPosition;
        return MoveTo(e, new Vector2(local.X, local.Y) + direction * step, free: true);
    }

    /// <summary>Turns <paramref name="e"/> to <paramref name="degrees"/> about z, in 15-degree steps unless <paramref name="free"/>.</summary>
    public EditResult RotateTo(Entity e, float degrees, bool free = false)
    {
        double d = free ? Math.Round(degrees, 2) : Math.Round(degrees / RotationStep) * RotationStep;
        d = Math.IEEERemainder(d, 360);
        var euler = e.Transform.LocalEulerAngles;
        var json = euler.X == 0 && euler.Y == 0 ? SceneDocument.Number(d) : SceneDocument.Vector(Math.Round(euler.X, 3), Math.Round(euler.Y, 3), d);
        return Edit(e, doc => WriteProperty(doc, e, "rotation", json));
    }

    /// <summary>
    /// Resizes the shape of <paramref name="e"/> (its first box or circle collider and its sprite)
    /// to <paramref name="size"/>, width and height in its own space (a circle takes the width as
    /// its diameter), snapped to the grid unless <paramref name="free"/>. The shapes keep their
    /// proportions to one another.
    /// </summary>
    public EditResult Resize(Entity e, Vector2 size, bool free = false)
    {
        if (EntityShapes.Size(e) is not { } old) return EditResult.Refused($"{e.Name} has no box, circle or sprite to resize");
        double step = free ? 0.001 : Grid;
        double w = Math.Max(step, Snap(size.X, free)), h = Math.Max(step, Snap(size.Y, free));
        float rx = (float)(w / old.X), ry = (float)(h / old.Y);
        var follows = FieldsFromCollider(e);
        return Edit(e, doc =>
        {
            foreach (var c in e.Components)
            {
                switch (c)
                {
                    case BoxCollider box when First(e, c):
                        WriteField(doc, e, c, "size", SceneDocument.Vector(Math.Round(box.size.X * rx, 4), Math.Round(box.size.Y * ry, 4)));
                        break;
                    case CircleCollider circle when First(e, c):
                        WriteField(doc, e, c, "radius", SceneDocument.Number(circle.radius * rx));
                        break;
                    case SpriteRenderer sprite when First(e, c):
                        // A sprite that takes its size from its collider follows the collider's new size by itself.
                        if (sprite.shape == SpriteShape.Circle)
                        {
                            if (!follows.Contains("radius")) WriteField(doc, e, c, "radius", SceneDocument.Number(sprite.radius * rx));
                        }
                        else if (sprite.shape != SpriteShape.Polygon && !follows.Contains("size"))
                            WriteField(doc, e, c, "size", SceneDocument.Vector(Math.Round(sprite.size.X * rx, 4), Math.Round(sprite.size.Y * ry, 4)));
                        break;
                }
            }
        });
    }

    /// <summary>The fields of the first sprite of <paramref name="e"/> that the file leaves to its collider (size, radius).</summary>
    private HashSet<string> FieldsFromCollider(Entity e)
    {
        var result = new HashSet<string>(StringComparer.Ordinal);
        if (Locate(e) is not { } at || Scenes.Build(Document.Text, SceneName) is not ContentScene scene) return result;
        EntityDef? def = null;
        foreach (var root in scene.Roots)
            foreach (var d in root.SelfAndDescendants())
                if (d.File == RelativeFile && d.Where.StartsWith(at.JsonPath + " ", StringComparison.Ordinal)) def = d;
        if (def is not null && at.Inner.Length > 0) def = def.FindChild(at.Inner);
        var sprite = def?.Components.FirstOrDefault(c => c.Type == typeof(SpriteRenderer));
        if (sprite is null) return result;
        foreach (var f in sprite.Fields)
            if (f.Value is LoadSession.FromColliderValue) result.Add(f.Member.Name);
        return result;
    }

    private static bool First(Entity e, Component c)
    {
        foreach (var other in e.Components)
            if (other.GetType() == c.GetType()) return ReferenceEquals(other, c);
        return false;
    }

    /// <summary>Sets <paramref name="field"/> of the first <paramref name="component"/> of <paramref name="e"/> to the JSON <paramref name="json"/>.</summary>
    public EditResult SetField(Entity e, string component, string field, string json)
    {
        var c = e.Components.FirstOrDefault(x => x.GetType().Name == component);
        if (c is null) return EditResult.Refused($"{e.Name} has no {component} component");
        return Edit(e, doc => WriteField(doc, e, c, field, json));
    }

    /// <summary>Sets <paramref name="field"/> of component <paramref name="index"/> of <paramref name="e"/> to the JSON <paramref name="json"/>.</summary>
    public EditResult SetField(Entity e, int index, string field, string json)
    {
        if (index < 0 || index >= e.Components.Count) return EditResult.Refused($"{e.Name} has no component {index}");
        var c = e.Components[index];
        return Edit(e, doc => WriteField(doc, e, c, field, json));
    }

    /// <summary>Sets an entity property of <paramref name="e"/> (name, tag, active, layer, position, rotation, scale) to the JSON <paramref name="json"/>.</summary>
    public EditResult SetProperty(Entity e, string key, string json) => Edit(e, doc => WriteProperty(doc, e, key, json));

    /// <summary>Removes <paramref name="e"/> (with its children) from the level.</summary>
    public EditResult Delete(Entity e)
    {
        if (Locate(e) is not { } at) return EditResult.Refused($"{e.Name} is not described by {RelativeFile}");
        if (at.Inner.Length > 0)
            return EditResult.Refused($"{e.Path} is part of a template instance; delete the instance, or switch the part off with \"active\": false");
        var path = SceneDocument.ParsePath(at.JsonPath);
        var result = Commit(doc => doc.Remove(path), null);
        if (result.Done) _selection = null;
        return result;
    }

    /// <summary>Copies <paramref name="e"/> in place under a fresh name ("Crate" becomes "Crate2"), placed after it, and selects the copy.</summary>
    public EditResult Duplicate(Entity e)
    {
        if (Locate(e) is not { } at) return EditResult.Refused($"{e.Name} is not described by {RelativeFile}");
        if (at.Inner.Length > 0) return EditResult.Refused($"{e.Path} is part of a template instance; duplicate the instance");
        var path = SceneDocument.ParsePath(at.JsonPath);
        var text = Document.Get(path.ToArray());
        if (text is null || path[^1] is not int index) return EditResult.Refused($"{e.Name} cannot be copied");
        var copyPath = path.Take(path.Count - 1).Append(index + 1).ToList();
        var name = FreshName(e);
        var copy = new Selection(JsonPathOf(copyPath), "");
        return Commit(doc =>
        {
            doc.Insert(path.Take(path.Count - 1).ToList(), index + 1, text);
            doc.Set(copyPath.Append("name").ToList(), SceneDocument.Quote(name));
        }, copy);
    }

    /// <summary>A name no sibling of <paramref name="e"/> has: its name with the next free number.</summary>
    private static string FreshName(Entity e)
    {
        var siblings = e.Parent?.Children ?? e.Scene?.Roots ?? (IReadOnlyList<Entity>)Array.Empty<Entity>();
        var stem = e.Name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9');
        if (stem.Length == 0) stem = e.Name;
        for (int n = 2; ; n++)
        {
            var candidate = stem + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!siblings.Any(s => s.Name == candidate)) return candidate;
        }
    }

    /// <summary>
    /// Places an instance of <paramref name="template"/> at <paramref name="world"/> (snapped),
    /// after the level's last entity but before its canvas, named afresh when the level already has
    /// an entity of its name, and selects it.
    /// </summary>
    public EditResult Place(string template, Vector2 world, bool free = false)
    {
        var entities = Document.Find(new object[] { "entities" });
        if (entities?.Items is not { } items) return EditResult.Refused($"{RelativeFile} has no entities array");
        Template t;
        try
        {
            t = Scenes.Files.Loader.LoadTemplate(template);
        }
        catch (ContentException ex)
        {
            return EditResult.Refused(ex.Errors.ToArray());
        }
        // A level's canvas stays last, so its panels draw over what is placed.
        int at = items.Count;
        var roots = Game.ActiveScene?.Roots ?? Array.Empty<Entity>();
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var tn = Document.Get("entities", i, "template");
            if (tn is "\"level_canvas\"") at = i;
        }
        var json = $"{{\"template\": {SceneDocument.Quote(template)}, \"position\": {SceneDocument.Vector(Snap(world.X, free), Snap(world.Y, free))}}}";
        var rootName = t.RootName;
        string? fresh = null;
        if (rootName is not null && roots.Any(r => r.Name == rootName))
        {
            for (int n = 2; fresh is null; n++)
                if (!roots.Any(r => r.Name == rootName + n.ToString(System.Globalization.CultureInfo.InvariantCulture))) fresh = rootName + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        var path = new List<object> { "entities", at };
        return Commit(doc =>
        {
            doc.Insert(new object[] { "entities" }, at, json);
            if (fresh is not null) doc.Set(path.Append("name").ToList(), SceneDocument.Quote(fresh));
        }, new Selection(JsonPathOf(path), ""));
    }

    private static string JsonPathOf(IEnumerable<object> path) =>
        "$" + string.Concat(path.Select(p => p is int i ? $"[{i}]" : "." + p));

    /// <summary>Undoes the last edit; false when there is none.</summary>
    public bool Undo() => Step(_undo, _redo);

    /// <summary>Makes the last undone edit again; false when there is none.</summary>
    public bool Redo() => Step(_redo, _undo);

    private bool Step(Stack<(string, Selection?)> from, Stack<(string, Selection?)> to)
    {
        if (from.Count == 0) return false;
        var (text, selected) = from.Pop();
        to.Push((Document.Text, _selection));
        Document.Restore(text);
        _selection = selected;
        Rebuild();
        return true;
    }

    /// <summary>Writes the document to the scene's file (through a temporary file, so a failed write leaves the old file whole).</summary>
    public void Save()
    {
        var path = FilePath;
        var temp = path + ".saving";
        File.WriteAllText(temp, Document.Text, new System.Text.UTF8Encoding(false));
        File.Move(temp, path, overwrite: true);
        _savedText = Document.Text;
        Status = $"saved {RelativeFile}";
    }

    private EditResult Edit(Entity e, Action<SceneDocument> change)
    {
        if (Locate(e) is not { } at) return EditResult.Refused($"{e.Name} is not described by {RelativeFile}");
        return Commit(change, at);
    }

    /// <summary>
    /// Makes <paramref name="change"/> to the text, keeps it when the loader takes the result (one
    /// undo step, the live scene rebuilt, <paramref name="select"/> selected) and puts the text back
    /// with the loader's messages when it does not.
    /// </summary>
    private EditResult Commit(Action<SceneDocument> change, Selection? select)
    {
        var before = Document.Text;
        try
        {
            change(Document);
        }
        catch (InvalidOperationException ex)
        {
            Document.Restore(before);
            Status = ex.Message;
            return EditResult.Refused(ex.Message);
        }
        if (Document.Text == before)
        {
            if (select is not null) _selection = select;
            return EditResult.Ok;
        }
        try
        {
            Scenes.Build(Document.Text, SceneName);
        }
        catch (ContentException ex)
        {
            Document.Restore(before);
            Status = string.Join("\n", ex.Errors);
            return EditResult.Refused(ex.Errors.ToArray());
        }
        _undo.Push((before, _selection));
        _redo.Clear();
        _selection = select;
        Rebuild();
        Status = "";
        return EditResult.Ok;
    }

    private void WriteProperty(SceneDocument doc, Entity e, string key, string json)
    {
        var at = Locate(e) ?? throw new InvalidOperationException($"{e.Name} is not described by {RelativeFile}");
        var path = SceneDocument.ParsePath(at.JsonPath);
        if (at.Inner.Length == 0) path.Add(key);
        else path.AddRange(new object[] { "overrides", at.Inner, key });
        doc.Set(path, json);
    }

    /// <summary>
    /// Writes a field of <paramref name="c"/>: into the entity's own component entry where the file
    /// has one, else into the instance's <c>overrides</c> ("Path:Type", ":Type" for its root).
    /// </summary>
    private void WriteField(SceneDocument doc, Entity e, Component c, string field, string json)
    {
        var at = Locate(e) ?? throw new InvalidOperationException($"{e.Name} is not described by {RelativeFile}");
        var type = c.GetType().Name;
        var path = SceneDocument.ParsePath(at.JsonPath);
        if (at.Inner.Length == 0 && ComponentEntry(doc, path, e, c) is { } index)
        {
            doc.Set(path.Concat(new object[] { "components", index, field }).ToList(), json);
            return;
        }
        bool instance = doc.Find(path.Append("template").ToList()) is not null || at.Inner.Length > 0;
        if (!instance) throw new InvalidOperationException($"{e.Name}: no {type} entry in {RelativeFile}");
        path.AddRange(new object[] { "overrides", at.Inner + ":" + type, field });
        doc.Set(path, json);
    }

    /// <summary>The index in the entity's "components" of the entry that made <paramref name="c"/> (the same type, counted alike), or null.</summary>
    private static int? ComponentEntry(SceneDocument doc, List<object> path, Entity e, Component c)
    {
        var list = doc.Find(path.Append("components").ToList());
        if (list?.Items is not { } items) return null;
        int nth = 0;
        foreach (var other in e.Components)
        {
            if (ReferenceEquals(other, c)) break;
            if (other.GetType() == c.GetType()) nth++;
        }
        var name = SceneDocument.Quote(c.GetType().Name);
        for (int i = 0; i < items.Count; i++)
        {
            var type = items[i]["type"];
            if (type is not null && doc.Text[type.Start..type.End] == name && nth-- == 0) return i;
        }
        return null;
    }

    private static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);
}
