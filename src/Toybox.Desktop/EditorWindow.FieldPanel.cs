using System.Numerics;
using Raylib_cs;
using Toybox.Engine.Content;
using Toybox.Engine.Editing;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Desktop;

/// <summary>
/// The inspector panel of edit mode, at the left below the level's Menu button: the selected
/// entity's components and fields with their values; the field under the pointer shows its type,
/// unit, range, default and meaning. A click on a field starts typing its value (Enter writes it,
/// Escape gives up); a click on a reference field, then on an entity of the level, points it there.
/// </summary>
internal sealed partial class EditorWindow
{
    private const float RowHeight = 19f;

    private FieldPanel? _fieldPanel;
    private FieldPanelRow? _typing;
    private FieldPanelRow? _picking;
    private string _typed = "";
    private float _inspectorScroll;
    private Transitions? _backspace, _enter, _keypadEnter;

    /// <summary>True while a value is being typed (the editor's keys are the text's then).</summary>
    public bool Typing => _typing is not null;

    private FieldPanel FieldPanelModel => _fieldPanel ??= new FieldPanel(ComponentReference.For(_session.Scenes.Files.Loader.Registry));

    /// <summary>Typing into the field being edited: characters, Backspace, Enter to write, Escape to give up. True while typing.</summary>
    private bool TypeInto(Game game)
    {
        if (_typing is not { } field || _session.Selected is not { } e) return false;
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) _typed += char.ConvertFromUtf32(c);
        _backspace ??= _window.Key(KeyboardKey.Backspace);
        _enter ??= _window.Key(KeyboardKey.Enter);
        _keypadEnter ??= _window.Key(KeyboardKey.KpEnter);
        if (_backspace.Down && _typed.Length > 0) _typed = _typed[..^1];
        if (_input.KeysDown.Contains("Escape")) _typing = null;
        else if (_enter.Down || _keypadEnter.Down)
        {
            var result = FieldPanel.Set(_session, e, field, _typed);
            if (!result.Done) foreach (var line in result.Problems) game.Log.Warning(line);
            _typing = null;
        }
        _input.KeysDown.Clear();
        return true;
    }

    /// <summary>A press on the inspector: a field to type into or to pick for. True when the press was the inspector's.</summary>
    private bool FieldPanelPress(Vector2 p, float scale, Vector2 screen)
    {
        var panel = EditorLayout.FieldPanel(screen, FieldPanelRight);
        if (!panel.Contains(p) || _session.Selected is not { } e) return false;
        var row = RowAt(e, p, panel, scale);
        _typing = null;
        _picking = null;
        if (row is { } field)
        {
            if (field.IsReference) _picking = field;
            else
            {
                _typing = field;
                _typed = field.Value.StartsWith('"') && field.Value.EndsWith('"') && field.Value.Length >= 2 ? field.Value[1..^1] : field.Value;
                while (Raylib.GetCharPressed() != 0) { }
            }
        }
        return true;
    }

    /// <summary>With a reference field waiting, a press on the level points it at what lies there. True when it did.</summary>
    private bool PickTarget(Game game)
    {
        if (_picking is not { } field || !_input.PointerDown || _session.Selected is not { } e) return false;
        var here = _session.EntitiesAt(_input.PointerWorld);
        _picking = null;
        if (here.Count == 0) return true;
        var result = FieldPanel.Pick(_session, e, field, here[0]);
        if (!result.Done) foreach (var line in result.Problems) game.Log.Warning(line);
        return true;
    }

    private FieldPanelRow? RowAt(Entity e, Vector2 p, ScreenRect panel, float scale)
    {
        int line = (int)((p.Y - panel.Y - 24 * scale + _inspectorScroll) / (RowHeight * scale));
        int at = 0, heading = int.MinValue;
        foreach (var f in FieldPanelModel.Fields(e))
        {
            if (f.Component != heading)
            {
                heading = f.Component;
                at++;
            }
            if (at == line) return f;
            at++;
        }
        return null;
    }

    private void DrawFieldPanel(Vector2 screen, float scale, Font font, Font bold)
    {
        if (_session.Selected is not { } e) return;
        var panel = EditorLayout.FieldPanel(screen, FieldPanelRight);
        Raylib.DrawRectangleRec(R(panel), Renderer.ToR(Palette.Ink.WithAlpha(0.85f)));
        Text(bold, e.Path, new Vector2(panel.X + 8 * scale, panel.Y + 4 * scale), 16 * scale, Palette.Butter);
        var p = _pointerScreen;
        if (panel.Contains(p)) _inspectorScroll = Math.Max(0, _inspectorScroll - Raylib.GetMouseWheelMove() * RowHeight * 3 * scale);
        float row = RowHeight * scale, size = 14 * scale;
        float top = panel.Y + 24 * scale;
        int line = 0, heading = int.MinValue;
        FieldPanelRow? hovered = null;
        Raylib.BeginScissorMode((int)panel.X, (int)top, (int)panel.Width, (int)(panel.Height - 24 * scale - 3 * row));
        foreach (var f in FieldPanelModel.Fields(e))
        {
            if (f.Component != heading)
            {
                heading = f.Component;
                Text(bold, f.ComponentType, new Vector2(panel.X + 8 * scale, top + line * row - _inspectorScroll), size, Palette.Leaf);
                line++;
            }
            float y = top + line * row - _inspectorScroll;
            bool editing = ReferenceEquals(f, _typing) || _typing is { } t && t.Component == f.Component && t.Reference.Name == f.Reference.Name;
            bool picking = _picking is { } k && k.Component == f.Component && k.Reference.Name == f.Reference.Name;
            if (new ScreenRect(panel.X, y, panel.Width, row).Contains(p)) hovered = f;
            Text(font, f.Reference.Name, new Vector2(panel.X + 16 * scale, y), size, Palette.Cream);
            var value = editing ? _typed + "|" : picking ? "click an entity..." : f.Value;
            if (value.Length > 26) value = value[..25] + "...";
            Text(font, value, new Vector2(panel.X + 150 * scale, y), size, editing || picking ? Palette.Butter : Palette.Sky);
            line++;
        }
        Raylib.EndScissorMode();
        // What the field under the pointer is, from the component reference.
        var shown = hovered ?? _typing ?? _picking;
        if (shown is not null)
        {
            float y = panel.Y + panel.Height - 3 * row;
            Raylib.DrawRectangleRec(new Rectangle(panel.X, y, panel.Width, 3 * row), Renderer.ToR(Palette.Ink));
            Text(font, shown.Facts, new Vector2(panel.X + 8 * scale, y + 2 * scale), 13 * scale, Palette.Butter);
            var meaning = shown.Reference.Meaning;
            var first = meaning.Length > 44 ? meaning[..44] : meaning;
            Text(font, first, new Vector2(panel.X + 8 * scale, y + row), 13 * scale, Palette.Cream);
            if (meaning.Length > 44) Text(font, meaning[44..Math.Min(meaning.Length, 88)], new Vector2(panel.X + 8 * scale, y + 2 * row), 13 * scale, Palette.Cream);
        }
    }
}
