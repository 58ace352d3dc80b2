using Toybox.Engine.Runtime;

namespace Toybox.Engine.Presentation;

/// <summary>
/// What a game shows and plays: its cameras, its screen-space UI, its sound and its particles. The
/// frame asks it, once the input is read, to place the pointer in the world through the main
/// camera and to let the UI take presses on its buttons.
/// </summary>
internal sealed class PresentationSystem : GameSystem
{
    private readonly List<Camera> _cameras = new();

    public PresentationSystem(Game game)
        : base(game)
    {
        Ui = new UiSystem(game);
        game.SceneLoaded += _ => Ui.Prepare();
    }

    internal override int Order => 1;

    public UiSystem Ui { get; }

    public AudioSystem Audio { get; } = new();

    public ParticlePool Particles { get; } = new();

    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
                if (!c.IsDestroyRequested && c.Entity.ActiveInHierarchy) return c;
            return null;
        }
    }

    public void Register(Camera camera)
    {
        if (!_cameras.Contains(camera)) _cameras.Add(camera);
    }

    public void Unregister(Camera camera) => _cameras.Remove(camera);

    internal override void AfterInput()
    {
        var game = Game;
        if (MainCamera is { } cam) game.Input.PointerWorld = cam.ScreenToWorld(game.Input.PointerScreen, game.ScreenSize);
        Ui.ProcessInput();
    }

    internal override void Compact() => _cameras.RemoveAll(static c => c.IsDestroyed);

    internal override void SceneTornDown()
    {
        _cameras.Clear();
        Ui.Clear();
        Particles.ForgetReservations();
    }
}

/// <summary>The presentation of a game, reached from the game: <c>game.Ui</c>, <c>game.Audio</c>, <c>game.MainCamera</c>.</summary>
public static class GamePresentation
{
    extension(Game game)
    {
        /// <summary>Screen-space UI: layout, hover, presses on buttons.</summary>
        public UiSystem Ui => game.GetSystem<PresentationSystem>().Ui;

        /// <summary>The game's sound: output and a record of what was played.</summary>
        public AudioSystem Audio => game.GetSystem<PresentationSystem>().Audio;

        /// <summary>The particle buffers the game's emitters share.</summary>
        public ParticlePool ParticlePool => game.GetSystem<PresentationSystem>().Particles;

        /// <summary>The first live camera of the scene, or null.</summary>
        public Camera? MainCamera => game.GetSystem<PresentationSystem>().MainCamera;
    }
}
