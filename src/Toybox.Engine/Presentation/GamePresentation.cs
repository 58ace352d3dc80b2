namespace Toybox.Engine;

public sealed partial class Game
{
    private AudioSystem? _audio;

    /// <summary>The game's sound: output and a record of what was played.</summary>
    public AudioSystem Audio => _audio ??= new AudioSystem();
}
