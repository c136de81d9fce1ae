/*
 * Checks how a level scene is wired at its start and what its HUD shows during play. The first
 * test builds an engine and project container by hand, so that it can load a scene lacking one
 * object and read the logged error. The HUD tests start a ready-made headless game instead, find
 * texts and images by object name, and drive them with explosion signals and held touches.
 */
using System.Numerics;
using App;
using App.Installers;
using App.Level;
using Platform;
using Platform.Di;
using UI.Hud;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.Game;

public sealed class LevelSetupTests
{
    /// <summary>A level scene as an editor might leave it: every object but the modals navigator.</summary>
    private static void LevelWithoutModals(Scene scene)
    {
        var camera = new GameObject("Main Camera").AddComponent(new Camera());
        var model = new GameObject("Model");
        var effect = new GameObject("Explosion").AddComponent(new ParticleSystem());
        var pool = new GameObject("ParticlePool").AddComponent(new ParticlePool());
        var transition = new GameObject("LevelTransition").AddComponent(new Transition());
        var context = new GameObject("SceneContext");
        var installer = context.AddComponent(new VoxelLevelInstaller());
        // The installer gets its references before the SceneContext is given the installer, so the
        // navigator is the one thing absent when the scene starts.
        installer.SetSceneReferences(camera, model.Transform, pool, effect, transition);
        context.AddComponent(new SceneContext()).Installers.Add(installer);
    }

    [Fact]
    public void A_level_scene_without_its_modals_navigator_does_not_start_and_the_error_names_the_missing_id()
    {
        // Scene 0 is an empty scene that loads without trouble, which leaves something to stay in
        // when scene 1 fails.
        using var engine = new Engine(new HeadlessBackend(), [new SceneDefinition("Start", _ => { }), new SceneDefinition("Level", LevelWithoutModals)]);
        var project = ProjectContext.Create(c =>
        {
            SignalBusInstaller.Install(c);
            new GameServiceInstaller(c).InstallBindings();
        });
        var errors = new List<string>();
        void Record(LogLevel level, string message) { if (level == LogLevel.Error) errors.Add(message); }
        // The log event is static, so the handler has to come off in the finally block or it would
        // go on recording during other tests.
        Log.EntryWritten += Record;
        try
        {
            engine.Start();
            SceneManager.LoadScene(1);
            engine.RunFrame();
        }
        finally
        {
            Log.EntryWritten -= Record;
            project.Container.Dispose();
        }

        var error = Assert.Single(errors);
        Assert.Contains("ModalsNavigator", error);
        Assert.Contains(nameof(Level), error);
        // The failed load leaves the start scene active rather than a half-built level.
        Assert.Equal(0, SceneManager.ActiveScene!.BuildIndex);
    }

    [Fact]
    public void The_hud_names_the_level_counts_it_fills_its_bar_as_cubes_go_and_fades_the_hint_after_the_first_touch()
    {
        using var game = HeadlessGame.Start([TestLevels.Box(10, 10, 1, "01-mushroom-house"), TestLevels.Box(3, 3, 1, "02-rocket")]);
        game.RunFrames(1);
        var hud = game.Root("HudCanvas");
        string TextOf(string name) => hud.Transform.Find(name)!.GameObject.GetComponent<Text>()!.Value;
        var fill = (RectTransform)hud.Transform.Find("ProgressTrack")!.Find("ProgressFill")!;
        var hint = hud.Transform.Find("Hint")!.GameObject.GetComponent<CanvasGroup>()!;
        var bus = game.SceneContainer.Resolve<SignalBus>();
        // Queried afresh on each call, so that the second explosion takes its 45 from the cubes
        // left by the first.
        Collider[] Standing() => game.Model.GameObject.GetComponentsInChildren<Collider>().ToArray();

        Assert.Equal("Mushroom House", TextOf("LevelName"));
        Assert.Equal("Level 1 of 2", TextOf("LevelNumber"));
        Assert.Equal(0f, fill.AnchorMax.X);
        Assert.Equal(LevelHudBuilder.Hint, hud.Transform.Find("Hint")!.GameObject.GetComponentInChildren<Text>()!.Value);

        // The bar measures progress towards the ten-cube threshold, not towards zero: 45 gone of
        // 100 - 10 is 0.5, where 45 of 100 would be 0.45.
        bus.Fire(new ExplosionSignal(Standing()[..45]));
        game.RunFrames(1);
        Assert.Equal(0.5f, fill.AnchorMax.X, 3);
        Assert.Equal(1f, hint.Alpha); // explosions alone are not a touch

        // A press near the corner counts as the first touch without costing cubes, which keeps the
        // count for the second explosion exact.
        game.Hold(new Vector2(5, 5));
        game.RunFrames(1);
        game.Hold(null);
        game.RunFrames(40);
        Assert.False(hint.GameObject.ActiveSelf);

        bus.Fire(new ExplosionSignal(Standing()[..45])); // ten left: the threshold, still standing
        game.RunFrames(1);
        Assert.Equal(1f, fill.AnchorMax.X);
    }

    /// <summary>
    /// A leading number and its separator are dropped, the remaining hyphens or underscores become
    /// spaces and each word gets a capital. A name that is only digits is kept whole, as nothing
    /// would be left of it.
    /// </summary>
    [Theory]
    [InlineData("01-mushroom-house", "Mushroom House")]
    [InlineData("06_light_house", "Light House")]
    [InlineData("rocket", "Rocket")]
    [InlineData("042", "042")]
    public void Level_file_names_read_as_titles(string file, string title) => Assert.Equal(title, LevelHud.Title(file));

    [Fact]
    public void Only_the_first_level_shows_the_hint()
    {
        // Scene 0 is the start scene, so build index 2 is the second level.
        using var game = HeadlessGame.Start([TestLevels.Box(3, 3, 1), TestLevels.Box(3, 3, 1)], firstScene: 2);
        game.RunFrames(1);
        Assert.Null(game.Root("HudCanvas").Transform.Find("Hint"));
        Assert.Equal("Level 2 of 2", game.Root("HudCanvas").Transform.Find("LevelNumber")!.GameObject.GetComponent<Text>()!.Value);
    }
}
