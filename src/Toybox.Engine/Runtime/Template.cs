namespace Toybox.Engine.Runtime;

/// <summary>A designer-made entity description that is instantiated into the running scene.</summary>
public abstract class Template
{
    /// <summary>A template named <paramref name="name"/>.</summary>
    protected Template(string name) => Name = name;

    /// <summary>The template's name.</summary>
    public string Name { get; }

    /// <summary>
    /// The name the template's root entity is built with, when the template knows it before a
    /// build (one read from a file does, once read); null when only a build tells (one made by code).
    /// </summary>
    public virtual string? RootName => null;

    /// <summary>Creates the template's root entity (and its children) with <see cref="Game.CreateEntity"/>.</summary>
    protected internal abstract Entity Build(Game game);

    /// <summary>A template built by a piece of code.</summary>
    public static Template FromCode(string name, Func<Game, Entity> build) => new CodeTemplate(name, build);

    /// <inheritdoc />
    public override string ToString() => Name;

    private sealed class CodeTemplate(string name, Func<Game, Entity> build) : Template(name)
    {
        protected internal override Entity Build(Game game) => build(game);
    }
}
